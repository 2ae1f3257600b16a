using System.Collections;
using System.Numerics;
using Game.Stunts;
using Platform.Input;
using Platform.Scenes;
using A = Game.Core.InputAction;

namespace Game.Vehicle;

// Air rotation: stick flicks, held-stick rotation, touch swipes and the swipe handbrake.
public sealed partial class CarInput
{
    // The flick stick's value this frame and last; a remote held sideways turns its pad a quarter turn.
    private (Vector2 current, Vector2 previous) FlickValues(ICarInputSource s)
    {
        var cur = s.GetAxis2D(A.Default_FlickHorizontal, A.Default_FlickVertical);
        var prev = s.GetAxis2DPrev(A.Default_FlickHorizontal, A.Default_FlickVertical);
        if (OnTvRemote && horizontalRemote)
        {
            cur = new Vector2(-cur.Y, cur.X);
            prev = new Vector2(-prev.Y, prev.X);
        }
        return (cur, prev);
    }

    /// <summary>True for a flick angle (0 up, 180 down) that counts as up or down.</summary>
    public bool IsVerticalFlick(float angle)
        => angle < flickAnglePrecision || (180f - flickAnglePrecision < angle && angle < 180f + flickAnglePrecision);

    /// <summary>True for a flick angle that counts as sideways.</summary>
    public bool IsHorizontalFlick(float angle)
        => 90f - flickAnglePrecision < angle && angle < 90f + flickAnglePrecision;

    // In double, so a stick exactly on the diagonal reads exactly 45 or 135 degrees.
    private static float FlickAngle(Vector2 v) => (float)(Math.Abs(Math.Atan2(v.X, v.Y)) * 180.0 / Math.PI);

    private void GetSwipeCommandFromFlick(ICarInputSource s)
    {
        var (cur, prev) = FlickValues(s);
        if (cur.Length() > flickDeadzone)
        {
            if (!flickAvailable) return;
            flickAvailable = false;
            var command = new SwipeInputCommand { myDir = SwipeInputCommand.Dir.Pitch, duration = flickFlipDuration, force = 0f };
            float angle = FlickAngle(cur);
            if (IsVerticalFlick(angle))
            {
                float d = cur.Y - prev.Y;
                if (d != 0f)
                {
                    command.force = MathF.Sign(d) * Mathf.Clamp(MathF.Abs(d * flickFlipFactor), 0.1f, maxFlickFlipDelta);
                    command.myDir = SwipeInputCommand.Dir.Pitch;
                }
            }
            else if (IsHorizontalFlick(angle))
            {
                float d = cur.X - prev.X;
                if (allowSwipeHandbrake && AllWheelsGrounded)
                    SwipeInput_OnSwipeHandbrake(d < 0f ? SwipeDirection.Left : SwipeDirection.Right);
                if (d != 0f)
                {
                    command.force = -MathF.Sign(d) * Mathf.Clamp(MathF.Abs(d * flickFlipFactor), 0.1f, maxFlickFlipDelta);
                    command.myDir = rollModifierInput ? SwipeInputCommand.Dir.Roll : SwipeInputCommand.Dir.Yaw;
                }
            }
            else return;
            currentSwipeCommand = command;
        }
        else RearmFlick();
    }

    private void GetSwipeCommandFromHold()
    {
        var r = rotationInput;
        bool xSmall = MathF.Abs(r.X) < 0.1f, ySmall = MathF.Abs(r.Y) < 0.1f;
        if (xSmall) r.X = 0f;
        if (ySmall) r.Y = 0f;
        if ((xSmall && ySmall) || !swipeAndSteerOnSameStick) holdToRotateAvailable = true;

        var v = r * 0.8f;
        float pitch = 0f, c = 0f;
        if (holdToRotateAvailable)
        {
            pitch = v.X;
            c = v.Y;
        }
        if (!vp.Exists()) return;
        vp!.SetPitch(pitch);
        if (rollModifierInput)
        {
            vp.SetYaw(0f);
            vp.SetRoll(c);
        }
        else
        {
            vp.SetYaw(c);
            vp.SetRoll(0f);
        }
    }

    /// <summary>The hold rotation mapping: the rotation stick's position drives pitch and yaw (or roll) directly.</summary>
    public void ProcessRotationInput() => GetSwipeCommandFromHold();

    private void GetSwipeHandbrakeFromFlick(ICarInputSource s)
    {
        var (cur, prev) = FlickValues(s);
        if (cur.Length() > flickDeadzone)
        {
            if (!flickAvailable) return;
            flickAvailable = false;
            if (IsHorizontalFlick(FlickAngle(cur)) && allowSwipeHandbrake && AllWheelsGrounded)
                SwipeInput_OnSwipeHandbrake(cur.X - prev.X < 0f ? SwipeDirection.Left : SwipeDirection.Right);
        }
        else RearmFlick();
    }

    // The stick back at rest ends its flick. Only a stick that had left the rest position clears the swipe handbrake:
    // an idle stick must not re-arm it in the middle of a touch swipe, which gets one handbrake per touch.
    private void RearmFlick()
    {
        if (!flickAvailable) swipeHandbrakeApplied = false;
        flickAvailable = true;
    }

    private bool AllWheelsGrounded => vp.Exists() && vp!.groundedWheels == 4;

    // ---- Touch listeners ----

    public void SwipeInput_OnSwipe(SwipeInputCommand command) => currentSwipeCommand = command;

    public void SwipeInput_OnTouchUp() => swipeHandbrakeApplied = false;

    public void SwipeInput_OnStabilize(bool stabilize) => stabilizeTouchInput = stabilize;

    /// <summary>A sideways swipe or flick on the ground: a short handbrake when it goes the way the car steers, once per touch.</summary>
    public void SwipeInput_OnSwipeHandbrake(SwipeDirection direction)
    {
        if (swipeHandbrakeApplied) return;
        bool along = (direction == SwipeDirection.Right && steerInput > 0f) || (direction == SwipeDirection.Left && steerInput < 0f);
        if (!along) return;
        swipeHandbrakeApplied = true;
        Report(ChallengeActionType.DoSwipeDrift);
        if (handbrakeRoutine is not null) StopCoroutine(handbrakeRoutine);
        handbrakeRoutine = StartCoroutine(ApplyHandBrakeOverride(swipeHandbrakeApplyDuration));
    }

    /// <summary>Holds the handbrake on for <paramref name="duration"/> seconds of game time.</summary>
    public IEnumerator ApplyHandBrakeOverride(float duration)
    {
        handbrakeOverride = true;
        yield return new WaitForSeconds(duration);
        handbrakeOverride = false;
        handbrakeRoutine = null;
    }

    private void ProcessSwipeCommand(float dt)
    {
        var c = currentSwipeCommand;
        if (c is null || !vp.Exists()) return;
        switch (c.myDir)
        {
            case SwipeInputCommand.Dir.Yaw: vp!.SetYaw(-c.force); break;
            case SwipeInputCommand.Dir.Roll: vp!.SetRoll(-c.force); break;
            default: vp!.SetPitch(c.force); break;
        }
        c.duration -= dt;
        if (c.duration <= 0f) ResetRotationInput();
    }

    /// <summary>
    /// Whether the driver may rotate the car: with at most two wheels down (none with a single half-controller), or
    /// stalled with ground right behind; never while grinding.
    /// </summary>
    public bool CarRotationInputAllowed()
    {
        if (!vp.Exists()) return false;
        int limit = singleJoystick ? 0 : 2;
        return (vp!.groundedWheels <= limit || vp.StalledOnBackSwipe) && !vp.Grinding;
    }

    /// <summary>The rotation stick for the gameplay camera: the stick's value while the car cannot rotate, else zero.</summary>
    public Vector3 SendFlickInputToCamera()
    {
        var v = CarRotationInputAllowed() ? Vector3.Zero : rotationInput;
        CarInputHooks.SetCameraStickInput?.Invoke(this, v);
        return v;
    }

    /// <summary>Drops the current rotation order and zeroes pitch, yaw and roll.</summary>
    public void ResetRotationInput()
    {
        currentSwipeCommand = null;
        if (vp.Exists())
        {
            vp!.SetPitch(0f);
            vp.SetRoll(0f);
            vp.SetYaw(0f);
        }
        holdToRotateAvailable = false;
    }
}
