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
    private readonly ConcurrentQueue<(long stamp, string name)> compiled = new();
    private readonly int mainThread = gettid();
    private readonly List<(int frame, string what, double ms)> slow = new();

    /// <summary>Also watches the frame's calls into game code over <paramref name="callMs"/> milliseconds.</summary>
    public SpikeLog(double callMs)
    {
        Platform.Scenes.SlowCalls.ThresholdMs = callMs;
        Platform.Scenes.SlowCalls.Report = (on, hook, ms) =>
        {
            string name = on switch
            {
                Platform.UI.Text t => $"Text \"{(t.text.Length > 24 ? t.text[..24] + "..." : t.text)}\" at {t.fontSize} on '{t.sceneObject.name}'",
                Platform.Scenes.Component c => c.GetType().Name + " on '" + c.sceneObject.name + "'",
                // The renderer names its own slow work (a draw, the sky, an effect pass) in words.
                string what => what,
                _ => on.GetType().Name,
            };
            slow.Add((Platform.Scenes.Time.frameCount, hook + " of " + name, ms));
        };
    }

    /// <summary>The slow calls of one frame (by the game's frame count).</summary>
    public IEnumerable<(string what, double ms)> SlowCallsOf(int frame)
    {
        foreach (var (f, what, ms) in slow)
            if (f == frame) yield return (what, ms);
    }

    [DllImport("libc")]
    private static extern int gettid();

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The compiler keyword at verbose level carries each method's name as it starts compiling.
        // QUOLT_SPIKES_JIT=0 leaves the compile events off: listening to them slows the runtime's own work a little.
        if (source.Name == "Microsoft-Windows-DotNETRuntime" && Environment.GetEnvironmentVariable("QUOLT_SPIKES_JIT") != "0") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.OSThreadId != mainThread || e.EventName is null || !e.EventName.StartsWith("MethodJittingStarted", StringComparison.Ordinal) || e.Payload is null) return;
        int ns = e.PayloadNames!.IndexOf("MethodNamespace"), name = e.PayloadNames.IndexOf("MethodName");
        if (name < 0) return;
        string type = ns >= 0 ? e.Payload[ns] as string ?? "" : "";
        int dot = type.LastIndexOf('.');
        compiled.Enqueue((e.TimeStamp.ToUniversalTime().Ticks, (dot >= 0 ? type[(dot + 1)..] : type) + "." + e.Payload[name]));
    }

    /// <summary>Methods compiled on the main thread between two moments (UTC ticks), most first by type.</summary>
    public List<string> CompiledBetween(long fromTicks, long toTicks)
    {
        var list = new List<string>();
        foreach (var (stamp, name) in compiled)
            if (stamp > fromTicks && stamp <= toTicks) list.Add(name);
        return list;
    }
}
