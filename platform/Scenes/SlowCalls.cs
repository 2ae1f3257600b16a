using System.Diagnostics;

namespace Platform.Scenes;

/// <summary>
/// A watch on the frame's calls into game code, for finding what makes a frame long or what makes garbage: every
/// component hook, frame system phase and coroutine step that takes longer than <see cref="ThresholdMs"/> is handed to
/// <see cref="Report"/> with what it was and how long it took, and every one that allocates more than
/// <see cref="AllocationThresholdBytes"/> on the main thread to <see cref="ReportAllocation"/> with its bytes (a call
/// inside another counts towards both). Off (thresholds of zero) unless a tool turns it on.
/// </summary>
public static class SlowCalls
{
    /// <summary>Calls at or under this many milliseconds are not reported; zero or less switches the watch off.</summary>
    public static double ThresholdMs { get; set; }

    /// <summary>Told of each slow call: the object or type it ran on, the hook, and its milliseconds.</summary>
    public static Action<object, string, double>? Report { get; set; }

    /// <summary>Calls that allocate at most this many bytes are not reported; zero or less switches that watch off.</summary>
    public static long AllocationThresholdBytes
    {
        get => allocationThreshold;
        set
        {
            allocationThreshold = value;
            depth = 0;
        }
    }

    /// <summary>Told of each call that allocated more than <see cref="AllocationThresholdBytes"/>: what it ran on, the hook, the bytes.</summary>
    public static Action<object, string, long>? ReportAllocation { get; set; }

    internal static bool On => ThresholdMs > 0 || allocationThreshold > 0;

    private static long allocationThreshold;
    // The thread's allocated bytes at the start of each call under way, innermost last.
    private static readonly long[] BytesAtBegin = new long[64];
    private static int depth;

    internal static long Begin()
    {
        if (allocationThreshold > 0)
        {
            if (depth < BytesAtBegin.Length) BytesAtBegin[depth] = GC.GetAllocatedBytesForCurrentThread();
            depth++;
        }
        return Stopwatch.GetTimestamp();
    }

    internal static void End(long start, object on, string hook)
    {
        if (ThresholdMs > 0)
        {
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (ms > ThresholdMs) Report?.Invoke(on, hook, ms);
        }
        if (allocationThreshold <= 0 || depth == 0) return;
        depth--;
        if (depth >= BytesAtBegin.Length) return;
        long made = GC.GetAllocatedBytesForCurrentThread() - BytesAtBegin[depth];
        if (made > allocationThreshold) ReportAllocation?.Invoke(on, hook, made);
    }
}
