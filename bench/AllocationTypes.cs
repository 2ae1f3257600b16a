using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 KB) by type, to show what steady play allocates.
/// Turned on for a frame-time case by setting QUOLT_ALLOCATIONS=1.
/// </summary>
public sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, long> bytesByType = new();
    private bool counting;

    /// <summary>Starts counting from now (the first frames load the scene).</summary>
    public void Begin() => counting = true;

    /// <summary>Stops counting (steady play is over; what quitting makes is not play).</summary>
    public void End() => counting = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The garbage-collector keyword at verbose level carries the allocation samples.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!counting || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        int a = e.PayloadNames.IndexOf("AllocationAmount64");
        if (i < 0) return;
        string type = e.Payload[i] as string ?? "?";
        long amount = a >= 0 ? Convert.ToInt64(e.Payload[a]) : 100_000;
        lock (bytesByType) bytesByType[type] = bytesByType.GetValueOrDefault(type) + amount;
    }

    /// <summary>Prints the types that took the most sampled bytes.</summary>
    public void Print(int top = 25)
    {
        lock (bytesByType)
            foreach (var (type, bytes) in bytesByType.OrderByDescending(kv => kv.Value).Take(top))
                Console.WriteLine($"  {bytes / 1024,8} KB sampled  {type}");
    }
}
