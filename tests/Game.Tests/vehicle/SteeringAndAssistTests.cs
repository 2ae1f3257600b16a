/*
 * Checks steering and the driving assists at three levels. Pure calculations such as the steer
 * limit and the signed power are called directly, without stepping a world. Single assists run on
 * AssistRig, a bare body whose car state the test writes by hand, so that each velocity change can
 * be computed exactly. Rolling upright and drifting use a complete car on the ground with
 * ControlledCar attached, where only the outcome after many steps is checked.
 */
using System.Numerics;
using Game.Sandbox;
using Game.Vehicle;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Tests.Vehicle;

public sealed class SteeringAndAssistTests
{
    // ---- Steering ----

    [Theory]
    [InlineData(true, true, 0f, 1f)]
    [InlineData(true, true, 15f, 0.55f)]
    [InlineData(true, true, 30f, 0.1f)]
    [InlineData(true, true, 60f, 0.1f)]
    [InlineData(true, true, -30f, 0.1f)]    // reversing fast limits too
    [InlineData(true, false, -30f, 1f)]     // unless the curve is kept to forward driving
    [InlineData(false, true, 30f, 1f)]
    public void The_steer_limit_falls_with_forward_speed(bool limit, bool inReverse, float speed, float expected)
    {
        // No ground or car is needed, as the limit depends on the speed argument and two switches.
        // The expected values fall in a straight line from 1 at rest to 0.1 at 30 and stay there:
        // at 15 that is 1 − 0.9 × 15 / 30 = 0.55.
        using var world = new VehicleWorld(ground: false);
        var s = new SceneObject("Steer").AddComponent<SteeringControl>();
        s.limitSteer = limit;
        s.applyInReverse = inReverse;
        Assert.Equal(expected, s.SteerLimit(speed), 3);
    }

    [Theory]
    [InlineData(true, false, 1f)]
    [InlineData(true, true, -1f)]
    [InlineData(false, false, 0f)]
    public void Steered_wheels_follow_the_steering_by_their_switches(bool enabled, bool inverted, float angle)
    {
        using var world = new VehicleWorld();
        var car = world.Car();
        ControlledCar.Attach(car, 0, new FakeCarInput());
        var steering = car.GetComponent<SteeringControl>()!;
        Assert.Equal(2, steering.steeredWheels.Length);
        foreach (var s in steering.steeredWheels)
        {
            s.steerEnabled = enabled;
            s.steerInverted = inverted;
        }
        // With the input component switched off, the steering comes from the SetSteer call alone
        // and not from the fake input, which holds no steer value.
        car.GetComponent<CarInput>()!.enabled = false;
        car.SetSteer(1f);
        world.Steps(3);
        // Sampled after three steps, while the wheel is still turning; after 23 steps it must be
        // at its target. The angle here is a share of full lock from −1 to 1, not degrees.
        float first = steering.steeredWheels[0].steerAngle;
        world.Steps(20);
        Assert.All(steering.steeredWheels, s => Assert.Equal(angle, s.steerAngle, 2));
        // A wheel with steering disabled stays at 0, so there is no easing to check in that case.
        if (angle != 0f) Assert.True(MathF.Abs(first) < MathF.Abs(angle) && MathF.Abs(first) > 0.5f, $"eases in: {first}");
    }

    // ---- Drift spin ----

    [Theory]
    [InlineData(-4f, 0.5f, -2f)]     // a fractional power keeps the sign
    [InlineData(4f, 0.5f, 2f)]
    [InlineData(-8f, 1f / 3f, -2f)]
    [InlineData(-2f, 3f, -8f)]       // whole powers are plain powers
    [InlineData(-3f, 2f, 9f)]
    [InlineData(0f, 0.5f, 0f)]
    public void The_sideways_speed_power_is_real_for_every_exponent(float value, float exponent, float expected)
        => Assert.Equal(expected, VehicleAssist.SignedPower(value, exponent), 4);

    /// <summary>
    /// The strength has no direction, so −4 and 4 must give exactly the same number. A plain power
    /// of −4 to 1.5 is NaN, which would fail the equality.
    /// </summary>
    [Fact]
    public void A_fractional_drift_exponent_spins_a_car_sliding_either_way_alike()
    {
        using var world = new VehicleWorld(ground: false);
        var assist = new SceneObject("Assist").AddComponent<VehicleAssist>();
        assist.driftSpinExponent = 1.5f;
        float left = assist.DriftSpinStrength(-4f), right = assist.DriftSpinStrength(4f);
        Assert.True(right > 0.5f);
        Assert.Equal(right, left);
    }

    // ---- Assists on a body whose car state the test sets by hand ----

    private sealed class AssistRig : IDisposable
    {
        public readonly VehicleWorld World = new(ground: false);
        public readonly VehicleParent Car;
        public readonly VehicleAssist Assist;
        public readonly Rigidbody Body;

        public AssistRig()
        {
            var o = new SceneObject("Car");
            Body = o.AddComponent<Rigidbody>();
            // Without gravity, any vertical speed a test reads comes from the assist.
            Body.useGravity = false;
            o.AddComponent<BoxCollider>().size = new Vector3(1.6f, 0.5f, 4f);
            Car = o.AddComponent<VehicleParent>();
            Car.enabled = false;                      // its own step would overwrite the state set here
            // Four slots but no Wheel objects: the tests write groundedWheels themselves.
            Car.Wheels = new Wheel[4];
            Assist = o.AddComponent<VehicleAssist>();
            // This step runs while the car state is still at its defaults and leaves the body at
            // rest, so tests can count velocity from zero.
            World.Steps(1);
        }

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(false, 4, 1f, true)]
    [InlineData(false, 1, 1f, true)]
    [InlineData(true, 4, 1f, true)]
    [InlineData(true, 3, 0f, false)]   // all or nothing
    [InlineData(false, 0, 1f, false)]  // in the air there is no downforce by default
    public void Downforce_presses_the_car_down_by_its_grounded_wheels(bool basedOnWheels, int grounded, float factor, bool pressed)
    {
        using var rig = new AssistRig();
        rig.Assist.basedOnWheelsGrounded = basedOnWheels;
        rig.Car.groundedWheels = grounded;
        // Only the car's reported speed is set; the body stays at rest. As the car component is
        // disabled, the value holds through all the steps.
        rig.Car.localVelocity = new Vector3(0f, 0f, 20f);
        rig.World.Steps(5);
        // The factor and the push are checked apart: with no wheel grounded and
        // basedOnWheelsGrounded off, the factor is still 1 yet nothing presses. With it on, three
        // wheels of four give 0, not 0.75.
        Assert.Equal(factor, rig.Assist.groundedFactor);
        float vy = rig.Body.velocity.Y;
        if (pressed) Assert.Equal(-5f * Time.fixedDeltaTime, vy, 3);   // 1 m/s² at 20 m/s
        else Assert.Equal(0f, vy, 4);
    }

    [Fact]
    public void The_fall_limit_never_acts_by_default_and_brakes_a_faster_fall_when_set()
    {
        using var rig = new AssistRig();
        // Downforce is switched off so that only the fall limit could move the body.
        rig.Assist.downforce = 0f;
        rig.Car.groundedWheels = 0;
        rig.Car.localVelocity = new Vector3(0f, -200f, 0f);
        rig.World.Steps(1);
        Assert.Equal(0f, rig.Body.velocity.Y, 4);

        rig.Assist.fallSpeedLimit = 10f;
        rig.World.Steps(1);
        // The upward push equals the whole fall speed of 200 for one step, not the 190 by which it
        // exceeds the limit.
        Assert.Equal(200f * Time.fixedDeltaTime, rig.Body.velocity.Y, 3);
    }

    [Fact]
    public void Air_time_angular_drag_is_for_hold_rotation_players_only()
    {
        using var rig = new AssistRig();
        Assert.False(rig.Assist.angularDragOnJump);   // flick rotation is the default setting
        rig.Assist.angularDragOnJump = true;
        rig.Car.groundedWheels = 0;
        rig.World.Steps(1);
        Assert.Equal(3.5f, rig.Body.angularDrag);
        // Two wheels on the ground are enough to bring back the drag the body started with.
        rig.Car.groundedWheels = 2;
        rig.World.Steps(1);
        Assert.Equal(rig.Assist.initialAngularDrag, rig.Body.angularDrag);
    }

    // ---- Rolling back onto the wheels ----

    [Theory]
    [InlineData(180f)]
    [InlineData(165f)]
    [InlineData(-165f)]
    [InlineData(90f)]     // on its side
    [InlineData(-90f)]
    public void A_car_at_rest_on_its_roof_or_side_rolls_back_onto_its_wheels(float rollDegrees)
    {
        using var world = new VehicleWorld();
        var car = world.Car(new Vector3(0f, 1.6f, 0f), VectorMath.Euler(0f, 0f, rollDegrees));
        ControlledCar.Attach(car, 0, new FakeCarInput());
        var assist = car.GetComponent<VehicleAssist>()!;
        bool sawRolledOver = false;
        string trace = "";
        // Ends as soon as the car stands on four wheels, nearly level, and gives up after 500
        // steps.
        for (int i = 0; i < 500 && !(car.groundedWheels == 4 && car.upDot > 0.95f); i++)
        {
            world.Steps(1);
            // The flag is collected on every step because it clears again once the car is upright,
            // which the last assertion requires.
            sawRolledOver |= assist.rolledOver;
            // The trace is used only in the failure message, to show how the roll went.
            if (i % 10 == 0) trace += $"\n{i}: up {car.upDot:0.00} g {car.groundedWheels} r {assist.rolledOver} v {car.velMag:0.00} w {car.localAngularVel.Z:0.00} y {car.transform.position.Y:0.00}";
        }
        Assert.True(sawRolledOver);
        Assert.True(car.upDot > 0.95f && car.groundedWheels == 4, $"upDot {car.upDot}, grounded {car.groundedWheels}" + trace);
        Assert.False(assist.rolledOver);
    }

    // ---- Drifting on the test car ----

    /// <summary>Heading (degrees, clockwise from above) and yaw rate after a full-lock handbrake turn from 16 m/s.</summary>
    internal static (float heading, float yawRate) HandbrakeTurn(float driftSpinAssist = 3f, float flipPower = ControlledCar.FlipPower,
        bool handbrake = true, int steps = 40)
    {
        using var world = new VehicleWorld();
        var input = new FakeCarInput();
        var car = world.Car();
        ControlledCar.Attach(car, 0, input);
        car.GetComponent<VehicleAssist>()!.driftSpinAssist = driftSpinAssist;
        car.GetComponent<FlipControl>()!.flipPower = new Vector3(flipPower, flipPower, -flipPower);
        car.CanControl = true;
        var body = car.GetComponent<Rigidbody>()!;
        // The car settles on its springs first, so the turn starts with the tyres loaded.
        world.Steps(30);
        // The speed is given to the body directly; no throttle is applied during the turn.
        body.velocity = new Vector3(0f, 0f, 16f);
        input.Set(Game.Core.InputAction.Default_Steer, 1f);
        if (handbrake) input.Press(Game.Core.InputAction.Default_eBrake);
        for (int i = 0; i < steps; i++)
        {
            world.Steps(1);
            // The fake input moves on by one fixed step after each physics step, keeping the two
            // in time.
            input.EndFrame(Time.fixedDeltaTime);
        }
        var f = car.transform.forward;
        // Heading is 0 along +Z and grows towards +X: a forward of (0.5, 0, 0.87) gives 30°. It
        // wraps at ±180°, so a turn beyond half a circle would read as negative.
        return (MathF.Atan2(f.X, f.Z) * 180f / MathF.PI, car.localAngularVel.Y);
    }

    [Fact]
    public void The_drift_assist_swings_a_handbrake_turn_further_the_way_the_driver_steers()
    {
        // Both runs differ only in the assist, 0 against 30, far above the default of 3 so that
        // the effect clears the 10° margin.
        var plain = HandbrakeTurn(driftSpinAssist: 0f);
        var assisted = HandbrakeTurn(driftSpinAssist: 30f);
        Assert.True(plain.heading > 20f, $"the car turns right on its own: {plain.heading}");
        Assert.True(assisted.heading > plain.heading + 10f, $"assisted {assisted.heading} against {plain.heading}");
        Assert.True(float.IsFinite(assisted.yawRate));
    }
}
