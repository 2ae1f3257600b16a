namespace Platform.Tweening;

/// <summary>
/// A tween of one value of type <typeparamref name="T"/>, read through a getter when it starts and written through a
/// setter on every update. Made by the factories on <see cref="Tween"/> and the Transform shortcuts.
/// </summary>
/// <typeparam name="T">The animated value's type.</typeparam>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private T givenEnd;
    private bool hasFrom;
    private T fromValue = default!;
    internal readonly TweenPlugin<T> plugin;
    internal bool snapping;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, TweenPlugin<T> plugin)
    {
        this.getter = getter;
        this.setter = setter;
        givenEnd = end;
        this.plugin = plugin;
        this.duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        TweenSystem.Register(this);
    }

    /// <summary>The value the tween started from (valid once started).</summary>
    public T startValue { get; private set; } = default!;

    /// <summary>The value the tween ends on (valid once started; with <c>SetRelative</c> the start plus the given change).</summary>
    public T endValue { get; private set; } = default!;

    /// <summary>
    /// Plays the tween again, from the value its target has when it starts (or its <c>From</c> value) to
    /// <paramref name="end"/>, with its ease, loops, delay and callbacks as they were set. A widget that keeps its tween
    /// (auto-kill off) animates again and again without making a new one; <paramref name="newDuration"/> changes its
    /// length. A dead tween stays dead (check
    /// <see cref="Tween.IsActive"/>); a speed-based tween keeps the duration of its first play.
    /// </summary>
    public Tweener<T> Replay(T end, float? newDuration = null)
    {
        if (killed || owner is not null) return this;
        givenEnd = end;
        if (newDuration is { } d) duration = float.IsFinite(d) && d > 0f ? d : 0f;
        started = false;
        elapsed = 0;
        complete = false;
        fresh = true;
        playing = true;
        return this;
    }

    internal void SetFrom(T value, bool applyNow)
    {
        hasFrom = true;
        fromValue = value;
        if (applyNow) setter(value);
    }

    internal T ReadCurrent() => getter();

    internal override void Startup()
    {
        startValue = hasFrom ? fromValue : getter();
        endValue = relative ? plugin.Add(startValue, givenEnd) : givenEnd;
        plugin.Prepare(this, startValue, endValue);
        if (speedBased) ResolveSpeed(startValue, endValue);
    }

    // The given duration was a speed in units per second; turn it into seconds from the distance to travel.
    internal void ResolveSpeed(T from, T to)
    {
        speedBased = false;
        float speed = duration;
        plugin.relativeWaypoints = relative;
        float distance = plugin.Distance(from, to);
        duration = speed > 0f && float.IsFinite(distance) ? distance / speed : 0f;
    }

    /// <summary>Works out a speed-based duration from the current value, for a sequence that must know it before the start.</summary>
    internal override void ResolveSpeedForSequence()
    {
        if (!speedBased) return;
        T from = hasFrom ? fromValue : getter();
        T to = relative ? plugin.Add(from, givenEnd) : givenEnd;
        ResolveSpeed(from, to);
    }

    internal override void Render(int prevLoop, double prevPos, int loop, double pos, bool callbacks, bool rewinding = false)
    {
        if (!started) return;
        float eased = EasedFraction(loop, pos);
        int increments = loopType == LoopType.Incremental ? loop : 0;
        setter(plugin.Evaluate(this, eased, increments));
    }
}
