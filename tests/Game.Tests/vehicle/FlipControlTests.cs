/*
 * Checks how the flip control turns input into spin, first as plain arithmetic through FlipTorque
 * and then on a whole car falling through empty space. AirRig joins that car to scripted input,
 * and its Frames method steps the world and ends the input frame together. Forward is +z, right is
 * +x and up is +y, so the tests judge direction from where the car's own axes point. Tests of one
 * effect set flipPower to zero, which silences the ordinary drive and damping and leaves the
 * effect alone.
 */
using System.Numerics;
using Game.Sandbox;
using Game.Vehicle;
using Game.World;
using Platform.Physics;
using Platform.Scenes;
using A = Game.Core.InputAction;

namespace Game.Tests.Vehicle;

public sealed class FlipControlTests
{
    /// <summary>
    /// Without free spin the torque is input * power - spin * (1 - |input|) * |power|; half input
    /// at spin 0.5 gives 25 - 12.5 = 12.5. When the input drives against a fast spin, it is -spin *
    /// |power| instead: 3 * 50 = 150. Free spin leaves input * power.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 50f, 2f, -100f)]      // no input: the spin is damped at full power
    [InlineData(false, 0f, -50f, -3f, 150f)]     // the power's sign does not change the damping
    [InlineData(false, 1f, 50f, 0.5f, 50f)]      // full input: no damping
    [InlineData(false, 0.5f, 50f, 0.5f, 12.5f)]  // half input: half the damping
    [InlineData(false, 1f, 50f, -3f, 150f)]      // steering against a fast spin brakes it
    [InlineData(false, 1f, 50f, -0.5f, 50f)]     // a slow spin is not braked
    [InlineData(false, 1f, -50f, -3f, -50f)]     // with negative power, input 1 drives the same way as the spin
    [InlineData(true, 0.5f, 50f, -3f, 25f)]      // free spin: the plain input torque
    [InlineData(true, 0f, 50f, 5f, 0f)]
    public void The_flip_torque_damps_brakes_or_drives(bool freeSpin, float input, float power, float spin, float torque)
    {
        using var world = new VehicleWorld(ground: false);
        var flip = new SceneObject("Flip").AddComponent<FlipControl>();
        flip.freeSpinFlip = freeSpin;
        // The driver's input equals the applied input here; the next test separates the two.
        Assert.Equal(torque, flip.FlipTorque(input, power, spin, input), 3);
    }

    [Fact]
    public void A_kick_tests_the_drivers_own_input_for_steering_against_the_spin()
    {
        using var world = new VehicleWorld(ground: false);
        var flip = new SceneObject("Flip").AddComponent<FlipControl>();
        // A kick against the spin while the driver gives no input is not a brake: it drives and damps.
        Assert.Equal(50f - (-3f) * 0f * 50f, flip.FlipTorque(1f, 50f, -3f, driverInput: 0f), 3);
        // Even a small input of the driver's own against the spin turns the same kick into a
        // brake: 3 * 50 = 150 instead of 50.
        Assert.Equal(150f, flip.FlipTorque(1f, 50f, -3f, driverInput: 0.2f), 3);
    }

    /// <summary>The test car with its controls, high above an empty world, falling from rest.</summary>
    private sealed class AirRig : IDisposable
    {
        public readonly VehicleWorld World = new(ground: false);
        public readonly FakeCarInput Input = new();
        public readonly VehicleParent Car;
        public readonly CarInput Controls;
        public readonly Rigidbody Body;

        public AirRig(bool ground = false)
        {
            if (ground) VehicleWorld.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
            Car = World.Car(new Vector3(0f, 40f, 0f));
            Controls = ControlledCar.Attach(Car, 0, Input);
            Car.CanControl = true;
            Body = Car.GetComponent<Rigidbody>()!;
            // One frame lets the components start before a test sets a spin or speed on the body.
            Frames(1);
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                World.Steps(1);
                // Ends the input frame after the step has read it, so that presses are seen once
                // as new.
                Input.EndFrame(Time.fixedDeltaTime);
            }
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Yaw_right_turns_the_car_clockwise_seen_from_above()
    {
        using var rig = new AirRig();
        rig.Input.Set(A.Default_FlickHorizontal, 1f);
        rig.Frames(15);
        var f = rig.Car.transform.forward;
        // Seen from above with forward up the screen and +x to the right, forward swinging toward +x is clockwise.
        Assert.True(f.X > 0.3f, $"forward {f}");
        // The nose must stay level, or the turn would not be a pure yaw.
        Assert.True(MathF.Abs(f.Y) < 0.05f, $"forward {f}");
    }

    [Fact]
    public void A_front_flip_is_a_front_flip()
    {
        using var rig = new AirRig();
        rig.Input.Set(A.Default_FlickVertical, 1f);   // stick forward
        rig.Frames(15);
        var t = rig.Car.transform;
        Assert.True(t.forward.Y < -0.3f, $"the nose goes down: forward {t.forward}");
        Assert.True(t.up.Z > 0.3f, $"the roof turns toward the direction of travel: up {t.up}");
        Assert.True(MathF.Abs(t.right.X) > 0.99f, $"no roll or yaw: right {t.right}");
    }

    [Fact]
    public void Held_forward_the_car_turns_a_whole_front_flip()
    {
        using var rig = new AirRig();
        rig.Controls.flickInput = false;              // hold rotation
        rig.Input.Set(A.Default_FlickVertical, 1f);
        // Adds up the turn frame by frame, because a whole turn ends in the pose it began with and
        // cannot be read from the start and end alone. The angle is signed about the car's side
        // axis, so turning back would subtract.
        float turned = 0f;
        var last = rig.Car.transform.forward;
        for (int i = 0; i < 150 && turned < 360f; i++)
        {
            rig.Frames(1);
            var f = rig.Car.transform.forward;
            turned += VectorMath.SignedAngle(last, f, Vector3.UnitX);
            last = f;
        }
        Assert.True(turned >= 360f, $"turned {turned} degrees nose-down in 3 s");
    }

    [Fact]
    public void Roll_right_lowers_the_right_side()
    {
        using var rig = new AirRig();
        rig.Input.Set(A.Default_FlickRoll, 1f);
        rig.Frames(2);                                // the roll modifier counts from the second frame
        // Set after the modifier has taken hold; before that the horizontal stick would yaw the
        // car, as in the yaw test.
        rig.Input.Set(A.Default_FlickHorizontal, 1f);
        rig.Frames(12);
        var r = rig.Car.transform.right;
        Assert.True(r.Y < -0.3f, $"right {r}");
    }

    [Fact]
    public void Released_controls_stop_a_spin_in_the_air_and_stabilise_damps_it_without_flip_power()
    {
        using var rig = new AirRig();
        // With no input the flip control damps at full power, which brings a spin of 5 almost to
        // rest within ten frames.
        rig.Body.angularVelocity = new Vector3(0f, 5f, 0f);
        rig.Frames(10);
        Assert.True(rig.Body.angularVelocity.Length() < 0.1f, $"spin {rig.Body.angularVelocity}");

        var flip = rig.Car.GetComponent<FlipControl>()!;
        // Both the drive and the damping scale with the power, so zero switches off both and the
        // spin runs on.
        flip.flipPower = Vector3.Zero;
        rig.Body.angularVelocity = new Vector3(0f, 5f, 0f);
        rig.Frames(10);
        float free = rig.Body.angularVelocity.Y;
        Assert.True(free > 4f, $"without flip power the spin runs on: {free}");

        rig.Input.Press(A.Default_Stabilize);
        rig.Frames(10);
        Assert.True(rig.Controls.Stabilizing);
        // Measured against the spin left just before the button was pressed, so the small natural
        // loss is not credited to stabilising.
        Assert.True(rig.Body.angularVelocity.Y < free * 0.65f, $"stabilised spin {rig.Body.angularVelocity.Y}");
    }

    [Fact]
    public void No_air_control_acts_while_grinding()
    {
        using var rig = new AirRig();
        // Forces the grinding state by reflection, without a rail to ride on.
        typeof(GrindMovement).GetProperty(nameof(GrindMovement.Grinding))!.SetValue(rig.Car.GetComponent<GrindMovement>(), true);
        rig.Car.SetPitch(1f);
        rig.Body.angularVelocity = new Vector3(0f, 3f, 0f);
        // The controls are switched off so that they do not overwrite the pitch set above.
        rig.Car.GetComponent<CarInput>()!.enabled = false;
        rig.Frames(5);
        // Working air control would damp the yaw of 3, and the pitch input would add spin about
        // the side axis. Neither may happen.
        Assert.True(rig.Body.angularVelocity.Y > 2.5f, $"spin {rig.Body.angularVelocity}");
        Assert.True(MathF.Abs(rig.Body.angularVelocity.X) < 0.01f, $"spin {rig.Body.angularVelocity}");
    }

    [Fact]
    public void On_the_ground_the_flip_power_leaves_the_steering_alone()
    {
        var free = SteeringAndAssistTests.HandbrakeTurn(flipPower: 0f, handbrake: false, steps: 30);
        var stunt = SteeringAndAssistTests.HandbrakeTurn(flipPower: ControlledCar.FlipPower, handbrake: false, steps: 30);
        // Proves that the car really turned; two cars going straight ahead would also have equal
        // headings.
        Assert.True(free.heading > 15f, $"heading {free.heading}");
        Assert.Equal(free.heading, stunt.heading, 1);
    }

    [Fact]
    public void The_dive_tips_the_nose_down_along_the_flight_path()
    {
        using var rig = new AirRig();
        var flip = rig.Car.GetComponent<FlipControl>()!;
        flip.flipPower = Vector3.Zero;
        flip.diveFactor = 5f;
        // Forward speed together with the fall gives a path that bends downward, which the dive
        // follows.
        rig.Body.velocity = new Vector3(0f, 0f, 20f);
        rig.Frames(10);
        // Positive spin about the car's own side axis lowers the nose; the check below rules out
        // roll.
        Assert.True(rig.Car.localAngularVel.X > 0.1f, $"spin {rig.Car.localAngularVel}");
        Assert.True(MathF.Abs(rig.Car.localAngularVel.Z) < 0.01f, $"spin {rig.Car.localAngularVel}");
    }

    [Fact]
    public void The_spin_stop_brakes_an_upright_tumble_that_nobody_steers()
    {
        // Both runs use a fresh rig and the same roll spin of 2 and differ in stopFlip alone, so
        // the gap between the results is its effect.
        float Remaining(bool stopFlip)
        {
            using var rig = new AirRig();
            var flip = rig.Car.GetComponent<FlipControl>()!;
            flip.flipPower = Vector3.Zero;
            flip.stopFlip = stopFlip;
            rig.Body.angularVelocity = new Vector3(0f, 0f, 2f);
            rig.Frames(3);
            return MathF.Abs(rig.Car.localAngularVel.Z);
        }
        float free = Remaining(false), stopped = Remaining(true);
        // The free run must keep most of its spin, or ordinary damping could hide what the spin
        // stop does.
        Assert.True(free > 1.5f, $"free {free}");
        Assert.True(stopped < free * 0.75f, $"stopped {stopped} against {free}");
    }
}
