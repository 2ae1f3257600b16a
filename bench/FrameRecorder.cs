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
    // The generation of the last collection that paused the frame (-1: none).
    private readonly int[] gcGeneration;
    private int lastLoadCollections;
    private long last, lastBytes, lastPauseTicks;
    private double firstGameSeconds;
    private int count;
    private readonly int skip;
    private int seen;
    // Where the time of each frame went: logic (input to the end of the update), the cameras, the interface, the buffer
    // swap (which waits for the software rasteriser) and the rest (the end of the frame).
    private readonly double[] logicMs, sceneMs, uiMs, swapMs;
    // What else happened in each frame, to name the long ones: methods the main thread compiled and the time it spent
    // compiling, collections of any generation, fixed steps, the clock at its end and where the game was.
    private readonly int[] jitted, collections, steps, frameNo, fonts;
    private int lastFonts;
    private readonly double[] jitMs;
    // The main thread's own processor time in each frame: a long frame that ran little of its length waited (for the
    // rasteriser, a lock, the runtime, or a core the system gave to another thread).
    private readonly double[] ranMs;
    private long lastThreadCpu;
    private readonly long[] endTicks;
    private readonly string?[] phase;
    private long lastJitted, lastJitTicks;
    private int lastCollections;
    // What the renderer did in each frame: mesh draw calls and the vertices its batch rebuilds wrote.
    private readonly int[] drawCalls, rebuilt;
    // What the renderer sent to the card for the first time in each frame: meshes given new buffers, their vertices,
    // programs and textures made (to tell a frame of first uploads from one the machine's load stretched).
    private readonly int[] newUploads, newUploadVertices, newPrograms;
    private long frameStart, renderStart, sceneDone, uiDone;
    // With QUOLT_RASTER=1: the rasteriser threads' processor time and their time kept off a core in each frame, and the
    // main thread's time kept off a core (nanoseconds).
    private RasteriserClock? raster;
    private long[]? rasterRun, rasterWait, mainWait, othersRun, endStamps;
    // Who else had the cores in each frame: the longest any one rasteriser thread stood without a core, the display
    // server's time run and off a core (nanoseconds), the cores' idle time, the time some thread of the machine stood
    // ready without a core (microseconds), the host's time taken (clock ticks) and the runtime's compiling on the
    // process's other threads (100 ns ticks).
    private long[]? swapStamps, rasterLongestWait, displayRun, displayWait, idleMicros, pressureMicros, stealTicks, otherCompileTicks, minorFaults, majorFaults;
    private RasteriserClock.Reading lastRaster;

    // With QUOLT_RASTER_STAGES=1 as well: the pixels each drawing stage shaded in each frame, counted by the driver from
    // the first frame (counting waits for the card, so the frame times of such a run are not the game's).
    private List<Dictionary<string, ulong>>? stagePixels;
    private Dictionary<string, ulong> lastStageTotals = new();

    /// <summary>Counts each frame's shaded pixels per drawing stage from the first frame (see <see cref="Platform.Rendering.GpuCounters"/>).</summary>
    public void CountStagePixels()
    {
        stagePixels = new();
        Platform.Rendering.GpuCounters.Enabled = true;
    }

    // Every second of the run before steady play, what each of the process's threads had run so far (by name), with the
    // frame it was read at.
    private ThreadRunTable? threadRuns;

    /// <summary>Also reads what the rasteriser's threads ran in each frame (see <see cref="RasteriserClock"/>).</summary>
    public void WatchRasteriser()
    {
        raster = new RasteriserClock();
        threadRuns = new ThreadRunTable(ms.Length / 60 + 32);
        rasterRun = new long[ms.Length];
        rasterWait = new long[ms.Length];
        mainWait = new long[ms.Length];
        othersRun = new long[ms.Length];
        endStamps = new long[ms.Length];
        rasterLongestWait = new long[ms.Length];
        swapStamps = new long[ms.Length];
        displayRun = new long[ms.Length];
        displayWait = new long[ms.Length];
        idleMicros = new long[ms.Length];
        pressureMicros = new long[ms.Length];
        stealTicks = new long[ms.Length];
        otherCompileTicks = new long[ms.Length];
        minorFaults = new long[ms.Length];
        majorFaults = new long[ms.Length];
    }
    // The main thread's allocated bytes where its drawing began, the cameras were done and the interface was done:
    // which phase made a frame's garbage.
    private long bytesAtRender, bytesAtScene, bytesAtUi;
    private readonly long[] logicBytes, sceneBytes, uiBytes;
    // Processor time of the whole process (every thread, the software rasteriser's included) over steady play: what a
    // frame costs the machine, which swings far less with other work on it than the frame's wall time does.
    private TimeSpan steadyCpuStart, steadyCpuEnd;

    /// <summary>Processor time of the whole process so far.</summary>
    internal static unsafe TimeSpan CpuTime()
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
        gcGeneration = new int[capacity];
        logicMs = new double[capacity];
        sceneMs = new double[capacity];
        uiMs = new double[capacity];
        jitted = new int[capacity];
        collections = new int[capacity];
        steps = new int[capacity];
        frameNo = new int[capacity];
        fonts = new int[capacity];
        jitMs = new double[capacity];
        ranMs = new double[capacity];
        endTicks = new long[capacity];
        phase = new string?[capacity];
        swapMs = new double[capacity];
        drawCalls = new int[capacity];
        rebuilt = new int[capacity];
        newUploads = new int[capacity];
        newUploadVertices = new int[capacity];
        newPrograms = new int[capacity];
        logicBytes = new long[capacity];
        sceneBytes = new long[capacity];
        uiBytes = new long[capacity];
        this.skip = skip;
        Start = new StartMark(this);
    }

    // Play begins with the first frame after the last scene load (the level behind the menu, the arena's level): the
    // frame a scene loads in is loading, not play. Heard from the first frame on, once the host has reset the runtime.
    private int lastLoadFrame = -1;
    private bool listening;

    /// <summary>Frames recorded while a warm-up held play behind the loader, and the one it ended in.</summary>
    public int HeldFrames => heldFrames;

    /// <summary>Frames recorded since the last one that loaded or was held behind the loader.</summary>
    public int FramesSinceLoad => count - 1 - lastLoadFrame;

    // The first frame recorded after the last one that loaded (the last recorded one if none came after it).
    private int FirstPlayable => Math.Min(lastLoadFrame + 1, Math.Max(0, count - 1));
    private int holdsSeen, heldFrames, firstHeldFrame = -1;

    /// <summary>The recorder's other half, first in every phase; register it beside the recorder.</summary>
    public IFrameSystem Start { get; }

    private sealed class StartMark : IFrameSystem
    {
        private readonly FrameRecorder r;
        public StartMark(FrameRecorder r) { this.r = r; }
        int IFrameSystem.Order => int.MinValue;
        void IFrameSystem.Poll() => r.frameStart = Stopwatch.GetTimestamp();

        void IFrameSystem.Render()
        {
            r.renderStart = Stopwatch.GetTimestamp();
            r.bytesAtRender = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    void IFrameSystem.Render()
    {
        sceneDone = Stopwatch.GetTimestamp();
        bytesAtScene = GC.GetAllocatedBytesForCurrentThread();
    }

    void IFrameSystem.RenderOverlay()
    {
        uiDone = Stopwatch.GetTimestamp();
        bytesAtUi = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Frames counted as start-up (loading, first compiles) before steady play is measured.</summary>
    public const int SteadyFrom = 300;

    /// <summary>Frames of warm-up after <see cref="SteadyWhen"/> first holds (the first jumps, sounds and texts).</summary>
    public const int WarmUpAfterCondition = 300;

    /// <summary>Where the game is (its scene and state), asked at the end of every frame; null leaves it blank.</summary>
    public Func<string?>? Phase { get; set; }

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
        long jitCount = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        long jitTicks = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).Ticks;
        int gcCount = GC.CollectionCount(0);
        long threadCpu = SlowCalls.ThreadCpuTicks();
        var rasterNow = raster?.Read() ?? default;
        if (seen++ >= skip && count < ms.Length)
        {
            if (raster is not null)
            {
                rasterRun![count] = rasterNow.Run - lastRaster.Run;
                rasterWait![count] = rasterNow.Wait - lastRaster.Wait;
                mainWait![count] = rasterNow.MainWait - lastRaster.MainWait;
                // The process's other threads: the runtime's compiler and collector, the game's workers, the sound.
                othersRun![count] = rasterNow.Process - lastRaster.Process - rasterRun[count] - (rasterNow.MainRun - lastRaster.MainRun);
                rasterLongestWait![count] = rasterNow.LongestThreadWait;
                displayRun![count] = rasterNow.DisplayRun - lastRaster.DisplayRun;
                displayWait![count] = rasterNow.DisplayWait - lastRaster.DisplayWait;
                idleMicros![count] = rasterNow.IdleMicros - lastRaster.IdleMicros;
                pressureMicros![count] = rasterNow.PressureMicros - lastRaster.PressureMicros;
                stealTicks![count] = rasterNow.StealTicks - lastRaster.StealTicks;
                otherCompileTicks![count] = rasterNow.OtherCompileTicks - lastRaster.OtherCompileTicks;
                minorFaults![count] = rasterNow.MinorFaults - lastRaster.MinorFaults;
                majorFaults![count] = rasterNow.MajorFaults - lastRaster.MajorFaults;
                endStamps![count] = now;
                if (stagePixels is not null)
                {
                    var frame = new Dictionary<string, ulong>();
                    foreach (var (stage, px, _) in Platform.Rendering.GpuCounters.Totals())
                    {
                        frame[stage] = px - lastStageTotals.GetValueOrDefault(stage);
                        lastStageTotals[stage] = px;
                    }
                    stagePixels.Add(frame);
                }
            }
            // A scene's first frames held behind the loader while they warm up are loading too, as is the frame the
            // hold ended in. Steady play begins as many frames later.
            if (Platform.Hosting.PlayWarmUp.Holding || Platform.Hosting.PlayWarmUp.Ended != holdsSeen)
            {
                holdsSeen = Platform.Hosting.PlayWarmUp.Ended;
                if (heldFrames == 0) firstHeldFrame = count;
                lastLoadFrame = count;
                heldFrames++;
            }
            // What the threads ran, read before steady play only, where the early frames are named: each second and the
            // first frame after a load. A frame held behind the loader is loading (counted just above), so a hold's
            // frames do not each take a reading of their own and fill the table before play has begun.
            if (raster is not null && steadyStart < 0 && (count % 60 == 0 || count == lastLoadFrame + 1)) threadRuns!.Read(count);
            if (count == 0) firstGameSeconds = Platform.Scenes.Time.unscaledTimeAsDouble;
            ms[count] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            bytes[count] = alloc - lastBytes;
            pauseMs[count] = TimeSpan.FromTicks(pause - lastPauseTicks).TotalMilliseconds;
            atSeconds[count] = Platform.Scenes.Time.unscaledTimeAsDouble - firstGameSeconds;
            loadCollected[count] = Platform.Hosting.FrameLoop.LoadCollections != lastLoadCollections;
            // Asked only of a frame that collected (the answer is an object), and kept out of the next frame's bytes.
            gcGeneration[count] = pause != lastPauseTicks ? GC.GetGCMemoryInfo(GCKind.Any).Generation : -1;
            if (pause != lastPauseTicks) alloc = GC.GetAllocatedBytesForCurrentThread();
            bool drew = renderStart > frameStart;
            logicMs[count] = Stopwatch.GetElapsedTime(frameStart, drew ? renderStart : now).TotalMilliseconds;
            sceneMs[count] = drew ? Stopwatch.GetElapsedTime(renderStart, sceneDone).TotalMilliseconds : 0;
            uiMs[count] = drew ? Stopwatch.GetElapsedTime(sceneDone, uiDone).TotalMilliseconds : 0;
            logicBytes[count] = (drew ? bytesAtRender : alloc) - lastBytes;
            sceneBytes[count] = drew ? bytesAtScene - bytesAtRender : 0;
            uiBytes[count] = drew ? bytesAtUi - bytesAtScene : 0;
            jitted[count] = (int)(jitCount - lastJitted);
            jitMs[count] = TimeSpan.FromTicks(jitTicks - lastJitTicks).TotalMilliseconds;
            ranMs[count] = TimeSpan.FromTicks(threadCpu - lastThreadCpu).TotalMilliseconds;
            collections[count] = gcCount - lastCollections;
            steps[count] = Platform.Hosting.FrameLoop.LastFixedSteps;
            frameNo[count] = Platform.Scenes.Time.frameCount;
            fonts[count] = Platform.UI.FontLibrary.LoadCount - lastFonts;
            endTicks[count] = DateTime.UtcNow.Ticks;
            phase[count] = Phase?.Invoke();
            // The window shows a frame in the middle of the next one (after its cameras, or before its drawing when
            // it draws straight into the window): the swap is taken out of the phase it fell in.
            long swapAt = Platform.Hosting.WindowHost.LastPresentStarted;
            swapMs[count] = swapAt > last ? Platform.Hosting.WindowHost.LastPresentMs : 0;
            if (swapStamps is not null) swapStamps[count] = swapMs[count] > 0 ? swapAt : 0;
            if (swapMs[count] > 0)
            {
                if (drew && swapAt >= sceneDone && swapAt <= uiDone) uiMs[count] = Math.Max(0, uiMs[count] - swapMs[count]);
                else if (drew && swapAt >= renderStart && swapAt <= sceneDone) sceneMs[count] = Math.Max(0, sceneMs[count] - swapMs[count]);
                else if (swapAt >= frameStart && (!drew || swapAt <= renderStart)) logicMs[count] = Math.Max(0, logicMs[count] - swapMs[count]);
            }
            var stats = Platform.Rendering.RenderSystem.LastStats;
            drawCalls[count] = drew ? stats.drawCalls : 0;
            rebuilt[count] = drew ? stats.rebuiltVertices : 0;
            newUploads[count] = drew ? stats.newUploads : 0;
            newUploadVertices[count] = drew ? stats.newUploadVertices : 0;
            newPrograms[count] = drew ? stats.programsMade + stats.texturesMade : 0;
            count++;
            if (steadyStart < 0 && count >= SteadyFrom + heldFrames && ReachedSteady())
            {
                steadyStart = count;
                steadyCpuStart = CpuTime();
                AtSteady?.Invoke();
                // What the hooks made as steady play begins (the call list's reporter, the type tally) is the bench's,
                // not the first steady frame's.
                alloc = GC.GetAllocatedBytesForCurrentThread();
            }
            steadyCpuEnd = CpuTime();
        }
        last = now;
        lastRaster = rasterNow;
        lastThreadCpu = threadCpu;
        lastBytes = alloc;
        lastLoadCollections = Platform.Hosting.FrameLoop.LoadCollections;
        lastPauseTicks = pause;
        lastJitted = jitCount;
        lastFonts = Platform.UI.FontLibrary.LoadCount;
        lastJitTicks = jitTicks;
        lastCollections = gcCount;
    }

    /// <summary>
    /// Prints every frame of the first <paramref name="firstSeconds"/> of play (and the load before it) that took over
    /// <paramref name="overMedian"/> times the steady median: when it came, where the game was, its split, what the
    /// main thread compiled in it and whether it collected. <paramref name="compiled"/> names the compiled methods.
    /// </summary>
    public void PrintSpikes(SpikeLog? compiled, double firstSeconds = 10, double overMedian = 2)
    {
        var f = Figures(firstSeconds);
        double limit = f.MedianMs * overMedian;
        int firstPlayable = FirstPlayable;
        // The main thread's processor time holds up under other work on the machine far better than wall time does:
        // QUOLT_SPIKES_BY=cpu lists the frames whose main thread ran over the multiple of its steady median instead.
        double threadMedian = SteadyRanMedian();
        bool byCpu = Environment.GetEnvironmentVariable("QUOLT_SPIKES_BY") == "cpu";
        Console.WriteLine(byCpu
            ? $"{"",-34} frames whose main thread ran over {overMedian}x its steady median ({threadMedian * overMedian:F2} ms) up to {firstSeconds} s into play (play from frame {firstPlayable}):"
            : $"{"",-34} frames over {overMedian}x the median ({limit:F2} ms) up to {firstSeconds} s into play (play from frame {firstPlayable}):");
        // What the renderer sent to the card for the first time and rebuilt in every frame of early play (long or not).
        // And the frame of early play whose main thread ran longest.
        int sentFrames = 0, sent = 0, rebuiltFrames = 0, made = 0, worstAt = -1;
        long sentVertices = 0, rebuiltVertices = 0;
        double worstThread = 0;
        foreach (int i in EarlyPlayFrames(f, firstSeconds))
        {
            if (newUploads[i] > 0) { sentFrames++; sent += newUploads[i]; sentVertices += newUploadVertices[i]; }
            if (rebuilt[i] > 0) { rebuiltFrames++; rebuiltVertices += rebuilt[i]; }
            made += newPrograms[i];
            if (ranMs[i] > worstThread) (worstThread, worstAt) = (ranMs[i], i);
        }
        Console.WriteLine($"{"",-36}in play: {sent} new mesh(es) sent to the card in {sentFrames} frame(s) ({sentVertices} vertices), " +
            $"{rebuiltVertices} batch vertices rebuilt in {rebuiltFrames} frame(s), {made} program(s) or texture(s) made");
        Console.WriteLine($"{"",-36}main thread on a core: steady median {threadMedian:F2} ms, first {firstSeconds} s of play worst {worstThread:F2} ms " +
            $"({(threadMedian > 0 ? worstThread / threadMedian : 0):F1}x, frame #{worstAt} at {(worstAt >= 0 ? atSeconds[worstAt] : 0):F2} s)");
        for (int i = 0; i < count; i++)
        {
            if (atSeconds[i] - f.PlayStartSeconds > firstSeconds) break;
            if (byCpu ? ranMs[i] <= threadMedian * overMedian : ms[i] <= limit) continue;
            double rest = Math.Max(0, ms[i] - logicMs[i] - sceneMs[i] - uiMs[i]);
            Console.WriteLine($"{"",-36}#{i,-5} {atSeconds[i],6:F2} s {(i <= firstPlayable ? "load" : "play"),-4} {phase[i],-28} {ms[i],7:F2} ms (main thread on a core {ranMs[i]:F2} ms): " +
                $"logic {logicMs[i]:F2} ({steps[i]} steps), cameras {sceneMs[i]:F2}, interface {uiMs[i]:F2}, swap and rest {rest:F2}; " +
                $"compiled {jitted[i]} ({jitMs[i]:F2} ms){(collections[i] > 0 ? $", {collections[i]} collection(s) {pauseMs[i]:F2} ms" : "")}{(fonts[i] > 0 ? $", {fonts[i]} font size(s) loaded" : "")}{(newUploads[i] > 0 ? $", {newUploads[i]} new mesh(es) sent to the card ({newUploadVertices[i]} vertices)" : "")}{(newPrograms[i] > 0 ? $", {newPrograms[i]} program(s) or texture(s) made" : "")}{(rebuilt[i] > 0 ? $", {rebuilt[i]} batch vertices rebuilt" : "")}{(bytes[i] > 65536 ? $", {bytes[i] / 1024} KB" : "")}");
            if (compiled is null) continue;
            foreach (var (what, callMs, ran) in compiled.SlowCallsOf(frameNo[i]).OrderByDescending(x => x.ms).Take(6))
                Console.WriteLine($"{"",-44}{callMs,7:F2} ms in {what} (ran {ran:F2})");
            if (i > 0)
            {
                var pauses = compiled.PausesBetween(endTicks[i - 1], endTicks[i]);
                if (pauses.Count > 0)
                    Console.WriteLine($"{"",-44}{pauses.Sum(p => p.ms),7:F2} ms the runtime held every thread: {string.Join(", ", pauses.Select(p => $"{p.ms:F2} ms (reason {p.reason}{(p.byMain ? ", by this thread" : "")})"))}");
            }
            if (jitted[i] == 0 || i == 0) continue;
            var names = compiled.CompiledBetween(endTicks[i - 1], endTicks[i]);
            foreach (var g in names.GroupBy(n => n.Contains('.') ? n[..n.IndexOf('.')] : n).OrderByDescending(g => g.Count()).Take(8))
                Console.WriteLine($"{"",-44}{g.Count(),4} x {g.Key}: {string.Join(", ", g.Select(n => n[(n.IndexOf('.') + 1)..]).Distinct().Take(6))}");
        }
    }

    /// <summary>
    /// Every frame of the first <paramref name="firstSeconds"/> of play in which the main thread compiled or the runtime
    /// held every thread, whatever the frame's length: what is still met for the first time in play, and the stops
    /// swapping in recompiled code, even where the machine was fast enough to hide them.
    /// </summary>
    public void PrintFirstTimeWork(SpikeLog log, double firstSeconds = 10)
    {
        var f = Figures(firstSeconds);
        int firstPlayable = FirstPlayable;
        // What the main thread itself ran (its processor time) in the frames of the first seconds of play, against steady
        // play: unlike the frames' wall time, the machine's other work hardly moves it.
        double ranMedian = SteadyRanMedian();
        int compiledInPlay = 0;
        double compileMs = 0;
        var early = new List<int>();
        foreach (int i in EarlyPlayFrames(f, firstSeconds))
        {
            compiledInPlay += jitted[i];
            compileMs += jitMs[i];
            early.Add(i);
        }
        var top = early.OrderByDescending(i => ranMs[i]).Take(5).ToList();
        Console.WriteLine($"{"",-34} main thread ran {ranMedian:F2} ms a steady frame (median); in the first {firstSeconds} s of play it compiled {compiledInPlay} methods ({compileMs:F1} ms), and ran most in " +
            string.Join(", ", top.Select(i => $"#{i} {ranMs[i]:F2} ms ({ranMs[i] / Math.Max(ranMedian, 1e-3):F1}x)")));
        Console.WriteLine($"{"",-34} compiles and runtime stops in the first {firstSeconds} s of play (play from frame {firstPlayable}):");
        foreach (int i in EarlyPlayFrames(f, firstSeconds))
        {
            var pauses = log.PausesBetween(endTicks[i - 1], endTicks[i]);
            if (jitted[i] == 0 && pauses.Count == 0) continue;
            double own = logicMs[i] + sceneMs[i] + uiMs[i];
            Console.WriteLine($"{"",-36}#{i,-5} {atSeconds[i],6:F2} s {phase[i],-28} {ms[i],7:F2} ms (own {own:F2}, ran {ranMs[i]:F2}): compiled {jitted[i]} ({jitMs[i]:F2} ms)" +
                (pauses.Count > 0 ? $", held {pauses.Sum(p => p.ms):F2} ms in {pauses.Count} stop(s){(pauses.Any(p => p.reason == 1 || p.reason == 6) ? " (a collection)" : "")}" : ""));
            if (jitted[i] == 0) continue;
            foreach (var n in log.CompiledBetween(endTicks[i - 1], endTicks[i], fullNames: true).Take(16))
                Console.WriteLine($"{"",-44}{n}");
        }
    }

    /// <summary>
    /// What the runtime's tier-up worker recompiled: how many methods behind the loader, then in each second of the
    /// first <paramref name="firstSeconds"/> of play, and the types it recompiled most in play. Each of these is hot code
    /// that was first called often enough only once play began; while the worker runs it is one more busy thread, and
    /// its finishing a batch is when the main thread can wait on the runtime.
    /// </summary>
    public void PrintTierUp(SpikeLog log, double firstSeconds = 10)
    {
        var f = Figures(firstSeconds);
        int firstPlayable = FirstPlayable;
        if (firstPlayable <= 0 || count < 2) return;
        int atLoad = log.TieredUpBetween(0, endTicks[firstPlayable]).Count;
        var inPlay = new List<string>();
        var bySecond = new List<string>();
        int second = 0, from = firstPlayable;
        for (int i = firstPlayable + 1; i <= count; i++)
        {
            bool last = i == count || atSeconds[i] - f.PlayStartSeconds > firstSeconds;
            if (!last && (int)(atSeconds[i] - f.PlayStartSeconds) == second) continue;
            var these = log.TieredUpBetween(endTicks[from], endTicks[i - 1]);
            inPlay.AddRange(these);
            bySecond.Add($"{second} s: {these.Count}");
            if (last) break;
            from = i - 1;
            second = (int)(atSeconds[i] - f.PlayStartSeconds);
        }
        Console.WriteLine($"{"",-34} tier-up recompiled {atLoad} methods up to the first play frame, {inPlay.Count} in the first {firstSeconds} s of play ({string.Join(", ", bySecond)})");
        if (inPlay.Count == 0) return;
        string TypeOf(string full) => full.IndexOf("::", StringComparison.Ordinal) is int at and >= 0 ? full[..at] : full;
        Console.WriteLine($"{"",-36}most by type: " + string.Join(", ", inPlay.GroupBy(TypeOf).OrderByDescending(g => g.Count()).Take(12).Select(g => $"{g.Key} {g.Count()}")));
    }

    /// <summary>
    /// What was compiled, on which thread, while a scene's first frames were held behind the loader: the count by thread
    /// in each quarter second of the hold, then every method compiled in its last <paramref name="lastSeconds"/>. A hold
    /// that ran to its cap shows here what kept the compiler from going quiet.
    /// </summary>
    public void PrintHoldCompiles(SpikeLog log, double lastSeconds = 1.0)
    {
        if (firstHeldFrame < 0 || heldFrames == 0) return;
        long from = firstHeldFrame > 0 ? endTicks[firstHeldFrame - 1] : endTicks[0] - TimeSpan.FromMilliseconds(ms[0]).Ticks, to = endTicks[firstHeldFrame + heldFrames - 1];
        var all = log.CompiledOnAnyThreadBetween(from, to);
        Console.WriteLine($"{"",-34} compiled while held (frames {firstHeldFrame}-{firstHeldFrame + heldFrames - 1}, {TimeSpan.FromTicks(to - from).TotalSeconds:F2} s): {all.Count} methods");
        foreach (var g in all.GroupBy(c => (int)(TimeSpan.FromTicks(c.stamp - from).TotalSeconds * 4)).OrderBy(g => g.Key))
            Console.WriteLine($"{"",-36}{g.Key * 0.25:F2} s: " + string.Join(", ", g.GroupBy(c => c.thread).Select(t => $"{t.Key} {t.Count()}")));
        long lastFrom = to - TimeSpan.FromSeconds(lastSeconds).Ticks;
        foreach (var (stamp, thread, name) in all)
            if (stamp > lastFrom)
                Console.WriteLine($"{"",-36}{TimeSpan.FromTicks(stamp - from).TotalSeconds:F3} s {thread}: {name}");
    }

    /// <summary>
    /// With the rasteriser watched: its threads' steady median processor time a frame, then every frame of the first
    /// <paramref name="firstSeconds"/> of play whose rasteriser ran over <paramref name="overMedian"/> times that or
    /// whose wall time passed that multiple of its median, with the frame's swap, the main thread's own time and the
    /// time either side stood without a core. The rasteriser draws a frame while the next one's logic runs, so its
    /// work shows one frame late.
    /// </summary>
    public void PrintRasteriser(double firstSeconds = 10, double overMedian = 1.5)
    {
        if (raster is null) return;
        var f = Figures(firstSeconds);
        int from = Math.Min(steadyStart < 0 ? count : steadyStart, Math.Max(0, count - 1));
        double Median(long[] a) { var x = a.AsSpan(from, count - from).ToArray(); Array.Sort(x); return x.Length == 0 ? 0 : x[x.Length / 2] / 1e6; }
        double runMedian = Median(rasterRun!), waitMedian = Median(rasterWait!), othersMedian = Median(othersRun!);
        int firstPlayable = FirstPlayable;
        var others = new long[count];
        for (int i = 0; i < count; i++) others[i] = (long)(OtherProcessesMs(i) * 1e6);
        Console.WriteLine($"{"",-34} rasteriser: steady median {runMedian:F2} ms of its threads' processor time a frame ({waitMedian:F2} ms kept off a core, " +
            $"{Median(rasterLongestWait!):F2} ms the longest one thread), the process's other threads {othersMedian:F2} ms, the display server {Median(displayRun!):F2} ms " +
            $"({(raster.SeesDisplay ? "" : "not found, ")}{Median(displayWait!):F2} off a core), cores idle {Median(idleMicros!) * 1e3:F1} ms, some thread waiting {Median(pressureMicros!) * 1e3:F1} ms, " +
            $"other processes {Median(others):F1} ms; frames of the first {firstSeconds} s of play over {overMedian}x either median (play from frame {firstPlayable}):");
        double worstRun = 0;
        int worstAt = -1;
        foreach (int i in EarlyPlayFrames(f, firstSeconds))
            if (rasterRun![i] > worstRun) (worstRun, worstAt) = (rasterRun[i], i);
        Console.WriteLine($"{"",-36}worst rasteriser frame in play: #{worstAt} {worstRun / 1e6:F2} ms ({(runMedian > 0 ? worstRun / 1e6 / runMedian : 0):F1}x)");
        // Which threads ran how much in each second of early play.
        var runs = threadRuns!;
        for (int k = 1; k < runs.Count; k++)
        {
            int a = runs.FrameOf(k - 1), b = runs.FrameOf(k);
            if (b <= firstPlayable || atSeconds[a] - f.PlayStartSeconds > firstSeconds) continue;
            var parts = Enumerable.Range(0, runs.Names).Select(j => (name: runs.NameAt(j), ms: (runs.RunAt(k, j) - runs.RunAt(k - 1, j)) / 1e6 / (b - a)))
                .Where(x => x.ms >= 0.05).OrderByDescending(x => x.ms).Select(x => $"{x.name} {x.ms:F2}");
            Console.WriteLine($"{"",-36}frames {a}-{b} ({atSeconds[a]:F1} s), ms a frame: {string.Join(", ", parts)}");
        }
        for (int i = 0; i < count && atSeconds[i] - f.PlayStartSeconds <= firstSeconds; i++)
        {
            double run = rasterRun![i] / 1e6;
            if (ms[i] <= f.MedianMs * overMedian && run <= runMedian * overMedian) continue;
            Console.WriteLine($"{"",-36}#{i,-5} {atSeconds[i],6:F2} s {(i <= firstPlayable ? "load" : "play")} {ms[i],7:F2} ms ({ms[i] / Math.Max(f.MedianMs, 1e-3),4:F1}x): " +
                $"rasteriser ran {run,7:F2} ms ({run / Math.Max(runMedian, 1e-3),4:F1}x), off a core {rasterWait![i] / 1e6,6:F2}; swap {swapMs[i],6:F2}; " +
                $"longest one thread off a core {rasterLongestWait![i] / 1e6,5:F2}; main thread ran {ranMs[i],6:F2}, off a core {mainWait![i] / 1e6,5:F2}; other threads ran {othersRun![i] / 1e6,6:F2} " +
                $"(compiling {otherCompileTicks![i] / (double)TimeSpan.TicksPerMillisecond:F2}); display server ran {displayRun![i] / 1e6:F2}, off a core {displayWait![i] / 1e6:F2}; " +
                $"cores idle {idleMicros![i] / 1e3:F1}, some thread waiting {pressureMicros![i] / 1e3:F1}, host took {stealTicks![i] * (1000 / RasteriserClock.TicksPerSecond):F0}, other processes {OtherProcessesMs(i):F1}; page faults {minorFaults![i]} ({majorFaults![i]} from disk); {drawCalls[i]} draws, ends {endStamps![i] / (double)Stopwatch.Frequency:F6}{(stagePixels is not null && i < stagePixels.Count ? "; kpixels " + string.Join(" ", stagePixels[i].Select(kv => $"{kv.Key}={kv.Value / 1000}")) : "")}{(newUploads[i] > 0 ? $", {newUploads[i]} sent" : "")}{(rebuilt[i] > 0 ? $", {rebuilt[i]} rebuilt" : "")}");
        }
    }

    /// <summary>
    /// The <paramref name="top"/> longest frames of the first <paramref name="firstSeconds"/> of play, by their number in
    /// play, longest first. Numbered as QUOLT_SCREENSHOT_PLAY and QUOLT_STATE_HASH count (1 is the first frame after the
    /// load), so the frame named here is the one a shot of that number shows. Frame 1 is left out, as the run's own
    /// first-10-s figure leaves it out: its time passes with the last loading image still on the screen. Under a fixed
    /// frame time every run of a build draws the same frames, so a frame the content makes slow comes back at the same
    /// number run after run, while one the machine stretched lands anywhere.
    /// </summary>
    public string WorstPlayFrames(int top = 4, double firstSeconds = 10)
    {
        var f = Figures(firstSeconds);
        int firstPlayable = FirstPlayable;
        var worst = EarlyPlayFrames(f, firstSeconds).OrderByDescending(i => ms[i]).Take(top);
        return "longest frames of the first " + firstSeconds + " s of play: " + string.Join("; ", worst.Select(i =>
            $"play frame {i - firstPlayable + 1} {ms[i]:F2} ms ({ms[i] / Math.Max(f.MedianMs, 1e-3):F1}x; swap {swapMs[i]:F2}, main thread ran {ranMs[i]:F2}" +
            $"{(raster is not null ? $", rasteriser ran {rasterRun![i] / 1e6:F1}" : "")}{(newUploads[i] > 0 ? $", {newUploads[i]} sent" : "")}" +
            $"{(newPrograms[i] > 0 ? $", {newPrograms[i]} made" : "")}{(fonts[i] > 0 ? $", {fonts[i]} font sizes" : "")}{(jitted[i] > 0 ? $", compiled {jitted[i]}" : "")})"));
    }

    /// <summary>
    /// Writes every frame from the load to <paramref name="firstSeconds"/> into play to <paramref name="file"/>, one
    /// tab-separated line each, numbered by play frame as <see cref="WorstPlayFrames"/> numbers them (1 is the first
    /// frame after the load; 0 and below are the load), for setting several runs side by side frame by frame.
    /// </summary>
    public void WriteFrameLog(string file, double firstSeconds = 10)
    {
        var f = Figures(firstSeconds);
        int firstPlayable = FirstPlayable;
        using var w = new StreamWriter(file);
        w.WriteLine("play\tgame\tat\tms\tlogic\tcameras\tui\tswap\tran\traster\trasteroff\tmainoff\tothers\tdraws\tsent\tmade\tfonts\trebuilt\tcompiled\tbytes\tphase" +
            "\trastermaxoff\tdisplay\tdisplayoff\tidle\tpressure\tsteal\tcompileother\totherprocs\tminflt\tmajflt\tswapat\tend\tpid");
        // Clock readings in seconds of the system's monotonic clock, the one a system-wide trace of the scheduler can be
        // recorded against (perf record -k CLOCK_MONOTONIC).
        string Stamp(long[]? a, int i) => a is null || a[i] == 0 ? "" : (a[i] / (double)Stopwatch.Frequency).ToString("F6");
        string Ms(long[]? a, int i, double perMs) => a is null ? "" : (a[i] / perMs).ToString("F2");
        for (int i = 0; i < count && atSeconds[i] - f.PlayStartSeconds <= firstSeconds; i++)
            w.WriteLine(string.Join('\t', i - firstPlayable + 1, frameNo[i], (atSeconds[i] - f.PlayStartSeconds).ToString("F3"), ms[i].ToString("F3"),
                logicMs[i].ToString("F3"), sceneMs[i].ToString("F3"), uiMs[i].ToString("F3"), swapMs[i].ToString("F3"), ranMs[i].ToString("F3"),
                Ms(rasterRun, i, 1e6), Ms(rasterWait, i, 1e6), Ms(mainWait, i, 1e6), Ms(othersRun, i, 1e6), drawCalls[i], newUploads[i], newPrograms[i], fonts[i], rebuilt[i], jitted[i], bytes[i], phase[i] ?? "",
                Ms(rasterLongestWait, i, 1e6), Ms(displayRun, i, 1e6), Ms(displayWait, i, 1e6), Ms(idleMicros, i, 1e3), Ms(pressureMicros, i, 1e3),
                Ms(stealTicks, i, RasteriserClock.TicksPerSecond / 1000), Ms(otherCompileTicks, i, TimeSpan.TicksPerMillisecond),
                raster is null ? "" : OtherProcessesMs(i).ToString("F2"), raster is null ? "" : minorFaults![i], raster is null ? "" : majorFaults![i],
                Stamp(swapStamps, i), Stamp(endStamps, i), Environment.ProcessId));
    }

    // Processor time the machine's other processes ran in frame i (all the cores' busy time but this process's and the
    // display server's), in milliseconds: the cores' wall time less their idle time and the host's, less ours.
    private double OtherProcessesMs(int i) =>
        Environment.ProcessorCount * ms[i] - idleMicros![i] / 1e3 - stealTicks![i] * (1000 / RasteriserClock.TicksPerSecond)
        - (rasterRun![i] + ranMs[i] * 1e6 + othersRun![i] + displayRun![i]) / 1e6;

    // The frames of the first seconds of play, from the second after the load (the first one's time passes with the
    // last loading image still on the screen).
    private IEnumerable<int> EarlyPlayFrames(FrameFigures f, double firstSeconds)
    {
        for (int i = FirstPlayable + 1; i < count && atSeconds[i] - f.PlayStartSeconds <= firstSeconds; i++) yield return i;
    }

    // The median of the main thread's processor time over the steady frames.
    private double SteadyRanMedian()
    {
        int from = Math.Min(steadyStart < 0 ? count : steadyStart, Math.Max(0, count - 1));
        var steadyRan = ranMs.AsSpan(from, count - from).ToArray();
        Array.Sort(steadyRan);
        return Percentile(steadyRan, 0.5);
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
        double longestPause = 0, loadPause = 0, worstEarly = 0, worstEarlyLoaded = 0, worstPlay = 0, worstPlayWork = 0;
        int gcFrames = 0, longestGeneration = -1;
        double longestAt = 0;
        int firstPlayable = FirstPlayable;
        double playStart = count > 0 ? atSeconds[firstPlayable] : 0;
        for (int i = 0; i < count; i++)
        {
            // Collections in the first second, before the last scene load has finished and the ones the game makes
            // behind a load (its loading screens) belong to the load.
            if (atSeconds[i] <= 1 || i < firstPlayable || loadCollected[i]) loadPause = Math.Max(loadPause, pauseMs[i]);
            else if (pauseMs[i] > 0)
            {
                if (pauseMs[i] > longestPause) (longestPause, longestGeneration, longestAt) = (pauseMs[i], gcGeneration[i], atSeconds[i]);
                gcFrames++;
            }
            if (atSeconds[i] <= firstSeconds) worstEarly = Math.Max(worstEarly, ms[i]);
            // The first second holds the scene load and the first uploads to the card; past it, a long frame is a stutter.
            if (atSeconds[i] > 1 && atSeconds[i] <= firstSeconds) worstEarlyLoaded = Math.Max(worstEarlyLoaded, ms[i]);
            if (i > firstPlayable && atSeconds[i] - playStart <= firstSeconds)
            {
                worstPlay = Math.Max(worstPlay, ms[i]);
                // What the main thread itself did (the game's work and handing the frame to the driver), without the
                // wait for the rasteriser at the swap, which other work on the machine stretches.
                worstPlayWork = Math.Max(worstPlayWork, logicMs[i] + sceneMs[i] + uiMs[i]);
            }
        }
        double total = 0;
        for (int i = 0; i < count; i++) total += ms[i];
        double Median(double[] a) { var x = a.AsSpan(from, count - from).ToArray(); Array.Sort(x); return Percentile(x, 0.5); }
        return new FrameFigures(count, total / 1000.0, median, Percentile(steady, 0.99), steady.Length > 0 ? steady[^1] : 0,
            count > from ? allocated / (double)(count - from) : 0, longestPause, longestGeneration, longestAt, gcFrames, loadPause, count - from, worstEarly, worstEarlyLoaded,
            Median(logicMs), Median(sceneMs), Median(uiMs), Median(swapMs), playStart, worstPlay, worstPlayWork,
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
                $"swap {swapMs[i]:F2}, rest {Math.Max(0, ms[i] - logicMs[i] - sceneMs[i] - uiMs[i] - swapMs[i]):F2}; {drawCalls[i]} draw calls, {rebuilt[i]} vertices rebuilt{(pauseMs[i] > 0 ? $", GC {pauseMs[i]:F2} ms" : "")}";
    }

    /// <summary>Every steady frame that allocated, one line each: when, how much, and in which phase (logic, cameras,
    /// interface, the rest of the frame), for finding what is left of steady play's garbage.</summary>
    public IEnumerable<string> AllocatingFrames()
    {
        int from = Math.Min(steadyStart < 0 ? count : steadyStart, Math.Max(0, count - 1));
        for (int i = from; i < count; i++)
        {
            if (bytes[i] <= 0) continue;
            long rest = bytes[i] - logicBytes[i] - sceneBytes[i] - uiBytes[i];
            yield return $"frame {i,5} at {atSeconds[i],7:F2} s {bytes[i],8} B: logic {logicBytes[i]}, cameras {sceneBytes[i]}, interface {uiBytes[i]}, rest {rest}; " +
                $"{rebuilt[i]} vertices rebuilt, game frame {frameNo[i]}{(phase[i] is { } p ? ", " + p : "")}";
        }
    }

    /// <summary>Median and most mesh draw calls, and the mean batch vertices rebuilt, per steady frame.</summary>
    public (double drawCalls, double mostDrawCalls, double rebuiltVertices) RendererWork()
    {
        int from = Math.Min(steadyStart < 0 ? count : steadyStart, Math.Max(0, count - 1));
        if (count - from <= 0) return (0, 0, 0);
        var calls = drawCalls.AsSpan(from, count - from).ToArray();
        Array.Sort(calls);
        double sum = 0;
        for (int i = from; i < count; i++) sum += rebuilt[i];
        return (calls[calls.Length / 2], calls[^1], sum / (count - from));
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
}

/// <summary>What a frame-time run prints.</summary>
public readonly record struct FrameFigures(int Frames, double Seconds, double MedianMs, double P99Ms, double MaxMs,
    double BytesPerFrame, double LongestGcPauseMs, int LongestGcGeneration, double LongestGcAtSeconds, int FramesWithGc, double LoadGcPauseMs, int SteadyFrames, double WorstEarlyMs, double WorstEarlyLoadedMs,
    double LogicMs, double SceneMs, double UiMs, double SwapMs, double PlayStartSeconds, double WorstPlayMs, double WorstPlayWorkMs, double CpuMsPerFrame)
{
    /// <summary>Frames per second at the median frame.</summary>
    public double MedianFps => MedianMs > 0 ? 1000.0 / MedianMs : 0;

    /// <summary>One line of figures under a label.</summary>
    public string Line(string label) =>
        $"{label,-34} median {MedianMs,6:F2} ms ({MedianFps,5:F0} fps)  p99 {P99Ms,6:F2} ms  max {MaxMs,6:F2} ms  " +
        $"alloc {BytesPerFrame,8:F1} B/frame over {SteadyFrames} steady frames  longest GC pause in play {LongestGcPauseMs,5:F2} ms{(LongestGcGeneration >= 0 ? $" (gen{LongestGcGeneration} at {LongestGcAtSeconds:F1} s)" : "")} ({FramesWithGc} frames with GC; at load {LoadGcPauseMs:F2} ms)  " +
        $"first 10 s worst {WorstEarlyMs,6:F2} ms ({(MedianMs > 0 ? WorstEarlyMs / MedianMs : 0):F1}x median), " +
        $"1-10 s worst {WorstEarlyLoadedMs,6:F2} ms ({(MedianMs > 0 ? WorstEarlyLoadedMs / MedianMs : 0):F1}x), " +
        $"first 10 s of play worst {WorstPlayMs,6:F2} ms ({(MedianMs > 0 ? WorstPlayMs / MedianMs : 0):F1}x, play from {PlayStartSeconds:F1} s; " +
        $"main thread's own work at most {WorstPlayWorkMs:F2} ms, {(MedianMs > 0 ? WorstPlayWorkMs / MedianMs : 0):F1}x)  [{Frames} frames, {Seconds:F1} s]\n" +
        $"{"",-34} median split: logic {LogicMs:F2} ms, cameras {SceneMs:F2} ms, interface {UiMs:F2} ms, swap {SwapMs:F2} ms, rest {Math.Max(0, MedianMs - LogicMs - SceneMs - UiMs - SwapMs):F2} ms; " +
        $"processor time {CpuMsPerFrame:F1} ms a frame (all threads)";
}
