using System.Numerics;

namespace Platform.Input;

/// <summary>
/// A finger on the screen (or the left mouse button standing in for one). Positions are window pixels, origin top left,
/// y down. Times are unscaled seconds.
/// </summary>
public sealed class Finger
{
    internal Finger(int index, Vector2 position, double now)
    {
        this.index = index;
        startScreenPosition = screenPosition = lastScreenPosition = lastReportPosition = position;
        startTime = now;
        this.now = now;
    }

    internal double now;

    /// <summary>Which finger (the mouse is finger 0).</summary>
    public int index { get; }

    /// <summary>True until the finger is lifted.</summary>
    public bool isDown { get; internal set; } = true;

    /// <summary>Where the finger went down.</summary>
    public Vector2 startScreenPosition { get; }

    /// <summary>Where the finger is this frame.</summary>
    public Vector2 screenPosition { get; internal set; }

    /// <summary>Where the finger was last frame.</summary>
    public Vector2 lastScreenPosition { get; internal set; }

    /// <summary>Movement since last frame (the movement since the last swipe report, during a swipe).</summary>
    public Vector2 deltaScreenPosition => screenPosition - lastScreenPosition;

    /// <summary>
    /// Movement since this finger's previous <see cref="Gestures.Swipe"/> report; for the first report, since the finger
    /// went down (so a swipe that crept through the stationary tolerance keeps its whole length).
    /// </summary>
    public Vector2 swipeReportDelta { get; internal set; }

    internal Vector2 lastReportPosition;

    /// <summary>Movement since the finger went down.</summary>
    public Vector2 swipeScreenDelta => screenPosition - startScreenPosition;

    /// <summary>Unscaled time the finger went down.</summary>
    public double startTime { get; }

    /// <summary>Seconds the finger has been down.</summary>
    public float age => (float)(now - startTime);

    /// <summary>True once the finger left the stationary tolerance, until it is lifted.</summary>
    public bool isSwiping { get; internal set; }

    /// <summary>Direction of the swipe from the start position; <see cref="SwipeDirection.None"/> before it starts.</summary>
    public SwipeDirection swipeDirection { get; internal set; }

    /// <summary>True while the finger is within the stationary tolerance of where it went down.</summary>
    public bool isStationary => Gestures.IsStationary(swipeScreenDelta.LengthSquared());
}
