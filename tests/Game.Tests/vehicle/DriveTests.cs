/*
 * Runs the whole test car on the physics without player controls: the tests write throttle, brake
 * and steering straight into the car and read back speed, heading, gear and pose. Each run first
 * lets the car settle on its suspension for a second, so that the landing does not disturb what is
 * measured. The tests cover a straight full-throttle run, exact repeatability, and braking that
 * passes over into reverse.
 */
using System.Numerics;
using Game.Vehicle;
using Platform.Scenes;
using Xunit;

namespace Game.Tests.Vehicle;

public sealed class DriveTests
{
    [Fact]
    public void Ten_seconds_of_full_throttle_on_flat_ground_keep_the_heading_and_all_four_wheels_down()
    {
        using var world = new VehicleWorld();
        var car = world.Car();
        world.Seconds(1f);
        var box = car.GetComponentInChildren<GearboxTransmission>()!;
        var start = car.transform.position;
        car.SetAccel(1f);
        int lowestGear = box.currentGear, highestGear = box.currentGear;
        // 500 steps are ten seconds. The wheels are checked on every step, since a short hop would
        // not show in the end state.
        for (int i = 0; i < 500; i++)
        {
            world.Steps(1);
            Assert.Equal(4, car.groundedWheels);
            lowestGear = Math.Min(lowestGear, box.currentGear);
            highestGear = Math.Max(highestGear, box.currentGear);
        }
        var travelled = car.transform.position - start;
        float mph = car.GetSpeed(false);
        Assert.InRange(mph, 45f, 75f);
        Assert.True(travelled.Z > 150f, $"travelled {travelled}");
        Assert.True(MathF.Abs(travelled.X) < 0.5f, $"drifted sideways {travelled.X}");
        Assert.True(Vector3.Dot(car.transform.forward, Vector3.UnitZ) > 0.9995f);
        Assert.True(car.upDot > 0.999f);
        // The lowest gear seen must be first gear, so the box never dropped to neutral or reverse
        // on the way to its top gear.
        Assert.Equal(box.firstGear, lowestGear);
        Assert.Equal(box.gears.Length - 1, highestGear);
    }

    [Fact]
    public void A_scripted_run_repeats_exactly()
    {
        // A static local function captures nothing, so the two runs share no local state.
        static (Vector3 position, Quaternion rotation, Vector3 velocity) Run()
        {
            using var world = new VehicleWorld();
            VehicleWorld.Box("Ramp", new Vector3(0f, 0.4f, 30f), new Vector3(6f, 0.2f, 8f), VectorMath.Euler(-12f, 0f, 0f));
            var car = world.Car();
            world.Seconds(1f);
            car.SetAccel(1f);
            world.Seconds(3f);
            car.SetSteer(0.4f);
            // SetSteer alone does not turn the wheels here, so the angle is also written into each
            // suspension that steers; the others are held at 0.
            foreach (var w in car.Wheels) w.suspensionParent!.steerAngle = w.suspensionParent.steerEnabled ? 0.4f : 0f;
            world.Seconds(1f);
            car.SetAccel(0f);
            car.SetBrake(1f);
            world.Seconds(2f);
            return (car.transform.position, car.transform.rotation, car.rb.velocity);
        }

        var a = Run();
        var b = Run();
        // Compared without tolerance: the smallest difference between the runs fails.
        Assert.Equal(a, b);
        // Two runs that both ran off to infinity would compare equal, hence this extra check.
        Assert.True(a.position.IsFinite());
    }

    [Fact]
    public void Braking_from_speed_stops_the_car_then_holding_the_brake_drives_it_backwards()
    {
        using var world = new VehicleWorld();
        var car = world.Car();
        world.Seconds(1f);
        car.SetAccel(1f);
        world.Seconds(4f);
        Assert.True(car.localVelocity.Z > 15f);
        car.SetAccel(0f);
        car.SetBrake(1f);
        // -1 means not stopped yet. If 400 steps pass without a stop it stays -1 and fails the
        // range check.
        float stopped = -1f;
        for (int i = 0; i < 400 && stopped < 0f; i++)
        {
            world.Steps(1);
            if (car.localVelocity.Z < 0.5f) stopped = i * Time.fixedDeltaTime;
        }
        Assert.InRange(stopped, 0.5f, 4f);
        // The brake is still held from before; once the car has stopped, the same input drives it
        // backwards.
        world.Seconds(3f);
        Assert.True(car.reversing);
        Assert.True(car.localVelocity.Z < -4f);
        Assert.True(car.SpeedPercentage < 0f);
    }
}
