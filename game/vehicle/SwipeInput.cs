using Platform.Input;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// Touch controls of the car: each swipe becomes one rotation order, a sideways swipe of a fast car on all four
/// wheels asks for a short handbrake instead, and a finger resting still on the screen asks to stabilise. The car
/// controls add it where the platform has swipe input and listen to its four events.
/// </summary>
public sealed class SwipeInput : Component
{
    public delegate void SwipeHandbrakeDelegate(SwipeDirection direction);
    public delegate void TouchUpDelegate();
    public delegate void StabilizeDelegate(bool stabilize);
    public delegate void SwipeDelegate(SwipeInputCommand command);

    public bool swipeHandbrake = true;
    public float flipFactor = 3f;
    public float maxFlipDelta = 50f;
    public float flipDuration = 0.25f;
    /// <summary>Seconds a finger must rest before it stabilises.</summary>
    public float correctFlipAfter = 0.1f;
    /// <summary>An order was already sent for the current swipe.</summary>
    public bool hasFlipped;

    private VehicleParent? vp;
    private bool subscribed;

    public event SwipeHandbrakeDelegate? OnSwipeHandbrake;
    public event TouchUpDelegate? OnTouchUp;
    public event StabilizeDelegate? OnStabilize;
    public event SwipeDelegate? OnSwipe;

    protected override void Awake() => vp = GetComponentInParent<VehicleParent>();

    protected override void OnEnable()
    {
        if (subscribed) return;
        // The car cannot be flown by touch without gestures, so the first touch-driven car turns them on.
        Gestures.enabled = true;
        Gestures.FingerSet += FingerDown;
        Gestures.FingerUp += FingerUp;
        Gestures.Swipe += Swipe;
        Gestures.SwipeEnd += SwipeEnd;
        subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!subscribed) return;
        Gestures.FingerSet -= FingerDown;
        Gestures.FingerUp -= FingerUp;
        Gestures.Swipe -= Swipe;
        Gestures.SwipeEnd -= SwipeEnd;
        subscribed = false;
    }

    protected override void OnDestroy() => OnDisable();

    private bool CanControl => vp.Exists() && vp!.CanControl;

    private void FingerDown(Finger finger)
    {
        if (!CanControl) return;
        bool rests = Gestures.IsStationary((finger.startScreenPosition - finger.screenPosition).LengthSquared());
        OnStabilize?.Invoke(rests && finger.age > correctFlipAfter);
    }

    private void FingerUp(Finger finger)
    {
        OnStabilize?.Invoke(false);
        OnTouchUp?.Invoke();
    }

    private void Swipe(Finger finger)
    {
        if (!CanControl) return;
        var car = vp!;
        if (swipeHandbrake && car.groundedWheels == 4 && finger.age > 0.1f && !car.reversing && car.SpeedPercentage > 0.7f)
        {
            OnSwipeHandbrake?.Invoke(finger.swipeDirection);
            return;
        }
        if (hasFlipped) return;

        var moved = finger.swipeReportDelta;
        var command = new SwipeInputCommand { fingerIndex = finger.index, duration = flipDuration };
        float sideways = Mathf.Clamp(MathF.Abs(moved.X * flipFactor), 1f, maxFlipDelta);
        float upDown = Mathf.Clamp(MathF.Abs(moved.Y * flipFactor), 1f, maxFlipDelta);
        switch (finger.swipeDirection)
        {
            case SwipeDirection.Left:
                command.myDir = SwipeInputCommand.Dir.Yaw;
                command.force = sideways;
                break;
            case SwipeDirection.Right:
                command.myDir = SwipeInputCommand.Dir.Yaw;
                command.force = -sideways;
                break;
            case SwipeDirection.Up:
                command.myDir = SwipeInputCommand.Dir.Pitch;
                command.force = upDown;
                break;
            case SwipeDirection.Down:
                command.myDir = SwipeInputCommand.Dir.Pitch;
                command.force = -upDown;
                break;
            default:
                command.myDir = SwipeInputCommand.Dir.Pitch;
                command.force = 0f;
                break;
        }
        command.force = maxFlipDelta == 0f ? 0f : command.force / maxFlipDelta;
        hasFlipped = true;
        OnSwipe?.Invoke(command);
    }

    private void SwipeEnd(Finger finger) => hasFlipped = false;
}
