using System.Numerics;
using Platform.Scenes;

namespace Platform.Tweening;

public abstract partial class Tween
{
    /// <summary>
    /// Sets up the engine: recycling, safe mode, logging and the defaults of new tweens (see <see cref="TweenSettings"/>).
    /// Null keeps the current settings. Registers the tween system with the frame loop. Returns the settings in force.
    /// </summary>
    public static TweenSettings Init(TweenSettings? settings = null)
    {
        TweenSystem.Configure(settings ?? TweenSystem.Settings);
        return TweenSystem.Settings;
    }

    /// <summary>
    /// Sets how many tweens and sequences the engine expects at once (defaults 200 and 50); storage for that many is kept
    /// ready and the engine grows past it when needed. Negative values are refused with a warning.
    /// </summary>
    public static void SetTweensCapacity(int tweeners, int sequences) => TweenSystem.SetCapacity(tweeners, sequences);

    /// <summary>Restarts the random source of shakes and text scrambling, so runs repeat.</summary>
    public static void SeedRandom(int seed) => TweenSystem.Reseed(seed);

    /// <summary>Advances every tween by the given scaled and unscaled seconds at once, outside the frame loop (tools, benchmarks).</summary>
    public static void ManualUpdate(float deltaTime, float unscaledDeltaTime) => TweenSystem.ManualUpdate(deltaTime, unscaledDeltaTime);

    /// <summary>Tweens a float from its current value to <paramref name="endValue"/> over <paramref name="duration"/> seconds (0 or less: at once).</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => new(getter, setter, endValue, duration, new FloatPlugin());

    /// <summary>Tweens an int, rounding to the nearest whole number (halves away from zero).</summary>
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration)
        => new(getter, setter, endValue, duration, new IntPlugin());

    /// <summary>Tweens a 2D vector in a straight line.</summary>
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => new(getter, setter, endValue, duration, new Vector2Plugin());

    /// <summary>Tweens a 3D vector in a straight line.</summary>
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => new(getter, setter, endValue, duration, new Vector3Plugin());

    /// <summary>Tweens a 4D vector in a straight line.</summary>
    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration)
        => new(getter, setter, endValue, duration, new Vector4Plugin());

    /// <summary>Tweens a colour channel by channel (alpha included).</summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => new(getter, setter, endValue, duration, new ColorPlugin());

    /// <summary>Tweens a rotation the shortest way to <paramref name="endValue"/>.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
        => new(getter, setter, endValue, duration, new QuaternionPlugin());

    /// <summary>
    /// Types <paramref name="endValue"/> over the current text: the new text shows from its first character on, the rest is
    /// the old text or, with <paramref name="scramble"/>, random characters (for <see cref="ScrambleMode.Custom"/>, taken from
    /// <paramref name="scrambleChars"/>). Speed-based durations count characters per second.
    /// </summary>
    public static Tweener<string> To(Func<string> getter, Action<string> setter, string endValue, float duration,
        ScrambleMode scramble = ScrambleMode.None, string? scrambleChars = null)
        => new(getter, setter, endValue ?? "", duration,
            new TextPlugin { scramble = scramble, scrambleChars = scrambleChars ?? "" });

    /// <summary>Tweens only the alpha of a colour to <paramref name="endAlpha"/>; the other channels are left as they are.</summary>
    public static Tweener<Color> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
        => new(getter, setter, new Color(0, 0, 0, endAlpha), duration, new AlphaPlugin());

    /// <summary>
    /// Tweens a rotation to Euler angles in degrees. <see cref="RotateMode.Fast"/> takes the shortest way; the other modes
    /// can turn past 360 degrees (see <see cref="RotateMode"/>).
    /// </summary>
    public static Tweener<Quaternion> ToRotation(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration,
        RotateMode mode = RotateMode.Fast)
        => new(getter, setter, Quaternion.Identity, duration, new RotationPlugin(endEuler, mode));

    /// <summary>
    /// Punches a vector: it springs out along <paramref name="punch"/> and back to where it started, <paramref name="vibrato"/>
    /// swings per second, swinging past the start by <paramref name="elasticity"/> (0 to 1) of each swing. Linear ease.
    /// </summary>
    public static Tweener<Vector3> Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration,
        int vibrato = 10, float elasticity = 1f)
        => new Tweener<Vector3>(getter, setter, Vector3.Zero, duration,
            new VectorOffsetPlugin(new PunchCurve { punch = punch, vibrato = vibrato, elasticity = elasticity })).SetEase(Ease.Linear);

    /// <summary>Punches a rotation by Euler angles in degrees about its own axes (see <see cref="Punch"/>).</summary>
    public static Tweener<Quaternion> PunchRotation(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 punchEuler, float duration,
        int vibrato = 10, float elasticity = 1f)
        => new Tweener<Quaternion>(getter, setter, Quaternion.Identity, duration,
            new RotationOffsetPlugin(new PunchCurve { punch = punchEuler, vibrato = vibrato, elasticity = elasticity })).SetEase(Ease.Linear);

    /// <summary>
    /// Shakes a vector around where it started: <paramref name="vibrato"/> random offsets per second (at least one) of up to
    /// <paramref name="strength"/> per axis, each turned by up to <paramref name="randomness"/> degrees from the opposite of
    /// the last, shrinking to nothing with <paramref name="fadeOut"/>, and back at the start at the end. Linear ease.
    /// </summary>
    public static Tweener<Vector3> Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => new Tweener<Vector3>(getter, setter, Vector3.Zero, duration,
            new VectorOffsetPlugin(new ShakeCurve { strength = strength, vibrato = vibrato, randomness = randomness, fadeOut = fadeOut }))
            .SetEase(Ease.Linear);

    /// <summary>Shakes a rotation by Euler offsets in degrees about its own axes (see <see cref="Shake"/>).</summary>
    public static Tweener<Quaternion> ShakeRotation(Func<Quaternion> getter, Action<Quaternion> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => new Tweener<Quaternion>(getter, setter, Quaternion.Identity, duration,
            new RotationOffsetPlugin(new ShakeCurve { strength = strength, vibrato = vibrato, randomness = randomness, fadeOut = fadeOut }))
            .SetEase(Ease.Linear);

    /// <summary>
    /// Moves a point along a path from where it is through <paramref name="waypoints"/> (relative to the start with
    /// <c>SetRelative</c>), at an even speed along the path's length, which is measured on <paramref name="resolution"/>
    /// samples per segment. Speed-based durations count units of path length per second. A null or empty list stays put.
    /// </summary>
    public static Tweener<Vector3> Path(Func<Vector3> getter, Action<Vector3> setter, Vector3[]? waypoints, float duration,
        PathType type = PathType.CatmullRom, int resolution = 10)
    {
        if (waypoints is null || waypoints.Length == 0) TweenSystem.Warn("Path - no waypoints given; the tween stays where it starts.");
        return new Tweener<Vector3>(getter, setter, Vector3.Zero, duration,
            new PathPlugin((Vector3[]?)waypoints?.Clone() ?? Array.Empty<Vector3>(), type, resolution));
    }

    /// <summary>Runs a float from <paramref name="from"/> to <paramref name="to"/> and hands every value to <paramref name="onValue"/>.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onValue)
    {
        float current = from;
        return new Tweener<float>(() => current, v => { current = v; onValue(v); }, to, duration, new FloatPlugin());
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="seconds"/> (scaled, or unscaled when asked); kill the result to cancel.</summary>
    public static Sequence DelayedCall(float seconds, Action callback, bool unscaled = false)
        => Sequence().AppendInterval(seconds).AppendCallback(callback).SetUpdate(unscaled);

    /// <summary>A new empty sequence, playing from the next frame.</summary>
    public static Sequence Sequence() => new();

    /// <summary>
    /// Kills every tween whose target or id is <paramref name="targetOrId"/> (given a scene object, also the tweens of its
    /// components), inside sequences too, completing top-level ones first with <paramref name="complete"/>. Returns how many died.
    /// </summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        if (targetOrId is null) return 0;
        int n = 0;
        var snapshot = RentSnapshot();
        try
        {
            foreach (var t in snapshot)
            {
                if (t.killed) continue;
                if (t.Matches(targetOrId)) { t.Kill(complete); n++; }
                else if (t is Sequence s) n += s.KillMatching(targetOrId);
            }
        }
        finally
        {
            ReturnSnapshot(snapshot);
        }
        return n;
    }

    /// <summary>Kills every tween (completing each first with <paramref name="complete"/>). Returns how many died.</summary>
    public static int KillAll(bool complete = false)
    {
        int n = 0;
        var snapshot = RentSnapshot();
        try
        {
            foreach (var t in snapshot)
            {
                if (t.killed) continue;
                t.Kill(complete);
                n++;
            }
        }
        finally
        {
            ReturnSnapshot(snapshot);
        }
        return n;
    }

    /// <summary>
    /// Kills, without completing, every top-level tween for which <paramref name="match"/> holds (given the tween's
    /// target, which may be null, and whether it runs on unscaled time). Returns how many died.
    /// </summary>
    public static int KillWhere(Func<object?, bool, bool> match)
    {
        int n = 0;
        var snapshot = RentSnapshot();
        try
        {
            foreach (var t in snapshot)
            {
                if (t.killed || t.owner is not null || !match(t.target, t.unscaled)) continue;
                t.Kill(false);
                n++;
            }
        }
        finally
        {
            ReturnSnapshot(snapshot);
        }
        return n;
    }

    /// <summary>Completes every top-level tween whose target or id is <paramref name="targetOrId"/>. Returns how many.</summary>
    public static int Complete(object targetOrId, bool withCallbacks = true)
    {
        if (targetOrId is null) return 0;
        int n = 0;
        var snapshot = RentSnapshot();
        try
        {
            foreach (var t in snapshot)
            {
                if (t.killed || t.complete || !t.Matches(targetOrId)) continue;
                t.Complete(withCallbacks);
                n++;
            }
        }
        finally
        {
            ReturnSnapshot(snapshot);
        }
        return n;
    }

    /// <summary>Pauses every top-level tween whose target or id is <paramref name="targetOrId"/>. Returns how many.</summary>
    public static int Pause(object targetOrId) => ForEachMatching(targetOrId, t => t.Pause_());

    /// <summary>Resumes every paused top-level tween whose target or id is <paramref name="targetOrId"/>. Returns how many.</summary>
    public static int Play(object targetOrId) => ForEachMatching(targetOrId, t => t.Play_());

    /// <summary>True when a live tween (inside sequences too) has this target or id; with <paramref name="onlyPlaying"/> it must also be playing.</summary>
    public static bool IsTweening(object targetOrId, bool onlyPlaying = false)
    {
        if (targetOrId is null) return false;
        var running = TweenSystem.Running;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.killed || t.owner is not null) continue;
            if (onlyPlaying && !t.IsPlaying()) continue;
            if (t.Matches(targetOrId) || (t is Sequence s && s.HasMatching(targetOrId))) return true;
        }
        return false;
    }

    /// <summary>Number of live top-level tweens and sequences.</summary>
    public static int TotalActiveTweens() => TweenSystem.Running.Count(t => !t.killed && t.owner is null);

    /// <summary>Number of live top-level tweens and sequences that are playing.</summary>
    public static int TotalPlayingTweens() => TweenSystem.Running.Count(t => t.owner is null && t.IsPlaying());

    private static int ForEachMatching(object targetOrId, Action<Tween> action)
    {
        if (targetOrId is null) return 0;
        int n = 0;
        var snapshot = RentSnapshot();
        try
        {
            foreach (var t in snapshot)
            {
                if (t.killed || !t.Matches(targetOrId)) continue;
                action(t);
                n++;
            }
        }
        finally
        {
            ReturnSnapshot(snapshot);
        }
        return n;
    }

    // Callbacks fired while killing may make or kill tweens (and kill more in turn), so each walk takes a copy of the
    // top-level list; the copies are kept for the next walk, so killing a widget's tweens makes no garbage.
    private static List<Tween> RentSnapshot()
    {
        var copy = ListCopies<Tween>.Rent();
        var running = TweenSystem.Running;
        for (int i = 0; i < running.Count; i++)
            if (running[i].owner is null) copy.Add(running[i]);
        return copy;
    }

    private static void ReturnSnapshot(List<Tween> copy) => ListCopies<Tween>.Return(copy);
}
