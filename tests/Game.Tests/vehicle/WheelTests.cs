/*
 * Checks the wheels of a built car: what their ground casts accept, landing sounds, slip at rest,
 * jammed and popped wheels, degenerate sizes and the generated rim colliders. Each test changes a
 * wheel's fields and then steps the world, because the wheel takes up such changes while stepping.
 * Contact results are read from contactPoint and grounded, and the drive result from the RPM
 * values and targetDrive. Several tests first assert that the car is really moving or grounded, so
 * that the later comparison means something.
 */
using System.Numerics;
using Game.Vehicle;
using Platform.Audio;
using Platform.Physics;
using Platform.Scenes;
using Xunit;

namespace Game.Tests.Vehicle;

public sealed class WheelTests : IDisposable
{
    private readonly VehicleWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Adds a thin plate below the wheel's mount. Being a child of the car, its collider counts as
    /// the car's own. The position is set in world space after parenting, so depth is metres
    /// straight down.
    /// </summary>
    private static SceneObject OwnPlateUnder(VehicleParent car, Wheel wheel, float depth)
    {
        var plate = new SceneObject("Skid plate");
        plate.transform.SetParent(car.transform, false);
        plate.transform.position = wheel.transform.parent!.position - Vector3.UnitY * depth;
        plate.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.05f, 0.4f);
        return plate;
    }

    [Fact]
    public void A_hit_on_the_cars_own_collider_is_skipped_and_the_ground_beyond_is_used()
    {
        var car = world.Car();
        world.Seconds(1f);
        var wheel = car.Wheels[0];
        float before = wheel.contactPoint.distance;
        OwnPlateUnder(car, wheel, 0.15f);
        world.Steps(2);
        Assert.True(wheel.grounded);
        Assert.Same(world.Ground, wheel.contactPoint.col!.sceneObject);
        // The plate lies between the mount and the ground, so a cast that stopped at it would
        // report a clearly shorter distance. One decimal leaves room for the suspension moving a
        // little.
        Assert.Equal(before, wheel.contactPoint.distance, 1);
    }

    [Fact]
    public void A_wheel_whose_every_hit_is_the_cars_own_is_not_grounded()
    {
        var car = world.Car(new Vector3(0f, 50f, 0f));
        // At 50 m and without gravity the ground stays out of reach, which leaves the plate as the
        // one thing this wheel's cast can meet.
        car.rb.useGravity = false;
        var wheel = car.Wheels[1];
        OwnPlateUnder(car, wheel, 0.2f);
        world.Steps(3);
        Assert.False(wheel.grounded);
        Assert.Equal(0, car.groundedWheels);
        // A wheel with nothing under it reports full suspension travel and its own up direction,
        // so code that reads the contact still gets usable values.
        Assert.Equal(wheel.suspensionParent!.suspensionDistance, wheel.contactPoint.distance);
        Assert.Equal(wheel.upDir, wheel.contactPoint.normal);
    }

    /// <summary>
    /// The pitch is 0.8 + 0.2 for each second in the air, capped at 1: half a second gives 0.9, and
    /// four seconds give no more than one does.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.8f)]
    [InlineData(0.5f, 0.9f)]
    [InlineData(1f, 1f)]
    [InlineData(4f, 1f)]
    public void Landing_pitch_rises_with_air_time_from_point_eight_to_one(float airTime, float pitch)
        => Assert.Equal(pitch, Wheel.LandingPitch(airTime), 4);

    [Fact]
    public void Only_visible_wheels_coming_out_of_the_air_play_the_landing_sound()
    {
        var rec = new RecordingAudioBackend();
        // The recorder goes in before the car is built, so that it hears the car's sounds from the
        // start.
        AudioEngine.UseBackend(rec);
        var car = world.Car(new Vector3(0f, 2.5f, 0f));
        car.Wheels[3].Visible = false;
        var landings = new List<(Wheel wheel, float pitch)>();
        foreach (var w in car.Wheels) w.OnLanded += (wheel, pitch) => landings.Add((wheel, pitch));
        world.Seconds(0.2f);
        // Read while the car is still falling. The air time at landing can only be longer, which
        // makes this a lower bound for the pitch checked below.
        float airTime = car.Wheels[0].airTime;
        world.Seconds(2f);

        Assert.DoesNotContain(landings, l => l.wheel == car.Wheels[3]);
        var first = landings.First(l => l.wheel == car.Wheels[0]);
        Assert.InRange(first.pitch, 0.8f + 0.2f * airTime, 1f);
        // Resting on the ground plays nothing more; bounces would show as more than one landing per wheel.
        int countAfterSettling = landings.Count;
        world.Seconds(1f);
        Assert.Equal(countAfterSettling, landings.Count);
        // Every landing is heard, once.
        Assert.Equal(landings.Count, rec.PlayCount(TestCarBuilder.TireHitEvent));
    }

    [Fact]
    public void A_car_at_rest_has_no_slip_and_so_no_friction()
    {
        var car = world.Car();
        world.Seconds(2f);
        foreach (var w in car.Wheels)
        {
            Assert.Equal(0f, w.forwardSlip, 3);
            Assert.Equal(0f, w.sidewaysSlip, 3);
        }
        var rest = car.transform.position;
        world.Seconds(1f);
        // Friction comes from slip, so a tiny slip that remained at rest would show up as creep.
        // One centimetre in a second is the limit.
        Assert.True(Vector3.Distance(rest, car.transform.position) < 0.01f);
    }

    [Fact]
    public void A_jammed_wheel_stops_turning_and_keeps_reporting_its_last_rpm()
    {
        var car = world.Car();
        world.Seconds(1f);
        car.SetAccel(1f);
        world.Seconds(1.5f);
        var rear = car.Wheels[1];
        float feedback = rear.targetDrive!.feedbackRPM;
        // Makes sure the wheel was really driven; with a feedback of zero, the comparison after
        // the jam would prove nothing.
        Assert.True(feedback > 100f);
        rear.suspensionParent!.jammed = true;
        world.Steps(1);
        Assert.Equal(0f, rear.currentRPM);
        // The wheel itself stops at once, but the drive keeps the last value it was given instead
        // of dropping to zero with it.
        Assert.Equal(feedback, rear.targetDrive.feedbackRPM);
    }

    [Fact]
    public void A_popped_tire_rides_on_the_rim_with_rim_grip_and_its_tire_hidden()
    {
        var car = world.Car();
        world.Seconds(1f);
        var w = car.Wheels[2];
        w.popped = true;
        world.Steps(1);
        Assert.Equal(w.rimRadius, w.actualRadius);
        // This flag marks the step in which the change was applied and is down again one step
        // later, while the smaller radius and the hidden tire stay until FixTire.
        Assert.True(w.updatedPopped);
        Assert.False(w.tire!.sceneObject.activeSelf);
        world.Steps(1);
        Assert.False(w.updatedPopped);
        w.FixTire();
        world.Steps(1);
        Assert.True(w.tire.sceneObject.activeSelf);
        Assert.Equal(w.tireRadius, w.actualRadius);
    }

    [Fact]
    public void Wheels_sized_zero_never_turn_the_car_into_nan()
    {
        var car = world.Car();
        // Wheel speed is ground speed divided by radius, so a radius of zero would give infinity
        // or NaN, which could spread through the forces into the body. Throttle is applied so that
        // the drive path runs as well.
        foreach (var w in car.Wheels) w.tireRadius = w.rimRadius = w.rimWidth = w.tireWidth = 0f;
        car.SetAccel(1f);
        world.Seconds(3f);
        Assert.True(car.transform.position.IsFinite());
        Assert.True(car.rb.velocity.IsFinite());
        foreach (var w in car.Wheels)
        {
            Assert.True(float.IsFinite(w.rawRPM) && float.IsFinite(w.currentRPM));
            Assert.True(float.IsFinite(w.forwardSlip) && float.IsFinite(w.sidewaysSlip));
        }
    }

    [Fact]
    public void A_wheel_cast_starting_inside_the_ground_gives_finite_state()
    {
        // That is 0.6 m below the usual start, with the origin already under the ground's top at y
        // = 0, so the casts begin inside the box instead of above it.
        var car = world.Car(new Vector3(0f, -0.05f, 0f));
        car.SetAccel(1f);
        world.Seconds(2f);
        Assert.True(car.transform.position.IsFinite());
        foreach (var w in car.Wheels)
        {
            Assert.True(w.contactPoint.normal.IsFinite() && float.IsFinite(w.contactPoint.distance));
            Assert.True(float.IsFinite(w.suspensionParent!.compression));
        }
    }

    [Fact]
    public void Generated_rim_colliders_sit_on_the_ignored_layer_and_follow_the_rims_without_upsetting_the_car()
    {
        var car = world.Car(new Vector3(-6f, 0.55f, 0f), player: 0);
        // A control car 12 m to the side gets the same ground and throttle but no rim colliders.
        // They are switched off before the first step, so none are made for it.
        var plain = world.Car(new Vector3(6f, 0.55f, 0f), player: 1);
        foreach (var w in plain.Wheels) w.generateHardCollider = false;
        world.Seconds(1.5f);
        car.SetAccel(1f);
        plain.SetAccel(1f);
        world.Seconds(2f);
        foreach (var w in car.Wheels)
        {
            Assert.NotNull(w.sphereCol);
            Assert.Equal(GlobalControl.ignoreWheelCastLayer, w.sphereCol!.sceneObject.layer);
            // Half the smaller of rim width and rim radius, so the sphere stays within the rim: a
            // width of 0.2 and a radius of 0.25, for example, give 0.1.
            Assert.Equal(MathF.Min(w.rimWidth, w.rimRadius) * 0.5f, w.sphereCol.radius, 5);
            Assert.True(Vector3.Distance(w.rim!.position, w.sphereColTr!.position) < 0.05f);
        }
        Assert.Equal(4, car.groundedWheels);
        Assert.True(car.upDot > 0.99f);
        // Both cars must have gathered real speed, or the comparison of their pace below would
        // pass with two cars standing still.
        Assert.True(car.localVelocity.Z > 8f, $"vz {car.localVelocity.Z}");
        // The rims ride up and down on the body every step, and the car keeps the pace of one without them.
        Assert.True(MathF.Abs(car.localVelocity.Z - plain.localVelocity.Z) < 0.05f, $"with rims {car.localVelocity.Z}, without {plain.localVelocity.Z}");
        Assert.Null(plain.Wheels[0].sphereCol);
    }
}
