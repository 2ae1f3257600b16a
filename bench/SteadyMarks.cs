using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>
/// Marks where a frame-time case's steady play begins and ends, so a trace taken of the case (for example one that
/// records every allocation with its stack) can be cut to the frames the figures count. Free when nothing listens.
/// </summary>
[EventSource(Name = "Quolt-Bench")]
internal sealed class SteadyMarks : EventSource
{
    public static readonly SteadyMarks Log = new();

    [Event(1)] public void SteadyBegin() => WriteEvent(1);

    [Event(2)] public void SteadyEnd() => WriteEvent(2);
}
