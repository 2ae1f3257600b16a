namespace Platform.Tweening;

/// <summary>
/// Chainable set-up of tweens and sequences: each call returns the tween it was given, with its own type, so calls can be
/// strung together (<c>Tween.To(...).SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(done)</c>). Timing set-up
/// (delay, loops, time base, speed, relative) only counts before the tween starts, and before it is added to a sequence
/// that has laid itself out. Callbacks replace any set before; a callback that throws is logged and skipped.
/// </summary>
public static class TweenExtensions
{
    /// <summary>Sets the ease (default <see cref="TweenSettings.DefaultEase"/>; sequences, punches and shakes default to linear).</summary>
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease;
        t.customEase = null;
        return t;
    }

    /// <summary>Sets the ease with a back overshoot (default 1.70158) or an elastic amplitude (default and minimum 1).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshootOrAmplitude) where T : Tween
    {
        t.SetEase(ease);
        t.easeOvershoot = overshootOrAmplitude;
        return t;
    }

    /// <summary>Sets an elastic ease with its amplitude (at least 1) and period (as a fraction of the duration; 0 or less for the default 0.3).</summary>
    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween
    {
        t.SetEase(ease, amplitude);
        t.easePeriod = period;
        return t;
    }

    /// <summary>Uses a custom curve from time fraction to value fraction; the ends are pinned to 0 and 1. Null restores the named ease.</summary>
    public static T SetEase<T>(this T t, Func<float, float>? curve) where T : Tween
    {
        t.customEase = curve;
        return t;
    }

    /// <summary>Waits this many seconds before starting (once, not per loop). Negative values read as 0.</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (!Editable(t, "SetDelay")) return t;
        t.delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1 or less: endless; 0 reads as 1), repeating as <paramref name="loopType"/> says.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType? loopType = null) where T : Tween
    {
        if (!Editable(t, "SetLoops")) return t;
        t.loops = loops < 0 ? -1 : Math.Max(loops, 1);
        t.loopType = loopType ?? TweenSystem.Settings.DefaultLoopType;
        return t;
    }

    /// <summary>Runs on unscaled time (true), which keeps going at time scale 0, or on scaled time (false, the default).</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween
    {
        t.unscaled = unscaled;
        return t;
    }

    /// <summary>Reads the duration given at creation as a speed (units, degrees or characters per second) instead of seconds.</summary>
    public static T SetSpeedBased<T>(this T t, bool speedBased = true) where T : Tween
    {
        if (!Editable(t, "SetSpeedBased")) return t;
        if (t is Sequence) return t;
        t.speedBased = speedBased;
        return t;
    }

    /// <summary>Sets the object this tween animates, for killing by target and for the dead-target check.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.target = target;
        return t;
    }

    /// <summary>Sets a free identifier, matched like a target by <see cref="Tween.Kill(object, bool)"/>.</summary>
    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.id = id;
        return t;
    }

    /// <summary>Reads the end value as a change added to the start value (for paths: waypoints relative to the start).</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        if (!Editable(t, "SetRelative")) return t;
        t.relative = relative;
        return t;
    }

    /// <summary>Whether the tween is killed when it completes (default true). Keep it alive to restart it later.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        t.autoKill = autoKill;
        return t;
    }

    /// <summary>Called once, when the delay ends and the start value has been captured.</summary>
    public static T OnStart<T>(this T t, Action? callback) where T : Tween { t.onStart = callback; return t; }

    /// <summary>Called after every update that applied a value.</summary>
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween { t.onUpdate = callback; return t; }

    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, Action? callback) where T : Tween { t.onStepComplete = callback; return t; }

    /// <summary>Called once, when the last loop ends.</summary>
    public static T OnComplete<T>(this T t, Action? callback) where T : Tween { t.onComplete = callback; return t; }

    /// <summary>Called once, when the tween is killed (also by auto-kill after completing); not when its target died.</summary>
    public static T OnKill<T>(this T t, Action? callback) where T : Tween { t.onKill = callback; return t; }

    /// <summary>Pauses the tween where it is. Ignored on a tween inside a sequence.</summary>
    public static T Pause<T>(this T t) where T : Tween { t.Pause_(); return t; }

    /// <summary>Resumes a paused tween. Ignored on a completed or dead tween and on a tween inside a sequence.</summary>
    public static T Play<T>(this T t) where T : Tween { t.Play_(); return t; }

    /// <summary>Pauses a playing tween or resumes a paused one.</summary>
    public static T TogglePause<T>(this T t) where T : Tween
    {
        if (t.playing) t.Pause_(); else t.Play_();
        return t;
    }

    /// <summary>Rounds every written value to whole numbers (float and vector tweens, punches, shakes and paths).</summary>
    public static Tweener<TValue> SetSnapping<TValue>(this Tweener<TValue> t, bool snapping = true)
    {
        t.snapping = snapping;
        return t;
    }

    /// <summary>Starts from <paramref name="startValue"/> instead of the current value, writing it at once with <paramref name="applyNow"/>.</summary>
    public static Tweener<TValue> From<TValue>(this Tweener<TValue> t, TValue startValue, bool applyNow = true)
    {
        if (!Editable(t, "From")) return t;
        t.SetFrom(startValue, applyNow);
        return t;
    }

    /// <summary>Fills the not yet revealed part of a text tween with random characters (for <see cref="ScrambleMode.Custom"/>, from <paramref name="chars"/>).</summary>
    public static Tweener<string> SetScramble(this Tweener<string> t, ScrambleMode mode, string? chars = null)
    {
        if (t.plugin is TextPlugin p)
        {
            p.scramble = mode;
            p.scrambleChars = chars ?? "";
        }
        return t;
    }

    private static bool Editable(Tween t, string what)
    {
        if (!t.started) return true;
        TweenSystem.Warn(what + " ignored: the tween has already started.");
        return false;
    }
}
