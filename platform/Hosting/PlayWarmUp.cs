using System.Diagnostics;
using Platform.Scenes;

namespace Platform.Hosting;

/// <summary>
/// Play's first seconds, run behind the loading screen. The runtime compiles a method quickly at its first call and
/// again, fully optimised, on a background thread once it has been called often enough; play's every-frame code (the
/// physics step, the transforms, the renderer's index, the wheels) gets there only once play runs, and for its first
/// seconds that recompiling is one more busy thread beside the rasteriser's, now and then holding the main thread on
/// the runtime's lock. A scene that asks for a hold runs its first frames as play would, with the loader drawn over
/// them and its cars held at their spawns, until nothing has been compiled on any thread for a while, or at most
/// <see cref="MaxSeconds"/> of real time, so a slow machine still starts.
/// </summary>
public static class PlayWarmUp
{
    /// <summary>Whether a hold runs at all. Window hosts turn it on; headless runs and tests start play at once.</summary>
    public static bool Enabled { get; set; }

    /// <summary>The longest a hold lasts, in real seconds.</summary>
    public const double MaxSeconds = 3.0;

    /// <summary>
    /// Frames and real seconds with nothing compiled anywhere that end a hold. The runtime starts counting calls only
    /// some 100 ms after its last first-time compile and recompiles a method after 30 calls: 30 frames for the frame's
    /// own code, and half a second for the physics, which steps 60 times a second however fast the window draws. A
    /// quiet stretch shorter than that is the wait before the recompiling, not its end (split2 let go after 0.6 s with
    /// a quarter of a second, before any recompiling had begun).
    /// </summary>
    public const int QuietFrames = 45;

    /// <inheritdoc cref="QuietFrames"/>
    public const double QuietSeconds = 0.75;

    /// <summary>True from <see cref="Begin"/> until the hold ends (always false when not <see cref="Enabled"/>).</summary>
    public static bool Holding => watch is not null;

    /// <summary>Holds that ended so far; the frames and real seconds the last one ran, and whether the compiler had
    /// gone quiet by then (for tools).</summary>
    public static int Ended { get; private set; }

    /// <inheritdoc cref="Ended"/>
    public static int LastFrames { get; private set; }

    /// <inheritdoc cref="Ended"/>
    public static double LastSeconds { get; private set; }

    /// <inheritdoc cref="Ended"/>
    public static bool LastEndedQuiet { get; private set; }

    private static readonly Func<long> RuntimeCompiled = static () => System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
    private static readonly Func<double> RealClock = static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>The methods compiled so far on every thread; tests count their own.</summary>
    internal static Func<long> CompiledCount = RuntimeCompiled;

    /// <summary>The real clock, in seconds; tests set their own.</summary>
    internal static Func<double> Clock = RealClock;

    private static Watch? watch;

    static PlayWarmUp() => Runtime.ResetHooks += Reset;

    /// <summary>Starts a hold from this frame, when holds are on; one already running goes on.</summary>
    public static void Begin()
    {
        if (!Enabled || watch is not null) return;
        watch = new Watch(Clock(), CompiledCount());
        FrameSystems.Add(watch);
        Rendering.RenderSystem.ViewsCovered = true;
    }

    private static void Reset()
    {
        if (watch is not null) FrameSystems.Remove(watch);
        watch = null;
        Rendering.RenderSystem.ViewsCovered = false;
        Enabled = false;
        CompiledCount = RuntimeCompiled;
        Clock = RealClock;
        Ended = 0;
        LastFrames = 0;
        LastSeconds = 0;
        LastEndedQuiet = false;
    }

    // Looks at the compiler at the end of each held frame.
    private sealed class Watch : IFrameSystem
    {
        private readonly double startedAt;
        private long compiled;
        private int frames, quietFrames;
        private double quietSince;

        public Watch(double startedAt, long compiled)
        {
            this.startedAt = quietSince = startedAt;
            this.compiled = compiled;
        }

        int IFrameSystem.Order => int.MaxValue - 1;

        void IFrameSystem.EndOfFrame()
        {
            frames++;
            double now = Clock();
            long nowCompiled = CompiledCount();
            if (nowCompiled != compiled)
            {
                compiled = nowCompiled;
                quietFrames = 0;
                quietSince = now;
            }
            else quietFrames++;
            bool quiet = quietFrames >= QuietFrames && now - quietSince >= QuietSeconds;
            if (quiet || now - startedAt >= MaxSeconds) End(now - startedAt, quiet);
        }

        private void End(double seconds, bool quiet)
        {
            FrameSystems.Remove(this);
            watch = null;
            Rendering.RenderSystem.ViewsCovered = false;
            Ended++;
            LastFrames = frames;
            LastSeconds = seconds;
            LastEndedQuiet = quiet;
        }
    }
}
