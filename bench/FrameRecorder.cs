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
    private readonly bool[] loadCollected;
    private int lastLoadCollections;
    private long last, lastBytes, lastPauseTicks;
    private double firstGameSeconds;
    private int count;
    private readonly int skip;
    private int seen;
    // Where the time of each frame went: logic (input to the end of the update), the cameras, the interface, and the
    // rest (the buffer swap, which waits for the software rasteriser, and the end of the frame).
    private readonly double[] logicMs, sceneMs, uiMs;
    // What the renderer did in each frame: mesh draw calls and the vertices its batch rebuilds wrote.
    private readonly int[] drawCalls, rebuilt;
    private long frameStart, renderStart, sceneDone, uiDone;
    // Processor time of the whole process (every thread, the software rasteriser's included) over steady play: what a
    // frame costs the machine, which swings far less with other work on it than the frame's wall time does.
    private TimeSpan steadyCpuStart, steadyCpuEnd;

    private static unsafe TimeSpan CpuTime()
    {
        // Asked of the system directly: the runtime's own process object allocates on every read.
        long* ts = stackalloc long[2];
        return clock_gettime(ProcessCpuClock, ts) == 0 ? TimeSpan.FromTicks(ts[0] * TimeSpan.TicksPerSecond + ts[1] / 100) : TimeSpan.Zero;
    }

    private const int ProcessCpuClock = 2;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = false)]
    private static extern unsafe int clock_gettime(int clock, long* timespec);

    /// <summary>Records up to <paramref name="capacity"/> frames after skipping the first <paramref name="skip"/> (loading).</summary>
    public FrameRecorder(int capacity, int skip = 2)
    {
        ms = new double[capacity];
        bytes = new long[capacity];
        pauseMs = new double[capacity];
        atSeconds = new double[capacity];
        loadCollected = new bool[capacity];
        logicMs = new double[capacity];
        sceneMs = new double[capacity];
        uiMs = new double[capacity];
        drawCalls = new int[capacity];
        rebuilt = new int[capacity];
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

    /// <summary>Frames of warm-up after <see cref="SteadyWhen"/> first holds (the first jumps, sounds and texts).</summary>
    public const int WarmUpAfterCondition = 300;

    /// <summary>Called once when steady play begins.</summary>
    public Action? AtSteady { get; set; }

    /// <summary>
    /// When set, steady play begins <see cref="WarmUpAfterCondition"/> frames after this first holds (the menu's
    /// fly-through under way, a run's drive reached) rather than at <see cref="SteadyFrom"/>.
    /// </summary>
    public Func<bool>? SteadyWhen { get; set; }

    private int steadyStart = -1, conditionMet = -1;

    /// <summary>Frames recorded so far.</summary>
    public int Count => count;

    /// <summary>Frames of steady play recorded so far.</summary>
    public int SteadyCount => steadyStart < 0 ? 0 : count - steadyStart;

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
            loadCollected[count] = Platform.Hosting.FrameLoop.LoadCollections != lastLoadCollections;
            bool drew = renderStart > frameStart;
            logicMs[count] = Stopwatch.GetElapsedTime(frameStart, drew ? renderStart : now).TotalMilliseconds;
            sceneMs[count] = drew ? Stopwatch.GetElapsedTime(renderStart, sceneDone).TotalMilliseconds : 0;
            uiMs[count] = drew ? Stopwatch.GetElapsedTime(sceneDone, uiDone).TotalMilliseconds : 0;
            var stats = Platform.Rendering.RenderSystem.LastStats;
            drawCalls[count] = drew ? stats.drawCalls : 0;
            rebuilt[count] = drew ? stats.rebuiltVertices : 0;
            count++;
            if (steadyStart < 0 && count >= SteadyFrom && ReachedSteady())
            {
                steadyStart = count;
                steadyCpuStart = CpuTime();
                AtSteady?.Invoke();
            }
            steadyCpuEnd = CpuTime();
        }
        last = now;
        lastBytes = alloc;
        lastLoadCollections = Platform.Hosting.FrameLoop.LoadCollections;
        lastPauseTicks = pause;
    }

    private bool ReachedSteady()
    {
        if (SteadyWhen is null) return true;
        if (conditionMet < 0 && SteadyWhen()) conditionMet = count;
        return conditionMet >= 0 && count - conditionMet >= WarmUpAfterCondition;
    }

    /// <summary>The figures of the run, with steady play counted from where it began (the last frame when it never
    /// did); the early window is the first <paramref name="firstSeconds"/> of game time.</summary>
    public FrameFigures Figures(double firstSeconds = 10)
    {
        int from = Math.Min(steadyStart < 0 ? count : steadyStart, Math.Max(0, count - 1));
        var steady = ms.AsSpan(from, count - from).ToArray();
        Array.Sort(steady);
        double median = Percentile(steady, 0.5);
        long allocated = 0;
        for (int i = from; i < count; i++) allocated += bytes[i];
        double longestPause = 0, loadPause = 0, worstEarly = 0, worstEarlyLoaded = 0, worstPlay = 0;
        int gcFrames = 0;
        int firstPlayable = Math.Min(lastLoadFrame + 1, Math.Max(0, count - 1));
        double playStart = count > 0 ? atSeconds[firstPlayable] : 0;
        for (int i = 0; i < count; i++)
        {
            // Collections in the first second and the one the game makes behind each scene load belong to the load.
            if (atSeconds[i] <= 1 || loadCollected[i]) loadPause = Math.Max(loadPause, pauseMs[i]);
            else
            {
                longestPause = Math.Max(longestPause, pauseMs[i]);
                if (pauseMs[i] > 0) gcFrames++;
            }
            if (atSeconds[i] <= firstSeconds) worstEarly = Math.Max(worstEarly, ms[i]);
            // The first second holds the scene load and the first uploads to the card; past it, a long frame is a stutter.
            if (atSeconds[i] > 1 && atSeconds[i] <= firstSeconds) worstEarlyLoaded = Math.Max(worstEarlyLoaded, ms[i]);
            if (i > firstPlayable && atSeconds[i] - playStart <= firstSeconds) worstPlay = Math.Max(worstPlay, ms[i]);
        }
        double total = 0;
        for (int i = 0; i < count; i++) total += ms[i];
        double Median(double[] a) { var x = a.AsSpan(from, count - from).ToArray(); Array.Sort(x); return Percentile(x, 0.5); }
        return new FrameFigures(count, total / 1000.0, median, Percentile(steady, 0.99), steady.Length > 0 ? steady[^1] : 0,
            count > from ? allocated / (double)(count - from) : 0, longestPause, gcFrames, loadPause, count - from, worstEarly, worstEarlyLoaded,
            Median(logicMs), Median(sceneMs), Median(uiMs), playStart, worstPlay,
            count > from + 1 ? (steadyCpuEnd - steadyCpuStart).TotalMilliseconds / (count - from - 1) : 0);
    }

    /// <summary>The slowest steady frames, one line each (where the time went and what the renderer did), for finding
    /// what the 99th percentile is made of.</summary>
    public IEnumerable<string> SlowFrames(double share = 0.02)
    {
        int from = Math.Min(steadyStart < 0 ? count : steadyStart, Math.Max(0, count - 1));
        var order = Enumerable.Range(from, count - from).OrderByDescending(i => ms[i]).Take(Math.Max(1, (int)((count - from) * share)));
        foreach (int i in order.OrderBy(i => i))
            yield return $"frame {i,5} at {atSeconds[i],6:F2} s  {ms[i],6:F2} ms: logic {logicMs[i]:F2}, cameras {sceneMs[i]:F2}, interface {uiMs[i]:F2}, " +
                $"swap and rest {Math.Max(0, ms[i] - logicMs[i] - sceneMs[i] - uiMs[i]):F2}; {drawCalls[i]} draw calls, {rebuilt[i]} vertices rebuilt{(pauseMs[i] > 0 ? $", GC {pauseMs[i]:F2} ms" : "")}";
    }

    /// <summary>Median mesh draw calls and the mean batch vertices rebuilt per steady frame.</summary>
    public (double drawCalls, double rebuiltVertices) RendererWork()
    {
        int from = Math.Min(steadyStart < 0 ? count : steadyStart, Math.Max(0, count - 1));
        if (count - from <= 0) return (0, 0);
        var calls = drawCalls.AsSpan(from, count - from).ToArray();
        Array.Sort(calls);
        double sum = 0;
        for (int i = from; i < count; i++) sum += rebuilt[i];
        return (calls[calls.Length / 2], sum / (count - from));
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
}

/// <summary>What a frame-time run prints.</summary>
public readonly record struct FrameFigures(int Frames, double Seconds, double MedianMs, double P99Ms, double MaxMs,
    double BytesPerFrame, double LongestGcPauseMs, int FramesWithGc, double LoadGcPauseMs, int SteadyFrames, double WorstEarlyMs, double WorstEarlyLoadedMs,
    double LogicMs, double SceneMs, double UiMs, double PlayStartSeconds, double WorstPlayMs, double CpuMsPerFrame)
{
    /// <summary>Frames per second at the median frame.</summary>
    public double MedianFps => MedianMs > 0 ? 1000.0 / MedianMs : 0;

    /// <summary>One line of figures under a label.</summary>
    public string Line(string label) =>
        $"{label,-34} median {MedianMs,6:F2} ms ({MedianFps,5:F0} fps)  p99 {P99Ms,6:F2} ms  max {MaxMs,6:F2} ms  " +
        $"alloc {BytesPerFrame,8:F1} B/frame over {SteadyFrames} steady frames  longest GC pause in play {LongestGcPauseMs,5:F2} ms ({FramesWithGc} frames with GC; at load {LoadGcPauseMs:F2} ms)  " +
        $"first 10 s worst {WorstEarlyMs,6:F2} ms ({(MedianMs > 0 ? WorstEarlyMs / MedianMs : 0):F1}x median), " +
        $"1-10 s worst {WorstEarlyLoadedMs,6:F2} ms ({(MedianMs > 0 ? WorstEarlyLoadedMs / MedianMs : 0):F1}x), " +
        $"first 10 s of play worst {WorstPlayMs,6:F2} ms ({(MedianMs > 0 ? WorstPlayMs / MedianMs : 0):F1}x, play from {PlayStartSeconds:F1} s)  [{Frames} frames, {Seconds:F1} s]\n" +
        $"{"",-34} median split: logic {LogicMs:F2} ms, cameras {SceneMs:F2} ms, interface {UiMs:F2} ms, swap and rest {Math.Max(0, MedianMs - LogicMs - SceneMs - UiMs):F2} ms; " +
        $"processor time {CpuMsPerFrame:F1} ms a frame (all threads)";
}
