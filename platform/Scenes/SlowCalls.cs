using System.Diagnostics;

namespace Platform.Scenes;

/// <summary>
/// A watch on the frame's calls into game code, for finding what makes a frame long: every component hook, frame
/// system phase and coroutine step that takes longer than <see cref="ThresholdMs"/> is handed to
/// <see cref="Report"/> with what it was and how long it took. Off (a threshold of zero) unless a tool turns it on.
/// </summary>
public static class SlowCalls
{
    /// <summary>Calls at or under this many milliseconds are not reported; zero or less switches the watch off.</summary>
    public static double ThresholdMs { get; set; }

    /// <summary>Told of each slow call: the object or type it ran on, the hook, and its milliseconds.</summary>
    public static Action<object, string, double>? Report { get; set; }

    internal static bool On => ThresholdMs > 0;

    internal static long Begin() => Stopwatch.GetTimestamp();

    internal static void End(long start, object on, string hook)
    {
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (ms > ThresholdMs) Report?.Invoke(on, hook, ms);
    }
}
