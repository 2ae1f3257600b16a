using System.Numerics;

namespace Platform.Input;

/// <summary>
/// Touch gestures: fingers from the scripted back end, and the left mouse button as finger 0 when
/// <see cref="useMouse"/> is on. Nothing is reported while <see cref="enabled"/> is off. Reports come from the input
/// poll, in this order per finger and frame: <see cref="FingerDown"/> (first frame), <see cref="SwipeStart"/> (the
/// frame it leaves the stationary tolerance), <see cref="Swipe"/> (each frame it moves while swiping, the first one in
/// the same frame as the start), <see cref="FingerSet"/> (every frame while down); on lifting <see cref="SwipeEnd"/>
/// (if it swiped), <see cref="FingerUp"/>, then <see cref="SimpleTap"/> (a short press that never swiped).
/// </summary>
public static class Gestures
{
    private static readonly SortedDictionary<int, Vector2> Fed = new();
    private static readonly SortedDictionary<int, Finger> Down = new();

    /// <summary>The switch: gestures are read only while it is on. Default false.</summary>
    public static bool enabled
    {
        get => on;
        set
        {
            on = value;
            if (value) InputSystem.Install();
        }
    }
    private static bool on;

    /// <summary>Whether the left mouse button acts as finger 0 in a window. Default true.</summary>
    public static bool useMouse { get; set; } = true;

    /// <summary>Pixels a finger may move from where it went down and still count as resting. Default 10; negative reads as 0.</summary>
    public static float stationaryTolerance
    {
        get => tolerance;
        set => tolerance = float.IsFinite(value) && value > 0f ? value : 0f;
    }
    private static float tolerance = 10f;

    /// <summary>Longest press, in unscaled seconds, that counts as a simple tap. Default 0.3.</summary>
    public static float simpleTapSeconds { get; set; } = 0.3f;

    /// <summary>The fingers down this frame, by index.</summary>
    public static IReadOnlyCollection<Finger> fingers => Down.Values;

    /// <summary>The movement tolerance test: true when a squared distance in pixels is within <see cref="stationaryTolerance"/>.</summary>
    public static bool IsStationary(float sqrDistance) => sqrDistance <= tolerance * tolerance;

    /// <summary>A finger went down.</summary>
    public static event Action<Finger>? FingerDown;
    /// <summary>A finger is down (every frame, the first included).</summary>
    public static event Action<Finger>? FingerSet;
    /// <summary>A finger was lifted.</summary>
    public static event Action<Finger>? FingerUp;
    /// <summary>A finger was lifted within <see cref="simpleTapSeconds"/> without swiping.</summary>
    public static event Action<Finger>? SimpleTap;
    /// <summary>A finger left the stationary tolerance.</summary>
    public static event Action<Finger>? SwipeStart;
    /// <summary>A swiping finger moved this frame.</summary>
    public static event Action<Finger>? Swipe;
    /// <summary>A swiping finger was lifted.</summary>
    public static event Action<Finger>? SwipeEnd;

    /// <summary>The eight-way direction of a movement in window pixels (y down); None for no movement.</summary>
    public static SwipeDirection DirectionOf(Vector2 delta)
    {
        if (delta == Vector2.Zero) return SwipeDirection.None;
        float deg = MathF.Atan2(-delta.Y, delta.X) * (180f / MathF.PI);
        if (deg < 0) deg += 360f;
        int sector = (int)MathF.Floor((deg + 22.5f) / 45f) % 8;
        return sector switch
        {
            0 => SwipeDirection.Right,
            1 => SwipeDirection.UpperRight,
            2 => SwipeDirection.Up,
            3 => SwipeDirection.UpperLeft,
            4 => SwipeDirection.Left,
            5 => SwipeDirection.LowerLeft,
            6 => SwipeDirection.Down,
            _ => SwipeDirection.LowerRight,
        };
    }

    internal static void BeginFrame() => Fed.Clear();

    internal static void Feed(int finger, Vector2 position)
    {
        if (enabled && float.IsFinite(position.X) && float.IsFinite(position.Y)) Fed[finger] = position;
    }

    internal static void Update(double now)
    {
        if (!enabled)
        {
            Down.Clear();
            return;
        }
        // Nothing touched and nothing held: the usual frame, walked without the sorted dictionary's enumerator.
        if (Fed.Count == 0 && Down.Count == 0) return;
        foreach (var (index, pos) in Fed)
        {
            if (!Down.TryGetValue(index, out var f))
            {
                f = new Finger(index, pos, now);
                Down[index] = f;
                InputEvents.Raise(FingerDown, f, nameof(FingerDown));
                InputEvents.Raise(FingerSet, f, nameof(FingerSet));
                continue;
            }
            f.now = now;
            f.lastScreenPosition = f.screenPosition;
            f.screenPosition = pos;
            if (!f.isSwiping && !f.isStationary)
            {
                f.isSwiping = true;
                f.swipeDirection = DirectionOf(f.swipeScreenDelta);
                InputEvents.Raise(SwipeStart, f, nameof(SwipeStart));
                Report(f);
            }
            else if (f.isSwiping && f.deltaScreenPosition != Vector2.Zero)
            {
                f.swipeDirection = DirectionOf(f.swipeScreenDelta);
                Report(f);
            }
            InputEvents.Raise(FingerSet, f, nameof(FingerSet));
        }
        if (Down.Count == Fed.Count) return;
        foreach (var f in Down.Values.Where(d => !Fed.ContainsKey(d.index)).ToArray())
        {
            Down.Remove(f.index);
            f.now = now;
            f.isDown = false;
            f.lastScreenPosition = f.screenPosition;
            if (f.isSwiping) InputEvents.Raise(SwipeEnd, f, nameof(SwipeEnd));
            InputEvents.Raise(FingerUp, f, nameof(FingerUp));
            if (!f.isSwiping && f.age <= simpleTapSeconds + 1e-6f) InputEvents.Raise(SimpleTap, f, nameof(SimpleTap));
        }
    }

    private static void Report(Finger f)
    {
        f.swipeReportDelta = f.screenPosition - f.lastReportPosition;
        f.lastReportPosition = f.screenPosition;
        InputEvents.Raise(Swipe, f, nameof(Swipe));
    }

    internal static void Reset()
    {
        Fed.Clear();
        Down.Clear();
        on = false;
        useMouse = true;
        tolerance = 10f;
        simpleTapSeconds = 0.3f;
        FingerDown = FingerSet = FingerUp = SimpleTap = SwipeStart = Swipe = SwipeEnd = null;
    }
}
