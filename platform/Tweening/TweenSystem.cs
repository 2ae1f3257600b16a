using Platform.Scenes;

namespace Platform.Tweening;

/// <summary>
/// Runs every tween in the frame's tween phase (<see cref="IFrameSystem.AfterUpdate"/>, after LateUpdate): scaled tweens
/// advance by <see cref="Time.deltaTime"/>, unscaled ones by <see cref="Time.unscaledDeltaTime"/>, so at time scale 0 only
/// unscaled tweens move. Tweens run in the order they were made, so of two tweens on one value the newer one wins.
/// It registers itself on first use; <see cref="Install"/> registers it up front. A tween whose target object or component
/// was destroyed is killed quietly (no callbacks); a tween whose setter throws is logged and killed.
/// </summary>
public sealed class TweenSystem : IFrameSystem
{
    private const int DefaultSeed = 0x5EED;
    private static readonly TweenSystem instance = new();
    private static bool registered;

    private readonly List<Tween> tweens = new(250);
    private int tweenCapacity = 200;
    private int sequenceCapacity = 50;
    private bool warnedCapacity;

    private TweenSystem() { }

    internal static TweenSettings Settings { get; private set; } = new();
    internal static Random Random { get; private set; } = new(DefaultSeed);
    internal static IReadOnlyList<Tween> Running => instance.tweens;

    /// <summary>Tweens run before other systems of the same phase, so widgets and sounds see this frame's values.</summary>
    public int Order => -100;

    /// <summary>Registers the system with the frame loop now rather than on the first tween. Safe to call again.</summary>
    public static void Install()
    {
        if (registered) return;
        registered = true;
        FrameSystems.Add(instance);
    }

    internal static void Configure(TweenSettings settings)
    {
        Install();
        Settings = settings;
    }

    internal static void SetCapacity(int tweeners, int sequences)
    {
        Install();
        if (tweeners < 0 || sequences < 0)
        {
            Warn($"capacity {tweeners} tweens and {sequences} sequences is not valid; keeping {instance.tweenCapacity} and {instance.sequenceCapacity}.");
            return;
        }
        instance.tweenCapacity = tweeners;
        instance.sequenceCapacity = sequences;
        instance.warnedCapacity = false;
        instance.tweens.Capacity = Math.Max(instance.tweens.Count, tweeners + sequences);
    }

    internal static void Reseed(int seed) => Random = new Random(seed);

    internal static void Register(Tween t)
    {
        Install();
        var list = instance.tweens;
        list.Add(t);
        if (!instance.warnedCapacity && list.Count > instance.tweenCapacity + instance.sequenceCapacity)
        {
            instance.warnedCapacity = true;
            Info($"more than {instance.tweenCapacity + instance.sequenceCapacity} tweens at once; the capacity grows.");
        }
    }

    /// <inheritdoc />
    public void AfterUpdate() => Update(Time.deltaTime, Time.unscaledDeltaTime);

    internal static void ManualUpdate(float deltaTime, float unscaledDeltaTime) => instance.Update(deltaTime, unscaledDeltaTime);

    private void Update(float dt, float udt)
    {
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        if (!float.IsFinite(udt) || udt < 0f) udt = 0f;
        // Tweens made by callbacks during this pass join it and start in this frame.
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.owner is not null) continue;
            if (t.TargetDied()) { t.MarkKilled(callbacks: false); continue; }
            try { t.Advance(t.unscaled ? udt : dt); }
            catch (Exception e)
            {
                Log.Exception(e, "Tween - update failed; the tween is killed");
                t.MarkKilled(callbacks: false);
            }
        }
        tweens.RemoveAll(static t => t.killed || t.owner is not null);
    }

    internal static void SafeGoto(Tween child, double time, bool callbacks)
    {
        try { child.Goto(time, callbacks); }
        catch (Exception e)
        {
            Log.Exception(e, "Tween - update of a tween in a sequence failed; the tween is killed");
            child.MarkKilled(callbacks: false);
        }
    }

    internal static void Warn(string message)
    {
        if (Settings.LogBehaviour != LogBehaviour.ErrorsOnly) Log.Warning("Tween - " + message);
    }

    internal static void Info(string message)
    {
        if (Settings.LogBehaviour == LogBehaviour.Verbose) Log.Info("Tween - " + message);
    }

    /// <inheritdoc />
    public void Reset()
    {
        foreach (var t in tweens) t.MarkKilled(callbacks: false);
        tweens.Clear();
        registered = false;
        Settings = new TweenSettings();
        Random = new Random(DefaultSeed);
        tweenCapacity = 200;
        sequenceCapacity = 50;
        warnedCapacity = false;
    }
}
