using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace Bench;

/// <summary>
/// Names what ran in the long frames of a frame-time run: the methods the main thread compiled in each frame (from the
/// runtime's own compile events, with their times), beside the frame's split, its collections and its scene loads.
/// Turned on for a frame-time case by setting QUOLT_SPIKES=1; the recorder prints every frame of the first seconds of
/// play over twice the median.
/// </summary>
public sealed class SpikeLog : EventListener
{
    private readonly ConcurrentQueue<(long stamp, string name, string fullName)> compiled = new();
    private readonly int mainThread = gettid();
    private readonly List<(int frame, string what, double ms, double ran)> slow = new();

    /// <summary>Also watches the frame's calls into game code over <paramref name="callMs"/> milliseconds.</summary>
    public SpikeLog(double callMs)
    {
        Platform.Scenes.SlowCalls.ThresholdMs = callMs;
        Platform.Scenes.SlowCalls.Report = (on, hook, ms, ran) =>
        {
            string name = on switch
            {
                Platform.UI.Text t => $"Text \"{(t.text.Length > 24 ? t.text[..24] + "..." : t.text)}\" at {t.fontSize} on '{t.sceneObject.name}'",
                Platform.Scenes.Component c => c.GetType().Name + " on '" + c.sceneObject.name + "'",
                // The renderer names its own slow work (a draw, the sky, an effect pass) in words.
                string what => what,
                _ => on.GetType().Name,
            };
            slow.Add((Platform.Scenes.Time.frameCount, hook + " of " + name, ms, ran));
        };
    }

    /// <summary>The slow calls of one frame (by the game's frame count), with the main thread's processor time in each.</summary>
    public IEnumerable<(string what, double ms, double ran)> SlowCallsOf(int frame)
    {
        foreach (var (f, what, ms, ran) in slow)
            if (f == frame) yield return (what, ms, ran);
    }

    [DllImport("libc")]
    private static extern int gettid();

    // The runtime's stops of every managed thread (for a collection, or to swap in recompiled code), from the stop's
    // start to the threads' restart, in UTC ticks, with the runtime's reason number and the thread that stopped them.
    private readonly ConcurrentQueue<(long from, long to, int reason, long thread)> pauses = new();
    private long pauseFrom, pauseThread;
    private int pauseReason;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name != "Microsoft-Windows-DotNETRuntime") return;
        // The compiler keyword at verbose level carries each method's name as it starts compiling; the collector's
        // keyword carries the stops of the runtime's threads.
        // QUOLT_SPIKES_JIT=0 leaves the compile events off: listening to them slows the runtime's own work a little.
        bool jit = Environment.GetEnvironmentVariable("QUOLT_SPIKES_JIT") != "0";
        EnableEvents(source, jit ? EventLevel.Verbose : EventLevel.Informational, (EventKeywords)(0x1 | (jit ? 0x10 : 0)));
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is { } ev && ev.StartsWith("GCSuspendEEBegin", StringComparison.Ordinal))
        {
            pauseFrom = e.TimeStamp.ToUniversalTime().Ticks;
            pauseThread = e.OSThreadId;
            int r = e.PayloadNames?.IndexOf("Reason") ?? -1;
            pauseReason = r >= 0 && e.Payload![r] is { } reason ? Convert.ToInt32(reason, System.Globalization.CultureInfo.InvariantCulture) : -1;
            return;
        }
        if (e.EventName is { } end && end.StartsWith("GCRestartEEEnd", StringComparison.Ordinal))
        {
            if (pauseFrom != 0) pauses.Enqueue((pauseFrom, e.TimeStamp.ToUniversalTime().Ticks, pauseReason, pauseThread));
            pauseFrom = 0;
            return;
        }
        if (e.EventName is null || !e.EventName.StartsWith("MethodJittingStarted", StringComparison.Ordinal) || e.Payload is null) return;
        int ns = e.PayloadNames!.IndexOf("MethodNamespace"), name = e.PayloadNames.IndexOf("MethodName");
        if (name < 0) return;
        string type = ns >= 0 ? e.Payload[ns] as string ?? "" : "";
        long stamp = e.TimeStamp.ToUniversalTime().Ticks;
        string fullName = type + "::" + e.Payload[name];
        bool onMain = e.OSThreadId == mainThread;
        // Another thread's compile: the runtime's tier-up worker recompiling hot code, the warm-up, a pool thread.
        anyThread.Enqueue((stamp, onMain ? "main" : threadNames.GetOrAdd(e.OSThreadId, ThreadName), fullName));
        if (!onMain) return;
        int dot = type.LastIndexOf('.');
        compiled.Enqueue((stamp, (dot >= 0 ? type[(dot + 1)..] : type) + "." + e.Payload[name], fullName));
    }

    // The runtime names its tier-up worker ".NET Tiered Compilation Worker"; the system keeps the first 15 characters.
    private const string TierUpThread = ".NET Tiered Com";
    private readonly ConcurrentDictionary<long, string> threadNames = new();
    private readonly ConcurrentQueue<(long stamp, string thread, string fullName)> anyThread = new();

    /// <summary>Every method any thread started compiling between two moments (UTC ticks), with the thread's name
    /// ("main" for the main thread).</summary>
    public List<(long stamp, string thread, string fullName)> CompiledOnAnyThreadBetween(long fromTicks, long toTicks)
    {
        var list = new List<(long, string, string)>();
        foreach (var c in anyThread)
            if (c.stamp > fromTicks && c.stamp <= toTicks) list.Add(c);
        return list;
    }

    private static string ThreadName(long tid)
    {
        try { return File.ReadAllText($"/proc/self/task/{tid}/comm").TrimEnd('\n'); }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }

    /// <summary>Methods the runtime's tier-up worker started recompiling between two moments (UTC ticks), by full name.</summary>
    public List<string> TieredUpBetween(long fromTicks, long toTicks)
    {
        var list = new List<string>();
        foreach (var (stamp, thread, fullName) in anyThread)
            if (stamp > fromTicks && stamp <= toTicks && thread.StartsWith(TierUpThread, StringComparison.Ordinal)) list.Add(fullName);
        return list;
    }

    /// <summary>The runtime's stops of all threads that overlap two moments (UTC ticks): their milliseconds, why (the
    /// runtime's reason: 1 a collection, 6 its preparation, 0 other work such as swapping in recompiled code) and
    /// whether the main thread itself stopped them.</summary>
    public List<(double ms, int reason, bool byMain)> PausesBetween(long fromTicks, long toTicks)
    {
        var list = new List<(double, int, bool)>();
        foreach (var (from, to, reason, thread) in pauses)
            if (to > fromTicks && from <= toTicks) list.Add((TimeSpan.FromTicks(to - from).TotalMilliseconds, reason, thread == mainThread));
        return list;
    }

    /// <summary>Every method compiled on the main thread so far, in order, by its full name.</summary>
    public IEnumerable<string> AllCompiled()
    {
        foreach (var (_, _, fullName) in compiled) yield return fullName;
    }

    /// <summary>Methods compiled on the main thread between two moments (UTC ticks), most first by type.</summary>
    public List<string> CompiledBetween(long fromTicks, long toTicks, bool fullNames = false)
    {
        var list = new List<string>();
        foreach (var (stamp, name, fullName) in compiled)
            if (stamp > fromTicks && stamp <= toTicks) list.Add(fullNames ? fullName : name);
        return list;
    }
}
