/*
 * Tests how player input becomes car commands: rotation, throttle, brakes, steering, boost,
 * stabilising, horn and reset, along with the challenge actions reported. Each test builds a
 * ControlsRig, sets or presses input actions, runs frames and compares the inputs that arrive on
 * the car. Settings and hooks that the controls depend on are changed in the beforeInitialize
 * callback, since later changes could come after they were read. The rig also collects reports,
 * sounds and respawns, which lets tests count how often a held button acts. Time runs in steps of
 * ControlsRig.Dt, 0.02 s, so durations below translate into frames.
 */
using Game.Core;
using Game.Stunts;
using Game.Vehicle;
using A = Game.Core.InputAction;

namespace Game.Tests.Vehicle;

public sealed class CarInputTests
{
    // ---- Flick rotation ----

    [Theory]
    [InlineData(0f, 0.02f, false, null, 0f)]          // inside the dead zone
    [InlineData(0f, 1f, false, "pitch", 1f)]           // up: force 5, the car clamps it
    [InlineData(0f, -0.1f, false, "pitch", -0.5f)]     // down, small: force -0.5
    [InlineData(1f, 0f, false, "yaw", 1f)]             // right turns right
    [InlineData(-0.1f, 0f, false, "yaw", -0.5f)]       // left
    [InlineData(1f, 0f, true, "roll", 1f)]             // sideways with the roll modifier held
    [InlineData(0.3f, 0.2f, false, "yaw", 1f)]         // 56 degrees counts as sideways
    [InlineData(0.2f, 0.3f, false, "pitch", 1f)]       // 34 degrees counts as up
    [InlineData(0.5f, 0.5f, false, null, 0f)]          // exactly 45 degrees: used up, no order
    [InlineData(-0.5f, -0.5f, false, null, 0f)]        // exactly 135 degrees
    public void A_flick_from_rest_gives_one_order_by_its_angle(float x, float y, bool rollModifier, string? axis, float expected)
    {
        // No wheel is down, so rotation is allowed and only the flick itself decides the outcome.
        using var rig = new ControlsRig(groundedWheels: 0);
        if (rollModifier)
        {
            // The modifier is held for two frames before the stick moves, so the flick is judged
            // with it already down. A value as small as 0.01 counts as held.
            rig.Input.Set(A.Default_FlickRoll, 0.01f);
            rig.Frames(2);
        }
        rig.Input.Set(A.Default_FlickHorizontal, x);
        rig.Input.Set(A.Default_FlickVertical, y);
        rig.Frames(1);

        var car = rig.Car;
        // One order turns a single axis, so the other two are expected at zero. The force is five
        // times the deflection: -0.1 gives -0.5, while 1 gives 5 and is clamped to 1.
        float pitch = axis == "pitch" ? expected : 0f, yaw = axis == "yaw" ? expected : 0f, roll = axis == "roll" ? expected : 0f;
        Assert.Equal(pitch, car.pitchInput, 4);
        Assert.Equal(yaw, car.yawInput, 4);
        Assert.Equal(roll, car.rollInput, 4);
        var command = rig.Controls.currentSwipeCommand;
        Assert.Equal(axis is not null, command is not null);
        // The order starts with 0.25 s and has already been counted down by the one frame run,
        // leaving 0.23 s.
        if (command is not null) Assert.Equal(0.25f - ControlsRig.Dt, command.duration, 3);
        // The dead zone is a circle of radius 0.025, compared as squares. A stick at 0.02 gives
        // 0.0004 against 0.000625 and stays armed; an exact diagonal uses the flick up even though
        // no order comes of it.
        Assert.Equal(y * y + x * x <= 0.025f * 0.025f, rig.Controls.flickAvailable);
    }

    [Fact]
    public void A_held_flick_gives_one_order_and_the_stick_rearms_only_inside_the_dead_zone()
    {
        using var rig = new ControlsRig(groundedWheels: 0);
        rig.Input.Set(A.Default_FlickVertical, 1f);
        rig.Frames(1);
        Assert.Equal(1f, rig.Car.pitchInput);
        // Half a second outlasts the 0.25 s order while the stick is still held, so a repeated
        // order would show up here.
        rig.Seconds(0.5f);
        Assert.Null(rig.Controls.currentSwipeCommand);
        Assert.Equal(0f, rig.Car.pitchInput);

        rig.Input.Set(A.Default_FlickVertical, 0.03f);   // back toward the centre but still outside the dead zone
        rig.Frames(2);
        Assert.Null(rig.Controls.currentSwipeCommand);

        // Zero lies inside the 0.025 radius, unlike the 0.03 before it, so this one frame rearms
        // the flick.
        rig.Input.Set(A.Default_FlickVertical, 0f);
        rig.Frames(1);
        Assert.True(rig.Controls.flickAvailable);
        rig.Input.Set(A.Default_FlickVertical, -1f);
        rig.Frames(1);
        Assert.Equal(-1f, rig.Car.pitchInput);
    }

    [Fact]
    public void An_order_drives_its_axis_for_its_duration_then_every_axis_returns_to_zero()
    {
        using var rig = new ControlsRig(groundedWheels: 0);
        // Hands the order over directly, bypassing the stick. A force of 0.8 is below the clamp
        // and should reach the car unchanged.
        rig.Controls.SwipeInput_OnSwipe(new SwipeInputCommand { myDir = SwipeInputCommand.Dir.Pitch, force = 0.8f, duration = 0.25f });
        var seen = new List<float>();
        for (int i = 0; i < 16; i++)
        {
            rig.Frames(1);
            seen.Add(rig.Car.pitchInput);
        }
        // 0.25 s is twelve and a half frames: the thirteenth frame counts it out.
        Assert.All(seen.Take(12), p => Assert.Equal(0.8f, p, 4));
        // Starts at the fourteenth sample; the thirteenth, in which the order runs out, is left
        // unchecked.
        Assert.All(seen.Skip(13), p => Assert.Equal(0f, p));
        Assert.Equal((0f, 0f), (rig.Car.yawInput, rig.Car.rollInput));
    }

    // ---- Hold rotation ----

    [Theory]
    [InlineData(1f, 0f, false, 0.8f, 0f, 0f)]
    [InlineData(0f, -1f, false, 0f, -0.8f, 0f)]
    [InlineData(0.05f, 1f, false, 0f, 0.8f, 0f)]      // a component under 0.1 counts as zero
    [InlineData(-0.5f, 0.5f, true, -0.4f, 0f, 0.4f)]  // the roll modifier turns yaw into roll
    public void Hold_rotation_maps_the_stick_position_straight_onto_the_car(float vertical, float horizontal, bool rollModifier,
        float pitch, float yaw, float roll)
    {
        // Flick rotation is switched off before the controls initialise, because that is when they
        // choose between flick and hold.
        using var rig = new ControlsRig(groundedWheels: 0, beforeInitialize: () => PlayerData.FlickRotation = false);
        Assert.False(rig.Controls.flickInput);
        // Pressed one frame ahead of the stick, so the sideways push is taken as roll from its
        // first frame.
        if (rollModifier) rig.Input.Set(A.Default_FlickRoll, 0.01f);
        rig.Frames(1);
        rig.Input.Set(A.Default_FlickVertical, vertical);
        rig.Input.Set(A.Default_FlickHorizontal, horizontal);
        rig.Frames(3);
        // Deflection is scaled by 0.8: a full push gives 0.8 and -0.5 gives -0.4. Vertical drives
        // pitch; horizontal drives yaw, or roll with the modifier.
        Assert.Equal(pitch, rig.Car.pitchInput, 4);
        Assert.Equal(yaw, rig.Car.yawInput, 4);
        Assert.Equal(roll, rig.Car.rollInput, 4);
    }

    [Fact]
    public void On_a_shared_stick_hold_rotation_waits_for_the_stick_to_pass_the_centre()
    {
        using var rig = new ControlsRig(groundedWheels: 0, beforeInitialize: () =>
        {
            PlayerData.FlickRotation = false;
            CarInputHooks.SingleJoystickController = _ => true;
        });
        rig.Input.Set(A.Default_FlickVertical, 1f);
        rig.Frames(3);
        Assert.Equal(0f, rig.Car.pitchInput);   // pushed since it was steering: not yet a rotation

        // A single frame at the centre is enough to hand the stick over from steering to rotation;
        // the same push then counts at once.
        rig.Input.Set(A.Default_FlickVertical, 0f);
        rig.Frames(1);
        rig.Input.Set(A.Default_FlickVertical, 1f);
        rig.Frames(1);
        Assert.Equal(0.8f, rig.Car.pitchInput, 4);
    }

    // ---- Rotation allowed ----

    [Theory]
    [InlineData(0, false, false, false, true)]
    [InlineData(2, false, false, false, true)]
    [InlineData(3, false, false, false, false)]
    [InlineData(4, false, false, false, false)]
    [InlineData(4, true, false, false, true)]     // stalled with ground behind
    [InlineData(0, false, true, false, false)]    // grinding
    [InlineData(4, true, true, false, false)]
    [InlineData(1, false, false, true, false)]    // a half controller allows rotation only with no wheel down
    [InlineData(0, false, false, true, true)]
    public void Rotation_is_allowed_with_at_most_two_wheels_down_and_never_while_grinding(int grounded, bool stalledOnBack, bool grinding,
        bool singleJoystick, bool allowed)
    {
        using var rig = new ControlsRig(grounded, beforeInitialize: () => CarInputHooks.SingleJoystickController = _ => singleJoystick);
        // Stalling on its back lifts the wheel limit, so four wheels down is allowed, but grinding
        // still wins when both are set.
        rig.Car.StalledOnBackSwipe = stalledOnBack;
        rig.SetGrinding(grinding);
        Assert.Equal(allowed, rig.Controls.CarRotationInputAllowed());

        // A yaw order has the opposite sign to the car's yaw input, so a force of -1 should arrive
        // as 1. It lasts 1 s, so it cannot simply have run out after the single frame below.
        rig.Controls.SwipeInput_OnSwipe(new SwipeInputCommand { myDir = SwipeInputCommand.Dir.Yaw, force = -1f, duration = 1f });
        rig.Frames(1);
        Assert.Equal(allowed ? 1f : 0f, rig.Car.yawInput);
        // A forbidden order is dropped and not kept waiting, so it cannot fire later when the
        // wheels leave the ground.
        Assert.Equal(allowed, rig.Controls.currentSwipeCommand is not null);
    }

    // ---- Throttle and brakes ----

    [Fact]
    public void Auto_acceleration_drives_at_full_throttle_with_the_handbrake_off()
    {
        using var rig = new ControlsRig();
        // No action is pressed, so the full throttle comes from the automatic acceleration alone.
        rig.Frames(2);
        Assert.True(rig.Controls.AutoAccelerate);
        Assert.Equal((1f, 0f, 0f), (rig.Car.accelInput, rig.Car.brakeInput, rig.Car.ebrakeInput));
    }

    [Fact]
    public void A_short_smart_brake_press_is_a_handbrake_and_a_long_one_becomes_a_full_brake_after_the_handbrake_time()
    {
        using var rig = new ControlsRig();
        rig.Input.Press(A.Default_SmartBrake);
        var trace = new List<(float accel, float brake, float ebrake)>();
        // Twenty-five frames are 0.5 s, well past the 0.2 s at which the handbrake gives way to
        // the brake.
        for (int i = 0; i < 25; i++)
        {
            rig.Frames(1);
            trace.Add((rig.Car.accelInput, rig.Car.brakeInput, rig.Car.ebrakeInput));
        }
        Assert.True(rig.Controls.digitalBraking);
        // Frames 1-9 are under 0.2 s: handbrake only. From the tenth frame on the timer has reached 0.2 s.
        Assert.All(trace.Take(9), t => Assert.Equal((1f, 0f), (t.ebrake, t.brake)));
        // Starts with the eleventh sample; the tenth, where the change happens, is in neither
        // check.
        Assert.All(trace.Skip(10), t => Assert.Equal((0f, 1f), (t.ebrake, t.brake)));
        // Smart braking stops the automatic throttle from the frame after the press.
        Assert.All(trace.Skip(1), t => Assert.Equal(0f, t.accel));
        // The handbrake turning into a brake within one press still counts as a single handbrake.
        Assert.Equal(1, rig.Reported.Count(t => t == ChallengeActionType.DoHandbrake));

        rig.Input.Release(A.Default_SmartBrake);
        rig.Frames(2);
        Assert.Equal((1f, 0f, 0f), (rig.Car.accelInput, rig.Car.brakeInput, rig.Car.ebrakeInput));
        // Releasing the button brings the throttle back but does not leave smart brake mode; that
        // takes the analog brake.
        Assert.True(rig.Controls.digitalBraking);
    }

    [Fact]
    public void The_analog_brake_follows_the_move_axis_and_using_it_leaves_smart_brake_mode()
    {
        using var rig = new ControlsRig();
        rig.Input.Press(A.Default_SmartBrake);
        rig.Frames(1);
        rig.Input.Release(A.Default_SmartBrake);
        rig.Input.Set(A.Default_Move, -0.6f);
        // Five frames are 0.1 s. The axis has to stay active past 0.05 s before the mode changes.
        rig.Frames(5);   // active for more than 0.05 s
        Assert.False(rig.Controls.digitalBraking);
        Assert.Equal((0f, 0.6f, 0f), (rig.Car.accelInput, rig.Car.brakeInput, rig.Car.ebrakeInput), new TupleComparer());
        // The move axis is still at -0.6, so this handbrake joins a brake already on. That press
        // and the smart brake press before it make the two reports expected below.
        rig.Input.Press(A.Default_eBrake);
        rig.Frames(1);
        Assert.Equal(1f, rig.Car.ebrakeInput);
        // The brake and the handbrake in one continuous press count as one handbrake.
        Assert.Equal(2, rig.Reported.Count(t => t == ChallengeActionType.DoHandbrake));
    }

    [Fact]
    public void Manual_acceleration_takes_the_positive_move_axis()
    {
        // Automatic acceleration is on by default in the rig, so it has to be turned off before
        // the controls initialise.
        using var rig = new ControlsRig(beforeInitialize: () => PlayerData.AutoAcceleration = false);
        Assert.False(rig.Controls.AutoAccelerate);
        rig.Frames(1);
        Assert.Equal(0f, rig.Car.accelInput);
        rig.Input.Set(A.Default_Move, 0.7f);
        rig.Frames(1);
        Assert.Equal(0.7f, rig.Car.accelInput, 4);
    }

    // ---- Steering and boost ----

    [Theory]
    [InlineData(false, false, false, 0.6f, 0.6f, false)]
    [InlineData(true, false, false, 0f, 0f, true)]
    [InlineData(false, true, true, -0.6f, 0f, true)]    // both digital steer buttons: straight ahead and boost
    [InlineData(false, true, false, 0.6f, 0f, false)]   // boost not allowed in this match
    public void Both_digital_steer_buttons_mean_boost(bool boostButton, bool bothDigital, bool boostAllowed, float axis, float steer, bool boost)
    {
        // Boost is forbidden only when both digital buttons are used and the row disallows it. The
        // first two rows pass false, yet false || true still permits boost; the last gives false
        // || false.
        using var rig = new ControlsRig(beforeInitialize: () => CarInputHooks.AllowBoost = () => boostAllowed || !bothDigital);
        rig.Input.Set(A.Default_Steer, axis);
        if (boostButton) rig.Input.Press(A.Default_Boost);
        if (bothDigital)
        {
            // Pressing both cancels the steering axis as well: the last two rows set -0.6 and 0.6
            // and expect 0, even where boost is refused.
            rig.Input.Press(A.Default_SteerLeft);
            rig.Input.Press(A.Default_SteerRight);
        }
        rig.Frames(1);
        Assert.Equal(steer, rig.Car.steerInput, 4);
        Assert.Equal(boost, rig.Car.boostButton);
    }

    [Fact]
    public void The_steer_curve_shapes_the_magnitude_and_keeps_the_sign()
    {
        using var rig = new ControlsRig();
        // The curve halves its input. The magnitude 0.8 is looked up as 0.4 and the sign put back,
        // giving -0.4, while the raw value stays -0.8.
        rig.Controls.steerInputCurve = KeyframeCurve.Linear(0f, 0f, 1f, 0.5f);
        rig.Input.Set(A.Default_Steer, -0.8f);
        rig.Frames(1);
        Assert.Equal(-0.4f, rig.Car.steerInput, 4);
        Assert.Equal(-0.8f, rig.Controls.rawSteerInput, 4);
    }

    // ---- Reports ----

    public static TheoryData<string, ChallengeActionType[]> ReportCases => new()
    {
        { "drive", new[] { ChallengeActionType.DoAccelerate } },
        { "drive in the air", Array.Empty<ChallengeActionType>() },
        { "steer hard twice", new[] { ChallengeActionType.DoAccelerate, ChallengeActionType.DoSteerAny, ChallengeActionType.DoSteerAny } },
        { "steer softly", new[] { ChallengeActionType.DoAccelerate } },
        { "stabilise in the air", new[] { ChallengeActionType.DoStabilize } },
        { "stabilise on the ground", new[] { ChallengeActionType.DoAccelerate } },
        { "flick along the steering", new[] { ChallengeActionType.DoSwipeDrift, ChallengeActionType.DoAccelerate } },
        { "flick against the steering", new[] { ChallengeActionType.DoAccelerate } },
    };

    /// <summary>
    /// The scenario text itself steers the test: "air" lifts the wheels and "along" picks the
    /// steering side, so renaming a case can change what it does. The expected reports are compared
    /// in order, which is why a swipe drift stands before the accelerate of the same frames.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReportCases))]
    public void Each_countable_action_is_reported_once_per_occurrence_and_completed(string scenario, ChallengeActionType[] expected)
    {
        bool air = scenario.Contains("air");
        using var rig = new ControlsRig(groundedWheels: air ? 0 : 4);
        var input = rig.Input;
        switch (scenario)
        {
            case "steer hard twice":
                input.Set(A.Default_Steer, 1f);
                rig.Frames(5);
                // The frame at zero ends the first hard steer, so the second one is counted
                // separately.
                input.Set(A.Default_Steer, 0f);
                rig.Frames(1);
                input.Set(A.Default_Steer, -1f);
                rig.Frames(5);
                break;
            case "steer softly":
                input.Set(A.Default_Steer, 0.5f);
                rig.Frames(5);
                break;
            case "stabilise in the air":
            case "stabilise on the ground":
                input.Press(A.Default_Stabilize);
                rig.Frames(5);
                break;
            case "flick along the steering":
            case "flick against the steering":
                // The flick goes right. Steering 0.3 is the same way and gives a swipe drift; -0.3
                // is the other way and gives none.
                input.Set(A.Default_Steer, scenario.Contains("along") ? 0.3f : -0.3f);
                input.Set(A.Default_FlickHorizontal, 1f);
                rig.Frames(5);
                break;
            // The plain driving cases press nothing: automatic throttle alone earns the accelerate
            // report, and only with wheels down.
            default:
                rig.Frames(5);
                break;
        }
        Assert.Equal(expected, rig.Reported);
        Assert.All(rig.World.Reports, r => Assert.Equal(1, r.amount));
        // A report must be followed by its completion for the same player and type, in the same
        // order.
        Assert.Equal(rig.World.Reports.Select(r => (r.player, r.type)), rig.World.Completions);
    }

    [Fact]
    public void A_flick_against_the_steering_still_turns_the_car_but_brakes_nothing()
    {
        using var rig = new ControlsRig(groundedWheels: 4);
        rig.Car.StalledOnBackSwipe = true;   // lets the order act on the ground
        rig.Input.Set(A.Default_Steer, -0.3f);
        rig.Input.Set(A.Default_FlickHorizontal, 1f);
        // Checked after one frame, while the order is still running; the yaw must come through
        // even though the steering points left.
        rig.Frames(1);
        Assert.Equal(1f, rig.Car.yawInput);
        Assert.False(rig.Controls.handbrakeOverride);
        Assert.Equal(0f, rig.Car.ebrakeInput);
    }

    [Fact]
    public void A_swipe_handbrake_holds_for_its_duration_once_per_touch()
    {
        using var rig = new ControlsRig();
        // Steering is set to the right first, so that the swipes to the right run along it and may
        // brake.
        rig.Input.Set(A.Default_Steer, 0.5f);
        rig.Frames(1);
        rig.Controls.SwipeInput_OnSwipeHandbrake(Platform.Input.SwipeDirection.Right);
        // The second swipe belongs to the same touch and must neither extend the handbrake nor add
        // a report.
        rig.Controls.SwipeInput_OnSwipeHandbrake(Platform.Input.SwipeDirection.Right);
        rig.Frames(1);
        Assert.Equal(1f, rig.Car.ebrakeInput);
        // With the frame before it this makes 0.36 s, by which time the swipe handbrake has run
        // out.
        rig.Seconds(0.34f);
        Assert.Equal(0f, rig.Car.ebrakeInput);
        // Counts only the swipe drift entries, so the accelerate report from normal driving does
        // not disturb it.
        Assert.Single(rig.Reported, ChallengeActionType.DoSwipeDrift);

        // Lifting the finger rearms the swipe; without it the next one would be ignored like the
        // second above.
        rig.Controls.SwipeInput_OnTouchUp();
        rig.Controls.SwipeInput_OnSwipeHandbrake(Platform.Input.SwipeDirection.Right);
        Assert.Equal(2, rig.Reported.Count(t => t == ChallengeActionType.DoSwipeDrift));
    }

    // ---- Stabilise, horn, start, reset ----

    [Fact]
    public void Stabilise_turns_on_only_in_the_air_and_stays_on_through_the_landing_until_released()
    {
        using var rig = new ControlsRig(groundedWheels: 4);
        // Pressed on the ground and kept down: nothing happens yet, but the same press takes
        // effect once the wheels leave the ground.
        rig.Input.Press(A.Default_Stabilize);
        rig.Frames(2);
        Assert.False(rig.Controls.Stabilizing);

        rig.Car.groundedWheels = 0;
        rig.Frames(1);
        Assert.True(rig.Controls.Stabilizing);
        Assert.True(rig.Flip.StopRotation);

        // Landing alone must not end it. Ground contact matters only for turning on, so the
        // stabilising lasts until the release.
        rig.Car.groundedWheels = 4;
        rig.Frames(5);
        Assert.True(rig.Controls.Stabilizing);

        rig.Input.Release(A.Default_Stabilize);
        rig.Frames(1);
        Assert.False(rig.Controls.Stabilizing);
        Assert.False(rig.Flip.StopRotation);
        // The press on the ground, the flight and the landing together make one report.
        Assert.Single(rig.Reported, ChallengeActionType.DoStabilize);
    }

    [Fact]
    public void Horn_start_and_photo_mode_act_once_per_press()
    {
        using var rig = new ControlsRig();
        var starts = new List<int>();
        var photos = new List<int>();
        // The event hands over the player index, so the lists below record who pressed as well as
        // how often.
        rig.Controls.OnPlayerPressedStartButton += starts.Add;
        rig.Controls.OnPlayerPressedPhotoMode += photos.Add;
        rig.Input.Press(A.Default_Horn);
        rig.Input.Press(A.Default_Start);
        rig.Input.Press(A.Default_PhotoMode);
        // The buttons stay down for all ten frames, yet each may act only on the first.
        rig.Frames(10);
        Assert.Equal(new[] { "Car/Horn" }, rig.Sounds);
        Assert.Equal(new[] { 0 }, starts);
        Assert.Equal(new[] { 0 }, photos);
    }

    [Fact]
    public void Holding_both_reset_buttons_over_two_seconds_respawns_once_per_hold()
    {
        using var rig = new ControlsRig();
        rig.Input.Press(A.Default_ResetLeft);
        // Longer than the two seconds needed, so a single button would have respawned the car if
        // it counted.
        rig.Seconds(2.5f);
        Assert.Empty(rig.Respawns);          // one button alone counts nothing
        Assert.Equal(0f, rig.Controls.ResetCarTimer);

        rig.Input.Press(A.Default_ResetRight);
        rig.Seconds(1f);
        Assert.Equal(1f, rig.Controls.ResetCarTimer, 3);
        Assert.Empty(rig.Respawns);
        // Brings the hold to 2.06 s. The extra 0.06 s carries it safely over the limit despite
        // rounding in the summed frames.
        rig.Seconds(1.06f);
        Assert.Equal(new[] { 0 }, rig.Respawns);
        // The buttons are still down for another ten seconds, but the timer stays at zero after a
        // respawn, so no second one follows.
        rig.Seconds(10f);
        Assert.Single(rig.Respawns);
        Assert.Equal(0f, rig.Controls.ResetCarTimer);

        // Letting go of one of the two buttons for one frame is enough to start a new hold.
        rig.Input.Release(A.Default_ResetRight);
        rig.Frames(1);
        rig.Input.Press(A.Default_ResetRight);
        rig.Seconds(2.06f);
        Assert.Equal(2, rig.Respawns.Count);
    }

    [Fact]
    public void Without_control_the_car_rests_with_the_handbrake_on()
    {
        // The controls keep reading input without control but pass none of it on; the car gets a
        // handbrake of 1 instead.
        using var rig = new ControlsRig(canControl: false);
        rig.Input.Set(A.Default_Steer, 1f);
        rig.Input.Press(A.Default_Boost);
        rig.Frames(3);
        Assert.Equal((0f, 0f, 1f, false), (rig.Car.accelInput, rig.Car.steerInput, rig.Car.ebrakeInput, rig.Car.boostButton));
        Assert.Equal(1f, rig.Controls.steerInput);   // still read
        Assert.Empty(rig.Reported);
    }

    [Fact]
    public void A_sideways_remote_steers_by_its_tilt_and_turns_the_flick_pad_a_quarter()
    {
        // Declared before the rig, so it is disposed after it and the platform override covers the
        // rig's whole life.
        using var scope = BuildOverrides.Use(PlatformDependent.Platform.tvOS);
        using var rig = new ControlsRig(groundedWheels: 0, beforeInitialize: () =>
        {
            PlayerData.HorizontalRemote = true;
            CarInputHooks.UsingAppleTVRemote = () => true;
        });
        Assert.Equal(2.9f, rig.Controls.sensitivityFactor, 4);
        // Held sideways, the steering sign is reversed: -0.4 on the axis comes out as a positive
        // 0.29.
        rig.Input.Set(A.Default_Steer, -0.4f);
        rig.Input.Set(A.Default_FlickVertical, 1f);   // held sideways, the pad's up is the player's left
        rig.Frames(1);
        Assert.Equal(0.29f, rig.Car.steerInput, 4);
        Assert.Equal(-1f, rig.Car.yawInput);
    }

    /// <summary>
    /// Compares the three inputs with a tolerance of 1e-4 each, since 0.6 may arrive with a
    /// rounding error that the default tuple comparison would reject.
    /// </summary>
    private sealed class TupleComparer : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b)
            => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f && MathF.Abs(a.Item3 - b.Item3) < 1e-4f;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash, so a constant is
        /// returned for all.
        /// </summary>
        public int GetHashCode((float, float, float) t) => 0;
    }
}
