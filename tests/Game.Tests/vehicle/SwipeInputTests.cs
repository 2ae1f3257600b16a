/*
 * Plays scripted finger movements into the input system and checks what the swipe controls make of
 * them. A finger's movement reaches SwipeInput when the rig runs a frame, and comes out as a spin
 * order, a handbrake request or a stabilise report, which the constructor's handlers collect in
 * three lists. Tests then read those lists, the rig's controls and the car's inputs. The script
 * and the platform profile are shared static state, so each test sets the profile up before the
 * rig and releases both afterwards.
 */
using System.Numerics;
using Game.Core;
using Game.Stunts;
using Game.Vehicle;
using Platform.Input;

namespace Game.Tests.Vehicle;

/// <summary>Touch controls under the phone profile, with scripted fingers.</summary>
public sealed class SwipeInputTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the phone profile is already active
    /// when the rig is built and SwipeInput exists.
    /// </summary>
    private readonly IDisposable phone = BuildOverrides.Use(PlatformDependent.Platform.Android);
    private readonly ControlsRig rig;
    private readonly SwipeInput swipe;
    private readonly List<SwipeInputCommand> commands = new();
    private readonly List<SwipeDirection> handbrakes = new();
    private readonly List<bool> stabilize = new();

    public SwipeInputTests()
    {
        // With no wheel on the ground, swipes become spin orders unless a test grounds the car.
        rig = new ControlsRig(groundedWheels: 0);
        swipe = rig.Controls.SwipeInput!;
        swipe.OnSwipe += commands.Add;
        swipe.OnSwipeHandbrake += handbrakes.Add;
        swipe.OnStabilize += stabilize.Add;
    }

    public void Dispose()
    {
        // The rig goes first, while the profile it was built under still applies.
        rig.Dispose();
        phone.Dispose();
    }

    private static ScriptedInput Script => InputSystem.scripted;

    [Fact]
    public void The_phone_profile_fits_swipe_controls_and_the_desktop_does_not()
    {
        Assert.NotNull(swipe);
        Assert.True(Gestures.enabled);
        // The desktop profile is laid over the phone one, and only a rig built after it is
        // affected.
        using var desktop = BuildOverrides.Use(PlatformDependent.Platform.StandAlone);
        using var other = new ControlsRig();
        Assert.Null(other.Controls.SwipeInput);
    }

    /// <summary>
    /// The force is three times the movement in pixels, held between 1 and 50 and divided by 50: 5
    /// px gives 15 / 50 = 0.3. Up and left are positive, down and right negative. Screen Y grows
    /// downwards, so a negative dy is an upward swipe.
    /// </summary>
    [Theory]
    [InlineData(0f, -20f, 10f, SwipeInputCommand.Dir.Pitch, 1f)]          // up 20 px: clamp(60, 1, 50) / 50
    [InlineData(0f, 5f, 0f, SwipeInputCommand.Dir.Pitch, -0.3f)]          // down 5 px
    [InlineData(0.1f, 0f, 0f, SwipeInputCommand.Dir.Yaw, -0.02f)]         // right 0.1 px: the floor of 1 / 50
    [InlineData(-30f, 0f, 10f, SwipeInputCommand.Dir.Yaw, 1f)]            // left
    [InlineData(20f, -20f, 10f, SwipeInputCommand.Dir.Pitch, 0f)]         // diagonal: an order with no force
    public void A_swipe_sends_one_order_by_its_direction_and_movement(float dx, float dy, float tolerance, SwipeInputCommand.Dir dir, float force)
    {
        Gestures.stationaryTolerance = tolerance;
        var from = new Vector2(400f, 300f);
        Script.FingerDown(0, from);
        rig.Frames(1);
        Script.MoveFinger(0, from + new Vector2(dx, dy));
        rig.Frames(1);

        var c = Assert.Single(commands);
        Assert.Equal(dir, c.myDir);
        Assert.Equal(force, c.force, 4);
        Assert.Equal(0, c.fingerIndex);
        Assert.Same(c, rig.Controls.currentSwipeCommand);
        // An order starts with 0.25 s, of which the frame just run may already have used a little.
        Assert.True(c.duration <= 0.25f && c.duration > 0.2f);
    }

    [Fact]
    public void An_upward_swipe_flips_the_car_forward_for_a_quarter_second()
    {
        Script.Swipe(0, new Vector2(400f, 300f), new Vector2(400f, 200f), 4);
        rig.Frames(3);
        Assert.Single(commands);                       // the later reports of the same swipe send nothing
        Assert.Equal(1f, rig.Car.pitchInput);
        // With the three frames before, these use up the quarter second, and the pitch input drops
        // back to 0.
        rig.Frames(12);
        Assert.Equal(0f, rig.Car.pitchInput);

        Script.Swipe(0, new Vector2(400f, 300f), new Vector2(300f, 300f), 2);
        rig.Frames(4);
        Assert.Equal(2, commands.Count);             // a new swipe, a new order
        Assert.Equal(SwipeInputCommand.Dir.Yaw, commands[1].myDir);
    }

    [Theory]
    [InlineData(4, 0.8f, true)]
    [InlineData(0, 0.8f, false)]      // in the air the swipe spins the car instead
    [InlineData(4, 0.6f, false)]      // too slow
    [InlineData(3, 0.8f, false)]
    public void A_sideways_swipe_of_a_fast_car_on_four_wheels_asks_for_the_handbrake(int grounded, float speedShare, bool handbrake)
    {
        rig.Car.groundedWheels = grounded;
        // Turns a share of the top speed from miles per hour into metres per second. The cases at
        // 0.6 and 0.8 lie on either side of the speed needed.
        rig.Tracker.Velocity = new Vector3(0f, 0f, speedShare * VehicleParent.DefaultMaxSpeedMph / VehicleParent.MetresPerSecondToMph);
        rig.Controls.steerInput = 0f;
        rig.Car.SetSteer(0f);
        var from = new Vector2(400f, 300f);
        Script.FingerDown(0, from);
        rig.Frames(7);                                   // down for more than 0.1 s
        // Set again so that the swipe is judged with this count, whatever the seven frames did to
        // it.
        rig.Car.groundedWheels = grounded;
        Script.MoveFinger(0, from + new Vector2(60f, 0f));
        rig.Frames(1);

        Assert.Equal(handbrake, handbrakes.Count > 0);
        // A swipe gives either a handbrake request or a spin order, never both.
        Assert.Equal(handbrake ? 0 : 1, commands.Count);
        if (handbrake) Assert.Equal(SwipeDirection.Right, handbrakes[0]);
        else Assert.Equal(SwipeInputCommand.Dir.Yaw, commands[0].myDir);
    }

    [Fact]
    public void A_swipe_handbrake_along_the_steering_brakes_and_is_reported()
    {
        rig.Car.groundedWheels = 4;
        rig.Tracker.Velocity = new Vector3(0f, 0f, 25f);
        // Steering to the right, the same way as the swipe below.
        rig.Input.Set(Game.Core.InputAction.Default_Steer, 0.6f);
        var from = new Vector2(400f, 300f);
        Script.FingerDown(0, from);
        rig.Frames(7);
        Script.MoveFinger(0, from + new Vector2(60f, 0f));
        rig.Frames(1);
        Script.MoveFinger(0, from + new Vector2(120f, 0f));
        rig.Frames(1);
        Assert.Equal(1f, rig.Car.ebrakeInput);
        // The finger moves twice, but the drift is reported once.
        Assert.Single(rig.Reported, ChallengeActionType.DoSwipeDrift);
    }

    [Fact]
    public void A_finger_resting_longer_than_the_correction_time_stabilises_until_it_is_lifted()
    {
        Script.FingerDown(1, new Vector2(500f, 400f));
        rig.Frames(4);
        // This also passes when nothing has been reported yet; only a report of true is ruled out.
        Assert.All(stabilize, s => Assert.False(s));
        Assert.False(rig.Controls.Stabilizing);

        rig.Frames(4);
        // Eight frames of rest are past the correction time, four were not. The last report is the
        // one that counts.
        Assert.True(stabilize[^1]);
        Assert.True(rig.Controls.Stabilizing);

        Script.FingerUp(1);
        rig.Frames(1);
        Assert.False(stabilize[^1]);
        Assert.False(rig.Controls.Stabilizing);
    }

    [Fact]
    public void Touches_do_nothing_while_the_car_is_not_under_control()
    {
        rig.Car.CanControl = false;
        Script.Swipe(0, new Vector2(400f, 300f), new Vector2(400f, 200f), 2);
        // A second, resting finger covers stabilising as well; ten frames would be long enough for
        // it to start on a controlled car.
        Script.FingerDown(1, new Vector2(100f, 100f));
        rig.Frames(10);
        Assert.Empty(commands);
        Assert.DoesNotContain(true, stabilize);
    }
}
