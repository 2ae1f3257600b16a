using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Platform.Scenes;

/// <summary>
/// A watch on the frame's calls into game code, for finding what makes a frame long or what makes garbage: every
/// component hook, frame system phase and coroutine step that takes longer than <see cref="ThresholdMs"/> is handed to
/// <see cref="Report"/> with what it was, how long it took and how much of that the calling thread itself ran (the
/// rest it waited: for a lock, the driver, the runtime, or for the system to give it a core back), and every one that
/// allocates more than <see cref="AllocationThresholdBytes"/> on its thread to <see cref="ReportAllocation"/> with its
/// bytes (a call inside another counts towards both). Off (thresholds of zero) unless a tool turns it on.
/// </summary>
public static class SlowCalls
{
    /// <summary>Calls at or under this many milliseconds are not reported; zero or less switches the watch off.</summary>
    public static double ThresholdMs { get; set; }

    /// <summary>Told of each slow call: the object or type it ran on, the hook, its milliseconds and the milliseconds of
    /// processor time the thread spent in it.</summary>
    public static Action<object, string, double, double>? Report { get; set; }

    /// <summary>Calls that allocate at most this many bytes are not reported; zero or less switches that watch off.</summary>
    public static long AllocationThresholdBytes { get; set; }

    /// <summary>Told of each call that allocated more than <see cref="AllocationThresholdBytes"/>: what it ran on, the hook, the bytes.</summary>
    public static Action<object, string, long>? ReportAllocation { get; set; }

    internal static bool On => ThresholdMs > 0 || AllocationThresholdBytes > 0;

    // Nested calls (a component's hook inside a system's phase) each keep their own start: the clock's stamp, the
    // thread's processor time and its allocated bytes then. A call that threw past its end is dropped when an outer
    // call ends.
    [ThreadStatic] private static (long stamp, long cpu, long bytes)[]? starts;
    [ThreadStatic] private static int depth;

    /// <summary>
    /// Makes the calling thread's room for open calls and reads its processor clock once, so that turning the watch on
    /// later, in the middle of what it measures, makes nothing there.
    /// </summary>
    public static void Prepare()
    {
        starts ??= new (long, long, long)[OpenRoom];
        _ = ThreadCpuTicks();
    }

    private const int OpenRoom = 64;

    internal static long Begin()
    {
        var open = starts ??= new (long, long, long)[OpenRoom];
        long stamp = Stopwatch.GetTimestamp();
        if (depth == open.Length) depth--;
        long cpu = ThreadCpuTicks();
        // Read last: the first reading of the processor clock loads the system library, which is the watch's own making.
        long bytes = AllocationThresholdBytes > 0 ? GC.GetAllocatedBytesForCurrentThread() : -1;
        open[depth++] = (stamp, cpu, bytes);
        return stamp;
    }

    /// <summary>Reports the part of a call since <paramref name="start"/> and starts timing the next part.</summary>
    internal static long Lap(long start, object on, string part) => Lap(start, on, Itself, part);

    // The name of a call that is its object, made with the type: a lambda written at the call is made at the first
    // call the watch ends, which would be counted as that call's garbage.
    private static readonly Func<object, object> Itself = static on => on;

    /// <summary>As <see cref="Lap(long, object, string)"/>, with the name made only if the part is reported (see
    /// <see cref="End{T}"/>).</summary>
    internal static long Lap<T>(long start, T state, Func<T, object> name, string part)
    {
        End(start, state, name, part);
        return Begin();
    }

    internal static void End(long start, object on, string hook) => End(start, on, Itself, hook);

    /// <summary>
    /// Ends a call whose name is only made if the call is reported: <paramref name="name"/> (a static lambda, so calling
    /// it makes nothing) builds it from <paramref name="state"/>. A name written out in every frame would be counted as
    /// the watched call's own garbage.
    /// </summary>
    internal static void End<T>(long start, T state, Func<T, object> name, string hook)
    {
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long cpu = 0, bytes = -1;
        var open = starts;
        if (open is not null)
            for (int i = depth - 1; i >= 0; i--)
                if (open[i].stamp == start)
                {
                    cpu = open[i].cpu;
                    bytes = open[i].bytes;
                    depth = i;
                    break;
                }
        long made = bytes >= 0 && AllocationThresholdBytes > 0 ? GC.GetAllocatedBytesForCurrentThread() - bytes : 0;
        bool allocated = made > AllocationThresholdBytes && AllocationThresholdBytes > 0;
        bool slow = ThresholdMs > 0 && ms > ThresholdMs;
        if (!allocated && !slow) return;
        double ran = !slow || cpu == 0 ? ms : TimeSpan.FromTicks(ThreadCpuTicks() - cpu).TotalMilliseconds;
        long before = GC.GetAllocatedBytesForCurrentThread();
        object on = name(state);
        if (allocated) ReportAllocation?.Invoke(on, hook, made);
        if (slow) Report?.Invoke(on, hook, ms, ran);
        // The name and whatever the listener kept are the watch's own garbage: the calls still open around this one
        // leave them out of their counts.
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        if (spent > 0 && open is not null)
            for (int i = 0; i < depth; i++)
                if (open[i].bytes >= 0) open[i].bytes += spent;
    }

    /// <summary>The calling thread's processor time so far, in ticks (zero where the system cannot tell).</summary>
    public static unsafe long ThreadCpuTicks()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        long* ts = stackalloc long[2];
        return clock_gettime(ThreadCpuClock, ts) == 0 ? ts[0] * TimeSpan.TicksPerSecond + ts[1] / 100 : 0;
    }

    private const int ThreadCpuClock = 3;

    [DllImport("libc", SetLastError = false)]
    private static extern unsafe int clock_gettime(int clock, long* timespec);
}
