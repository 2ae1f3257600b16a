using System.Diagnostics;
using Platform.Scenes;

namespace Bench;

/// <summary>
/// Records every frame of a run from the end of one frame to the end of the next (drawing and the buffer swap included),
/// with the bytes the main thread allocated and the garbage-collection pause time that fell in it. Its own storage is
/// made up front, so recording allocates nothing.
/// </summary>
public sealed class FrameRecorder : IFrameSystem
{
    private readonly double[] ms;
    private readonly long[] bytes;
    private readonly double[] pauseMs;
    private readonly double[] atSeconds;
    private long last, lastBytes, lastPauseTicks;
    private double firstGameSeconds;
    private int count;
    private readonly int skip;
    private int seen;
    // Where the time of each frame went: logic (input to the end of the update), the cameras, the interface, and the
    // rest (the buffer swap, which waits for the software rasteriser, and the end of the frame).
    private readonly double[] logicMs, sceneMs, uiMs;
    private long frameStart, renderStart, sceneDone, uiDone;

    /// <summary>Records up to <paramref name="capacity"/> frames after skipping the first <paramref name="skip"/> (loading).</summary>
    public FrameRecorder(int capacity, int skip = 2)
    {
        ms = new double[capacity];
        bytes = new long[capacity];
        pauseMs = new double[capacity];
        atSeconds = new double[capacity];
        logicMs = new double[capacity];
        sceneMs = new double[capacity];
        uiMs = new double[capacity];
        this.skip = skip;
        Start = new StartMark(this);
    }

    // Play begins with the first frame after the last scene load (the level behind the menu, the arena's level): the
    // frame a scene loads in is loading, not play. Heard from the first frame on, once the host has reset the runtime.
    private int lastLoadFrame = -1;
    private bool listening;

    /// <summary>The recorder's other half, first in every phase; register it beside the recorder.</summary>
    public IFrameSystem Start { get; }

    private sealed class StartMark : IFrameSystem
    {
        private readonly FrameRecorder r;
        public StartMark(FrameRecorder r) { this.r = r; }
        int IFrameSystem.Order => int.MinValue;
        void IFrameSystem.Poll() => r.frameStart = Stopwatch.GetTimestamp();
        void IFrameSystem.Render() => r.renderStart = Stopwatch.GetTimestamp();
    }

    void IFrameSystem.Render() => sceneDone = Stopwatch.GetTimestamp();

    void IFrameSystem.RenderOverlay() => uiDone = Stopwatch.GetTimestamp();

    /// <summary>Frames counted as start-up (loading, first compiles) before steady play is measured.</summary>
    public const int SteadyFrom = 300;

    /// <summary>Called once when steady play begins.</summary>
    public Action? AtSteady { get; set; }

    /// <summary>Frames recorded so far.</summary>
    public int Count => count;

    int IFrameSystem.Order => int.MaxValue;

    void IFrameSystem.EndOfFrame() => Mark();

    /// <summary>Closes the frame now ending (hosts that draw nothing call it after each step too).</summary>
    public void Mark()
    {
        long now = Stopwatch.GetTimestamp();
        if (!listening)
        {
            listening = true;
            Platform.Scenes.SceneManager.sceneLoaded += (_, _) => lastLoadFrame = count;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        long pause = GC.GetTotalPauseDuration().Ticks;
        if (seen++ >= skip && count < ms.Length)
        {
            if (count == 0) firstGameSeconds = Platform.Scenes.Time.unscaledTimeAsDouble;
            ms[count] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            bytes[count] = alloc - lastBytes;
            pauseMs[count] = TimeSpan.FromTicks(pause - lastPauseTicks).TotalMilliseconds;
            atSeconds[count] = Platform.Scenes.Time.unscaledTimeAsDouble - firstGameSeconds;
            bool drew = renderStart > frameStart;
            logicMs[count] = Stopwatch.GetElapsedTime(frameStart, drew ? renderStart : now).TotalMilliseconds;
            sceneMs[count] = drew ? Stopwatch.GetElapsedTime(renderStart, sceneDone).TotalMilliseconds : 0;
            uiMs[count] = drew ? Stopwatch.GetElapsedTime(sceneDone, uiDone).TotalMilliseconds : 0;
            count++;
            if (count == SteadyFrom) AtSteady?.Invoke();
        }
        last = now;
        lastBytes = alloc;
        lastPauseTicks = pause;
    }

    /// <summary>The figures of the run, with steady play counted from <paramref name="steadyFrom"/> frames on; the early
    /// window is the first <paramref name="firstSeconds"/> of game time.</summary>
    public FrameFigures Figures(int steadyFrom, double firstSeconds = 10)
    {
        int from = Math.Min(steadyFrom, Math.Max(0, count - 1));
        var steady = ms.AsSpan(from, count - from).ToArray();
        Array.Sort(steady);
        double median = Percentile(steady, 0.5);
        long allocated = 0;
        for (int i = from; i < count; i++) allocated += bytes[i];
        double longestPause = 0, worstEarly = 0, worstEarlyLoaded = 0, worstPlay = 0;
        int gcFrames = 0;
        int firstPlayable = Math.Min(lastLoadFrame + 1, Math.Max(0, count - 1));
        double playStart = count > 0 ? atSeconds[firstPlayable] : 0;
        for (int i = 0; i < count; i++)
        {
            longestPause = Math.Max(longestPause, pauseMs[i]);
            if (pauseMs[i] > 0) gcFrames++;
            if (atSeconds[i] <= firstSeconds) worstEarly = Math.Max(worstEarly, ms[i]);
            // The first second holds the scene load and the first uploads to the card; past it, a long frame is a stutter.
            if (atSeconds[i] > 1 && atSeconds[i] <= firstSeconds) worstEarlyLoaded = Math.Max(worstEarlyLoaded, ms[i]);
            if (i > firstPlayable && atSeconds[i] - playStart <= firstSeconds) worstPlay = Math.Max(worstPlay, ms[i]);
        }
        double total = 0;
        for (int i = 0; i < count; i++) total += ms[i];
        double Median(double[] a) { var x = a.AsSpan(from, count - from).ToArray(); Array.Sort(x); return Percentile(x, 0.5); }
        return new FrameFigures(count, total / 1000.0, median, Percentile(steady, 0.99), steady.Length > 0 ? steady[^1] : 0,
            count > from ? allocated / (double)(count - from) : 0, longestPause, gcFrames, worstEarly, worstEarlyLoaded,
            Median(logicMs), Median(sceneMs), Median(uiMs), playStart, worstPlay);
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
}

/// <summary>What a frame-time run prints.</summary>
public readonly record struct FrameFigures(int Frames, double Seconds, double MedianMs, double P99Ms, double MaxMs,
    double BytesPerFrame, double LongestGcPauseMs, int FramesWithGc, double WorstEarlyMs, double WorstEarlyLoadedMs,
    double LogicMs, double SceneMs, double UiMs, double PlayStartSeconds, double WorstPlayMs)
{
    /// <summary>Frames per second at the median frame.</summary>
    public double MedianFps => MedianMs > 0 ? 1000.0 / MedianMs : 0;

    /// <summary>One line of figures under a label.</summary>
    public string Line(string label) =>
        $"{label,-34} median {MedianMs,6:F2} ms ({MedianFps,5:F0} fps)  p99 {P99Ms,6:F2} ms  max {MaxMs,6:F2} ms  " +
        $"alloc {BytesPerFrame,8:F0} B/frame  longest GC pause {LongestGcPauseMs,5:F2} ms ({FramesWithGc} frames with GC)  " +
        $"first 10 s worst {WorstEarlyMs,6:F2} ms ({(MedianMs > 0 ? WorstEarlyMs / MedianMs : 0):F1}x median), " +
        $"1-10 s worst {WorstEarlyLoadedMs,6:F2} ms ({(MedianMs > 0 ? WorstEarlyLoadedMs / MedianMs : 0):F1}x), " +
        $"first 10 s of play worst {WorstPlayMs,6:F2} ms ({(MedianMs > 0 ? WorstPlayMs / MedianMs : 0):F1}x, play from {PlayStartSeconds:F1} s)  [{Frames} frames, {Seconds:F1} s]\n" +
        $"{"",-34} median split: logic {LogicMs:F2} ms, cameras {SceneMs:F2} ms, interface {UiMs:F2} ms, swap and rest {Math.Max(0, MedianMs - LogicMs - SceneMs - UiMs):F2} ms";
}
