using Platform.Scenes;

namespace Platform.Tweening;

/// <summary>
/// An animation over time: a value tween (<see cref="Tweener{T}"/>) or a <see cref="Sequence"/> of them. A tween waits its
/// delay, captures its start value when it starts, then plays its loops on scaled time (or unscaled time after
/// <c>SetUpdate(true)</c>) in the frame's tween phase, after LateUpdate. Time counts from the frame after the tween was made:
/// in its first frame it only starts. Build tweens with the static factories (<see cref="To(Func{float}, Action{float}, float, float)"/>,
/// <see cref="Sequence()"/>, the Transform shortcuts) and set them up with the chainable calls of <see cref="TweenExtensions"/>.
/// Killed and completed tweens stay safe to call: every control does nothing on a dead tween.
/// </summary>
public abstract partial class Tween
{
    // Time comparisons allow this much slack, so 50 frames of 0.02 s end a 1 s tween although the float sum falls short.
    internal const double TimeEpsilon = 1e-5;

    internal float delay;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal float easeOvershoot = float.NaN;
    internal float easePeriod;
    internal Func<float, float>? customEase;
    internal bool unscaled;
    internal bool speedBased;
    internal bool relative;
    internal bool autoKill;

    internal double elapsed;
    internal bool started;
    internal bool complete;
    internal bool playing = true;
    internal bool killed;
    internal bool fresh = true;
    internal Sequence? owner;

    // A callback may complete or kill its own tween. Each move bumps the pass, so the move that fired the callback
    // sees it was overtaken and stops instead of replaying callbacks or writing stale values.
    internal int gotoPass;
    private bool completing;
    private bool killWhenComplete;

    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    internal Tween()
    {
        var s = TweenSystem.Settings;
        ease = s.DefaultEase;
        autoKill = s.DefaultAutoKill;
        loopType = s.DefaultLoopType;
    }

    /// <summary>The object this tween animates (a transform, a widget), used by <see cref="Kill(object, bool)"/>. Null when none was set.</summary>
    public object? target { get; internal set; }

    /// <summary>A free identifier, matched by <see cref="Kill(object, bool)"/> like the target. Null when none was set.</summary>
    public object? id { get; internal set; }

    /// <summary>True while the tween runs on unscaled time.</summary>
    public bool isIndependentUpdate => unscaled;

    /// <summary>True until the tween is killed (by a call, by completing with auto-kill, or because its target died).</summary>
    public bool IsActive() => !killed;

    /// <summary>True while active, not paused and not complete (the delay counts as playing).</summary>
    public bool IsPlaying() => !killed && playing && !complete;

    /// <summary>True once every loop has played.</summary>
    public bool IsComplete() => complete;

    /// <summary>True once the delay has passed and the start value has been captured.</summary>
    public bool IsStarted() => started;

    /// <summary>The delay in seconds before the first loop.</summary>
    public float Delay() => delay;

    /// <summary>Number of loops (-1 for endless).</summary>
    public int Loops() => loops;

    /// <summary>
    /// Seconds of one loop, or of every loop with <paramref name="includeLoops"/> (infinity for endless loops); the delay is
    /// not included. A speed-based tween knows its duration only once started.
    /// </summary>
    public float Duration(bool includeLoops = true)
    {
        EnsureLayout();
        if (!includeLoops) return duration;
        return loops < 0 ? float.PositiveInfinity : duration * loops;
    }

    /// <summary>Seconds played since the delay ended, within the current loop or over all loops with <paramref name="includeLoops"/>.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        double play = Math.Max(0, elapsed - delay);
        if (includeLoops || duration <= 0f) return (float)play;
        var (loop, pos) = Locate(elapsed);
        return (float)(loop < 0 ? 0 : pos);
    }

    /// <summary>
    /// How far the tween has played, 0 to 1: of the current loop, or of all loops with <paramref name="includeLoops"/>
    /// (an endless tween reports the current loop).
    /// </summary>
    public float ElapsedPercentage(bool includeLoops = true)
    {
        if (duration <= 0f) return complete || started ? 1f : 0f;
        double play = Math.Max(0, elapsed - delay);
        if (includeLoops && loops > 0) return (float)Math.Clamp(play / (duration * (double)loops), 0, 1);
        var (loop, pos) = Locate(elapsed);
        return loop < 0 ? 0f : (float)Math.Clamp(pos / duration, 0, 1);
    }

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops() => LoopsDone(elapsed);

    /// <summary>
    /// Kills the tween: it stops where it is (or at its end with <paramref name="complete"/>, callbacks included) and raises
    /// its kill callback. Does nothing on a dead tween. A tween inside a sequence is skipped by it from then on.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete && completing)
        {
            // Asked from a callback of the completion already under way: finish that first, then die.
            killWhenComplete = true;
            return;
        }
        if (complete && owner is null) Complete(true);
        if (killed) return;
        MarkKilled(callbacks: true);
    }

    /// <summary>
    /// Jumps to the end of the last loop (an endless tween to the end of its current loop) and applies the end value.
    /// With <paramref name="withCallbacks"/> the start, update, step-complete and complete callbacks fire on the way; the kill
    /// callback fires whenever an auto-killed tween dies. Ignored on a dead tween and on a tween inside a sequence.
    /// </summary>
    public void Complete(bool withCallbacks = true)
    {
        if (killed || complete || completing) return;
        if (owner is not null)
        {
            TweenSystem.Warn("Complete ignored on a tween inside a sequence; complete the sequence instead.");
            return;
        }
        EnsureLayout();
        if (loops < 0) loops = Math.Max(LoopsDone(elapsed), 0) + 1;
        fresh = false;
        completing = true;
        try
        {
            if (!Guarded(() => Goto(FullDuration(), withCallbacks))) return;
        }
        finally
        {
            completing = false;
        }
        if (!killed && complete) Finish();
    }

    /// <summary>Moves the tween to a time in seconds (the delay included, loops included) without firing callbacks, and
    /// plays on from there when <paramref name="andPlay"/>, else pauses.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (killed || owner is not null) return;
        EnsureLayout();
        fresh = false;
        if (!Guarded(() => Goto(Math.Max(0, time), callbacks: false))) return;
        playing = andPlay;
    }

    /// <summary>
    /// Rewinds to the start (the captured start value is applied again) and plays; with <paramref name="includeDelay"/> false the
    /// delay is skipped. Works on a completed tween only while it is still active (auto-kill off).
    /// </summary>
    public void Restart(bool includeDelay = true)
    {
        if (killed || owner is not null) return;
        Rewind();
        if (!includeDelay && delay > 0f) Goto(delay, callbacks: false);
        playing = true;
    }

    /// <summary>Rewinds to the start and pauses there.</summary>
    public void Rewind()
    {
        if (killed || owner is not null) return;
        if (!Guarded(() => RewindTo(callbacks: false))) return;
        elapsed = 0;
        complete = false;
        playing = false;
    }

    internal void Pause_() { if (!killed && owner is null) playing = false; }

    internal void Play_() { if (!killed && owner is null && !complete) playing = true; }

    internal double FullDuration() => loops < 0 ? double.PositiveInfinity : delay + (double)duration * loops;

    internal int LoopsDone(double t)
    {
        double play = t - delay;
        if (play + TimeEpsilon < 0 || (!started && t + TimeEpsilon < delay)) return 0;
        if (duration <= 0f) return started ? Math.Max(loops, 1) : 0;
        int done = (int)Math.Floor((play + TimeEpsilon) / duration);
        if (done < 0) done = 0;
        return loops >= 0 ? Math.Min(done, loops) : done;
    }

    // Loop index and seconds into that loop at time t; loop -1 before the delay ends.
    internal (int loop, double pos) Locate(double t)
    {
        double play = t - delay;
        if (play + TimeEpsilon < 0) return (-1, 0);
        if (duration <= 0f) return (Math.Max(loops, 1) - 1, 0);
        int loop = (int)Math.Floor((play + TimeEpsilon) / duration);
        if (loop < 0) loop = 0;
        double pos = play - loop * (double)duration;
        if (loops >= 0 && loop >= loops) return (loops - 1, duration);
        return (loop, Math.Clamp(pos, 0, duration));
    }

    // Loop-relative time fraction, turned round on the backward loops of a yoyo, then eased.
    internal float EasedFraction(int loop, double pos)
    {
        float f = duration > 0f ? (float)(pos / duration) : 1f;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) f = 1f - f;
        return ApplyEase(f);
    }

    internal float ApplyEase(float f)
    {
        if (customEase is not null)
        {
            if (f <= 0f) return 0f;
            if (f >= 1f) return 1f;
            return customEase(f);
        }
        return Easing.Evaluate(ease == Ease.Unset ? TweenSystem.Settings.DefaultEase : ease, f, easeOvershoot, easePeriod);
    }

    /// <summary>Moves to absolute time t (delay included) and renders; fires callbacks when asked.</summary>
    internal void Goto(double t, bool callbacks)
    {
        int pass = ++gotoPass;
        double old = elapsed;
        double full = FullDuration();
        elapsed = Math.Clamp(t, 0, full);
        bool justStarted = false;
        if (!started)
        {
            if (elapsed + TimeEpsilon < delay) return;
            started = true;
            Startup();
            full = FullDuration();
            elapsed = Math.Min(elapsed, full);
            if (callbacks) Fire(onStart);
            if (killed || pass != gotoPass) return;
            old = Math.Min(old, delay);
            justStarted = true;
        }
        // Waiting out the delay after a rewind changes nothing; writing the start value here would fight earlier tweens.
        if (!justStarted && elapsed >= old && elapsed + TimeEpsilon < delay) return;
        var (prevLoop, prevPos) = justStarted ? (-1, 0.0) : Locate(old);
        var (loop, pos) = Locate(elapsed);
        if (loop < 0) { loop = 0; pos = 0; }
        Render(prevLoop, prevPos, loop, pos, callbacks);
        if (killed || pass != gotoPass) return;
        if (callbacks) Fire(onUpdate);
        if (killed || pass != gotoPass) return;
        if (callbacks && elapsed > old)
        {
            int steps = LoopsDone(elapsed) - LoopsDone(old);
            for (int i = 0; i < steps && !killed && pass == gotoPass; i++) Fire(onStepComplete);
            if (killed || pass != gotoPass) return;
        }
        bool atEnd = elapsed + TimeEpsilon >= full;
        if (atEnd && !complete)
        {
            complete = true;
            if (callbacks) Fire(onComplete);
        }
        else if (!atEnd) complete = false;
    }

    /// <summary>Top-level advance by one frame's seconds.</summary>
    internal void Advance(double dt)
    {
        if (killed || !playing || complete) return;
        if (fresh) { fresh = false; dt = 0; }
        // Nothing moves on a frame without time (a paused game for scaled tweens); leave values to whoever else sets them.
        else if (dt <= 0) return;
        Goto(elapsed + dt, callbacks: true);
        if (!killed && complete) Finish();
        // Played again from one of its own callbacks: it starts in this pass, as a tween made there would.
        else if (!killed && fresh && playing)
        {
            fresh = false;
            Goto(0, callbacks: true);
        }
    }

    private void Finish()
    {
        playing = false;
        if (autoKill || killWhenComplete) MarkKilled(callbacks: true);
    }

    internal void MarkKilled(bool callbacks)
    {
        if (killed) return;
        killed = true;
        playing = false;
        OnKilled();
        if (callbacks) Fire(onKill);
    }

    /// <summary>Lets a sequence take its children down with it.</summary>
    internal virtual void OnKilled() { }

    /// <summary>Turns a speed into a duration before a sequence lays out its timeline.</summary>
    internal virtual void ResolveSpeedForSequence() { }

    internal void RewindTo(bool callbacks)
    {
        if (!started) { elapsed = 0; return; }
        Render(-1, 0, 0, 0, callbacks: false, rewinding: true);
        elapsed = 0;
        complete = false;
    }

    // A setter that throws during a call from game code is logged and ends the tween, as it would in the frame.
    private bool Guarded(Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Tween - a value could not be applied; the tween is killed");
            MarkKilled(callbacks: false);
            return false;
        }
    }

    internal static void Fire(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, "Tween callback"); }
    }

    /// <summary>True when the target is a destroyed object or component.</summary>
    internal bool TargetDied() => target switch
    {
        Component c => !c.IsAlive,
        SceneObject o => !o.IsAlive,
        _ => false,
    };

    internal bool Matches(object targetOrId)
    {
        if (ReferenceEquals(target, targetOrId) || (id is not null && id.Equals(targetOrId))) return true;
        return targetOrId is SceneObject so && target is Component c && ReferenceEquals(c.sceneObject, so);
    }

    /// <summary>Captures start values (value tweens) or lays out children (sequences) when the delay ends.</summary>
    internal abstract void Startup();

    /// <summary>Applies the state at (loop, pos), coming from (prevLoop, prevPos); prevLoop -1 means from before the start.</summary>
    internal abstract void Render(int prevLoop, double prevPos, int loop, double pos, bool callbacks, bool rewinding = false);

    /// <summary>Fixes durations that depend on contents (sequences).</summary>
    internal virtual void EnsureLayout() { }
}
