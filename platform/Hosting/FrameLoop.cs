using Platform.Scenes;
using Platform.Storage;

namespace Platform.Hosting;

/// <summary>
/// The frame, written once. Each frame, in this order:
/// <list type="number">
/// <item>Poll the window and the input devices (<see cref="IFrameSystem.Poll"/>).</item>
/// <item>As many fixed steps as scaled time allows, at most <see cref="Time.maximumFixedStepsPerFrame"/> (the backlog past that
/// is dropped). Each step: pending Starts, FixedUpdate of every active component (scene order, then add order), the physics
/// step, trigger and collision messages, then coroutines waiting for the fixed update.</item>
/// <item>Scene loads advance, pending Starts, Update, coroutines and delayed calls, LateUpdate, then
/// <see cref="IFrameSystem.AfterUpdate"/> (tweens, audio).</item>
/// <item>Drawing (window hosts only): cameras by depth, then the interface.</item>
/// <item>End of frame: coroutines waiting for it, destruction of what was destroyed, then <see cref="IFrameSystem.EndOfFrame"/>.</item>
/// </list>
/// </summary>
public static class FrameLoop
{
    private static double accumulator;

    /// <summary>Fixed steps run in the last frame.</summary>
    public static int LastFixedSteps { get; private set; }

    /// <summary>Runs one frame that lasted <paramref name="frameSeconds"/> of real time. <paramref name="draw"/> runs phase 4.</summary>
    public static void RunFrame(float frameSeconds, bool draw, Action? drawFrame = null)
    {
        if (!float.IsFinite(frameSeconds) || frameSeconds < 0f) frameSeconds = 0f;
        Time.frameCount++;
        float unscaled = MathF.Min(frameSeconds, Time.maximumDeltaTime);
        float scaled = unscaled * Time.timeScale;
        Time.unscaledTimeAsDouble += unscaled;
        Time.timeAsDouble += scaled;
        Time.SetFrameDelta(scaled, unscaled);

        var systems = FrameSystems.Snapshot;
        foreach (var s in systems) Guard(s, static x => x.Poll(), "Poll");

        accumulator += scaled;
        float fixedDt = Time.fixedDeltaTime;
        int steps = 0;
        while (accumulator + 1e-7 >= fixedDt && steps < Time.maximumFixedStepsPerFrame)
        {
            RunFixedStep(fixedDt);
            accumulator -= fixedDt;
            steps++;
        }
        if (accumulator > fixedDt) accumulator = fixedDt * 0.999;
        if (accumulator < 0) accumulator = 0;
        LastFixedSteps = steps;
        Time.fixedInterpolation = fixedDt > 0 ? (float)Math.Clamp(accumulator / fixedDt, 0, 1) : 0f;

        SceneManager.UpdateAsyncOperations();
        Runtime.RunPendingStarts();
        Runtime.RunUpdate();
        Coroutines.Resume(Coroutines.Point.Update);
        Runtime.RunLateUpdate();
        foreach (var s in FrameSystems.Snapshot) Guard(s, static x => x.AfterUpdate(), "AfterUpdate");

        if (draw)
        {
            if (drawFrame is not null) drawFrame();
            else DrawSystems();
        }

        Coroutines.Resume(Coroutines.Point.EndOfFrame);
        Runtime.ProcessDestroyQueue();
        foreach (var s in FrameSystems.Snapshot) Guard(s, static x => x.EndOfFrame(), "EndOfFrame");
        if (SceneManager.LoadedSinceAsked)
        {
            SceneManager.LoadedSinceAsked = false;
            lastLoadFrame = Time.frameCount;
            if (CollectAfterLoads) CollectLoadGarbage();
        }
    }

    /// <summary>The game's clock as it stands: game time, the physics clock and its step count, the time scale, the step's
    /// length and how far into the next step the frames have run.</summary>
    internal readonly record struct Clock(double Time, double FixedTime, long FixedSteps, float Scale, float FixedDelta, double Accumulator);

    internal static Clock SaveClock() => new(Time.timeAsDouble, Time.fixedTimeAsDouble, Time.fixedStepCount, Time.timeScale, Time.fixedDeltaTime, accumulator);

    /// <summary>Puts the game's clock back to one saved earlier; the real clock and the frame count go on.</summary>
    internal static void RestoreClock(Clock c)
    {
        Time.timeAsDouble = c.Time;
        Time.fixedTimeAsDouble = c.FixedTime;
        Time.fixedStepCount = c.FixedSteps;
        Time.timeScale = c.Scale;
        Time.fixedDeltaTime = c.FixedDelta;
        accumulator = c.Accumulator;
    }

    // The frame count of the last frame a scene finished loading in; long before the first frame when none has.
    private static int lastLoadFrame = int.MinValue / 2;

    /// <summary>Frames after a load whose real length is not made up for in game time (see <see cref="PlayTime"/>).</summary>
    public const int FramesAfterLoad = 2;

    /// <summary>
    /// The game time a frame that lasted <paramref name="realSeconds"/> moves on by, as a window host measures it: at most
    /// one fixed step in the frames just after a load. The frame a scene loads in, and the next, where its objects
    /// start, take long; without this the first frames of play would run several physics steps each to catch up on
    /// time nothing played in, and stutter right as play begins.
    /// </summary>
    public static float PlayTime(float realSeconds)
    {
        if (Time.frameCount - lastLoadFrame < FramesAfterLoad && realSeconds > Time.fixedDeltaTime) return Time.fixedDeltaTime;
        return realSeconds;
    }

    /// <summary>
    /// Whether the frame in which a scene finished loading ends with a full garbage collection. Default false; the
    /// game turns it on. Loading leaves much garbage and many new objects: collected and compacted at once, behind the
    /// load, the collections of play later find little to keep and pause only briefly.
    /// </summary>
    public static bool CollectAfterLoads { get; set; }

    /// <summary>Full collections made after loads so far (for tools and tests).</summary>
    public static int LoadCollections { get; private set; }

    private static void CollectLoadGarbage() => CollectBehindLoad();

    /// <summary>
    /// A full, compacting collection now, while a load or a loading screen hides the game (what a level left behind
    /// goes before the next one comes in). Counted with <see cref="LoadCollections"/>, so tools tell it from a pause in play.
    /// </summary>
    public static void CollectBehindLoad()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        LoadCollections++;
    }

    /// <summary>Phase 4: every system's Render, then <paramref name="worldDrawn"/> (the host's), then every system's overlay.</summary>
    public static void DrawSystems(Action? worldDrawn = null)
    {
        foreach (var s in FrameSystems.Snapshot) Guard(s, static x => x.Render(), "Render");
        worldDrawn?.Invoke();
        foreach (var s in FrameSystems.Snapshot) Guard(s, static x => x.RenderOverlay(), "RenderOverlay");
    }

    private static void RunFixedStep(float dt)
    {
        Time.inFixedTimeStep = true;
        try
        {
            Runtime.RunPendingStarts();
            Runtime.RunFixedUpdate();
            foreach (var s in FrameSystems.Snapshot)
            {
                long start = SlowCalls.On ? SlowCalls.Begin() : 0;
                try { s.PhysicsStep(dt); }
                catch (Exception e) { Log.Exception(e, "PhysicsStep of " + s.GetType().Name); }
                if (start != 0) SlowCalls.End(start, s, "PhysicsStep");
            }
            foreach (var s in FrameSystems.Snapshot) Guard(s, static x => x.AfterPhysicsStep(), "AfterPhysicsStep");
            Time.fixedTimeAsDouble += dt;
            Time.fixedStepCount++;
            Coroutines.Resume(Coroutines.Point.Fixed);
        }
        finally
        {
            Time.inFixedTimeStep = false;
        }
    }

    private static void Guard(IFrameSystem s, Action<IFrameSystem> call, string phase)
    {
        long start = SlowCalls.On ? SlowCalls.Begin() : 0;
        try { call(s); }
        catch (Exception e) { Log.Exception(e, phase + " of " + s.GetType().Name); }
        if (start != 0) SlowCalls.End(start, s, phase);
    }

    /// <summary>
    /// Returns the whole runtime to a fresh state: scenes, time, coroutines, systems, resources, layers and the preference
    /// store. Tests call it (through <see cref="HeadlessHost"/>) before each case.
    /// </summary>
    public static void ResetAll()
    {
        SceneManager.Reset();
        Runtime.Reset();
        FrameSystems.ResetAll();
        Resources.Reset();
        Layers.Reset();
        Prefs.Reset();
        Time.Reset();
        accumulator = 0;
        lastLoadFrame = int.MinValue / 2;
        LastFixedSteps = 0;
        CollectAfterLoads = false;
        Runtime.RunResetHooks();
    }

    /// <summary>Raises OnApplicationQuit on every component, then <see cref="Runtime.Quitting"/>; the saves those made, and
    /// the analytics events sent so far, are on disk when it returns.</summary>
    public static void Quit()
    {
        Runtime.Quit();
        Services.CloudStore.FinishWrites();
        Services.AnalyticsLog.FinishWrites();
    }
}
