using System.Diagnostics;
using Platform.Scenes;

namespace Platform.Hosting;

/// <summary>
/// Play's first seconds, run behind the loading screen. The runtime compiles a method quickly at its first call and
/// again, fully optimised, on a background thread once it has been called often enough; play's every-frame code (the
/// physics step, the transforms, the renderer's index, the wheels) gets there only once play runs, and for its first
/// seconds that recompiling is one more busy thread beside the rasteriser's, now and then holding the main thread on
/// the runtime's lock. A scene that asks for a hold runs its first frames as play would, with the loader drawn over
/// them and its cars held at their spawns, until next to nothing has been compiled on any thread for a while, or at
/// most <see cref="MaxSeconds"/> of real time, so a slow machine still starts. As that wait is real time, a scene
/// rehearses instead (<see cref="Rehearse"/>): its held frames are thrown away and it is built again for play, which
/// then starts from the same state whatever the machine.
/// </summary>
public static class PlayWarmUp
{
    /// <summary>Whether a hold runs at all. Window hosts turn it on; headless runs and tests start play at once.</summary>
    public static bool Enabled { get; set; }

    /// <summary>The longest a hold lasts, in real seconds.</summary>
    public const double MaxSeconds = 3.0;

    /// <summary>
    /// Frames and real seconds with next to nothing compiled anywhere that end a hold. The runtime starts counting calls
    /// only some 100 ms after its last first-time compile and recompiles a method after 30 calls: 30 frames for the
    /// frame's own code, and half a second for the physics, which steps 60 times a second however fast the window
    /// draws. A quiet stretch shorter than that is the wait before the recompiling, not its end (split2 let go after
    /// 0.6 s with a quarter of a second, before any recompiling had begun).
    /// </summary>
    public const int QuietFrames = 45;

    /// <inheritdoc cref="QuietFrames"/>
    public const double QuietSeconds = 0.75;

    /// <summary>
    /// Methods that may still be compiled in a quiet stretch. Once the hot code's burst is over, code that runs only
    /// now and then (every few frames, once a second) reaches its 30 calls one method at a time for many seconds more;
    /// a handful of those is a millisecond or two of a background thread, and no reason to keep the loader up.
    /// </summary>
    public const int StrayCompiles = 8;

    /// <summary>
    /// Methods other threads than the main one (the runtime's tier-up worker) must have compiled since the hold began
    /// before the shorter quiet stretch of <see cref="AfterBurstFrames"/> and <see cref="AfterBurstSeconds"/> ends it:
    /// once the recompiling is under way, a lull is its end, not the wait before it, and need not last as long.
    /// </summary>
    public const int BurstMethods = 200;

    /// <inheritdoc cref="BurstMethods"/>
    public const int AfterBurstFrames = 20;

    /// <inheritdoc cref="BurstMethods"/>
    public const double AfterBurstSeconds = 0.4;

    /// <summary>
    /// Game seconds a scene built again after its rehearsal stays behind the loader, its cars held as in the rehearsal,
    /// so they have come down onto their spawns and the cameras have settled behind them when play shows. Counted in
    /// game time, not by the compiler, so play starts from the same state on any machine.
    /// </summary>
    public const double SettleSeconds = 1.5;

    /// <summary>
    /// The longest a settling hold waits for its <see cref="SettleSeconds"/>: this many real seconds and frames both, so
    /// game time standing still (time stopped) cannot keep the loader up for ever. Game time that moves ends the hold
    /// long before both: tied to the clock within 1.5 s however many frames that is, and moving a fixed step a frame
    /// (as the bench runs it) within 90 frames however slowly a loaded machine draws them. The level is then handed
    /// over as usual.
    /// </summary>
    public const double MaxSettleSeconds = 6.0;

    /// <inheritdoc cref="MaxSettleSeconds"/>
    public const int MaxSettleFrames = 180;

    /// <summary>
    /// Frames a settled build stays behind the loader once its settling time is up, while its level is handed over to
    /// play (<see cref="HandingOver"/>): the level's reset, the flow's next states and the first frame of the drive's
    /// camera and read-out make and draw things for the first time in this build, and cost a frame two or three
    /// times what play's does. Behind the loader they are loading, not play's first frames.
    /// </summary>
    public const int HandOverFrames = 4;

    /// <summary>True in the last <see cref="HandOverFrames"/> frames of a settling hold: the settling is over and the
    /// level may go on to play while the loader still covers it (its cars still held).</summary>
    public static bool HandingOver => watch is { handOverLeft: > 0 };

    /// <summary>True from <see cref="Begin"/> until the hold ends (always false when not <see cref="Enabled"/>).</summary>
    public static bool Holding => watch is not null;

    /// <summary>True while the hold is a rehearsal, whose frames are thrown away when it ends: a level held behind the
    /// loader until a hold ends need not wait for this one.</summary>
    public static bool Rehearsing => watch?.replay is not null;

    /// <summary>Holds that ended so far (a rehearsal and the settling after it count as two); the frames and real
    /// seconds the last hold on the compiler ran, and whether the compiler had gone quiet by then (for tools).</summary>
    public static int Ended { get; private set; }

    /// <inheritdoc cref="Ended"/>
    public static int LastFrames { get; private set; }

    /// <inheritdoc cref="Ended"/>
    public static double LastSeconds { get; private set; }

    /// <inheritdoc cref="Ended"/>
    public static bool LastEndedQuiet { get; private set; }

    /// <summary>Frames the last settling after a rehearsal ran (for tools).</summary>
    public static int LastSettleFrames { get; private set; }

    private static readonly Func<long> RuntimeCompiled = static () => System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
    private static readonly Func<long> RuntimeCompiledHere = static () => System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
    private static readonly Func<double> RealClock = static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>The methods compiled so far on every thread; tests count their own.</summary>
    internal static Func<long> CompiledCount = RuntimeCompiled;

    /// <summary>The methods compiled so far on the main thread (the one that runs the frames); tests count their own.</summary>
    internal static Func<long> MainCompiledCount = RuntimeCompiledHere;

    /// <summary>The real clock, in seconds; tests set their own.</summary>
    internal static Func<double> Clock = RealClock;

    private static Watch? watch;

    static PlayWarmUp() => Runtime.ResetHooks += Reset;

    /// <summary>Starts a hold from this frame, when holds are on; one already running goes on.</summary>
    public static void Begin()
    {
        if (!Enabled || watch is not null || restarting) return;
        Hold(settleUntil: double.NaN);
    }

    // Covers the views and watches the frames from this one; a settling hold ends at that game time instead.
    private static void Hold(double settleUntil)
    {
        watch = new Watch(Clock(), CompiledCount(), MainCompiledCount()) { settleUntil = settleUntil };
        FrameSystems.Add(watch);
        Rendering.RenderSystem.ViewsCovered = true;
    }

    /// <summary>
    /// Starts a hold that rehearses the scene being built, <paramref name="scene"/>: its frames run as play would, and
    /// when the hold ends the scene is built again from nothing, with the game clock, the physics step's phase and the
    /// random source put back to where they stood as the hold began. Play then starts from the same state however long
    /// the hold lasted, as if it had not been; only the compiled code is kept. The fresh build is held only for
    /// <see cref="SettleSeconds"/> of game time, while its cars come down onto their spawns, and
    /// <see cref="HandOverFrames"/> frames more, while its level goes on to play.
    /// </summary>
    public static void Rehearse(string scene)
    {
        if (restarting)
        {
            // The fresh build: held while its cars come down, for a stretch of game time.
            if (Enabled && watch is null) Hold(settleUntil: Time.timeAsDouble + SettleSeconds);
            return;
        }
        Begin();
        if (watch is null || watch.replay is not null) return;
        // Its sounds would only be heard starting twice; they start with the fresh build.
        var master = Audio.AudioEngine.GetBus(Audio.AudioEngine.BusPrefix);
        watch.replay = new Replay(scene, Rng.Range(0, int.MaxValue), Tweening.TweenSystem.Random.Next(), FrameLoop.SaveClock(), master.Mute);
        master.Mute = true;
    }

    /// <summary>Raised as a hold lets go, at the end of its last frame: what covers the views (a loading overlay) goes
    /// now, so the next frame, play's first, is drawn without it.</summary>
    public static event Action? Released;

    /// <summary>Raised with the scene's name once a rehearsed scene has been built again for play, so tools that
    /// dressed its first build (more cars, their drivers) dress the new one alike.</summary>
    public static event Action<string>? SceneRestarted;

    // Where a rehearsal began: the scene to build again, the seeds play's random sources start from, and the clock.
    private sealed record Replay(string Scene, int Seed, int TweenSeed, FrameLoop.Clock Clock, bool WasMuted);

    // True while a rehearsed scene is built again: that build starts no hold of its own.
    private static bool restarting;

    private static void Reset()
    {
        if (watch?.replay is { } replay) Audio.AudioEngine.GetBus(Audio.AudioEngine.BusPrefix).Mute = replay.WasMuted;
        if (watch is not null) FrameSystems.Remove(watch);
        watch = null;
        Rendering.RenderSystem.ViewsCovered = false;
        Enabled = false;
        restarting = false;
        SceneRestarted = null;
        Released = null;
        CompiledCount = RuntimeCompiled;
        MainCompiledCount = RuntimeCompiledHere;
        Clock = RealClock;
        Ended = 0;
        LastFrames = 0;
        LastSeconds = 0;
        LastEndedQuiet = false;
        LastSettleFrames = 0;
    }

    // The rehearsal is over: everything it built goes, the clock and the random sources go back to where it began, and
    // the scene is built again as the first time.
    private static void Restart(Replay replay)
    {
        restarting = true;
        try
        {
            foreach (var scene in SceneManager.LoadedScenes.ToArray()) SceneManager.UnloadScene(scene);
            Runtime.ProcessDestroyQueue();
            FrameLoop.RestoreClock(replay.Clock);
            Rng.Seed(replay.Seed);
            Tweening.TweenSystem.Reseed(replay.TweenSeed);
            Audio.AudioEngine.GetBus(Audio.AudioEngine.BusPrefix).Mute = replay.WasMuted;
            if (SceneManager.LoadScene(replay.Scene) is not null) SceneRestarted?.Invoke(replay.Scene);
        }
        finally
        {
            restarting = false;
        }
    }

    // Looks at the compiler at the end of each held frame.
    private sealed class Watch : IFrameSystem
    {
        // The real time and the compile count at the hold's start and at the end of each of its recent frames.
        private const int History = 1024;
        private readonly double[] times = new double[History];
        private readonly long[] counts = new long[History];
        private readonly double startedAt;
        private readonly long otherThreadsAtStart;
        private int frames;
        internal Replay? replay;
        internal double settleUntil = double.NaN;
        internal int handOverLeft;

        public Watch(double startedAt, long compiled, long compiledHere)
        {
            this.startedAt = times[0] = startedAt;
            counts[0] = compiled;
            otherThreadsAtStart = compiled - compiledHere;
        }

        int IFrameSystem.Order => int.MaxValue - 1;

        void IFrameSystem.EndOfFrame()
        {
            frames++;
            double now = Clock();
            long compiled = CompiledCount();
            times[frames % History] = now;
            counts[frames % History] = compiled;
            if (!double.IsNaN(settleUntil))
            {
                // Once the settling time is up (or the longest wait for it), the frames that follow hand the level
                // over; counted from this frame on, so the hold ends after exactly HandOverFrames more (and at once with none).
                bool waitedLongest = now - startedAt >= MaxSettleSeconds && frames >= MaxSettleFrames;
                if (handOverLeft == 0 && (Time.timeAsDouble + 1e-9 >= settleUntil || waitedLongest)) handOverLeft = HandOverFrames + 1;
                if (handOverLeft > 0 && --handOverLeft == 0) EndSettling();
                return;
            }
            bool burst = compiled - MainCompiledCount() - otherThreadsAtStart >= BurstMethods;
            bool quiet = burst ? Quiet(now, compiled, AfterBurstFrames, AfterBurstSeconds) : Quiet(now, compiled, QuietFrames, QuietSeconds);
            if (quiet || now - startedAt >= MaxSeconds) End(now - startedAt, quiet);
        }

        // Whether the last stretch at least this many frames and seconds long compiled at most StrayCompiles.
        private bool Quiet(double now, long compiled, int quietFrames, double quietSeconds)
        {
            if (frames < quietFrames) return false;
            int back = quietFrames;
            while (now - times[(frames - back) % History] < quietSeconds)
                if (++back > frames || back >= History) return false;
            return compiled - counts[(frames - back) % History] <= StrayCompiles;
        }

        private void EndSettling()
        {
            LetGo();
            LastSettleFrames = frames;
        }

        private void End(double seconds, bool quiet)
        {
            LetGo();
            LastFrames = frames;
            LastSeconds = seconds;
            LastEndedQuiet = quiet;
            if (replay is not null) Restart(replay);
        }

        private void LetGo()
        {
            FrameSystems.Remove(this);
            watch = null;
            Rendering.RenderSystem.ViewsCovered = false;
            Ended++;
            Released?.Invoke();
        }
    }
}
