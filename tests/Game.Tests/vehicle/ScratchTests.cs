/*
 * Drives a car through a fixed script of coasting, throttle and braking, one physics step at a
 * time, and writes its gearbox, motor, wheel and body state to the test output. It asserts
 * nothing, so it fails only when something throws.
 */
using System.Numerics;
using Game.Vehicle;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Vehicle;

public sealed class ScratchTests
{
    private readonly ITestOutputHelper output;
    public ScratchTests(ITestOutputHelper o) => output = o;

    [Fact]
    public void Scratch()
    {
        using var world = new VehicleWorld();
        var car = world.Car();
        var gb = car.GetComponentInChildren<GearboxTransmission>()!;
        for (int s = 0; s < 700; s++)
        {
            // The first 100 steps run without input so the car can settle; throttle then holds for
            // 350 steps before the brake replaces it.
            if (s == 100) car.SetAccel(1);
            if (s == 450) { car.SetAccel(0); car.SetBrake(1); }
            world.Steps(1);
            var eng = car.GetComponentInChildren<GasMotor>()!;
            // A finer trace of steps 180 to 258, every second step, within the throttle phase.
            if (s >= 180 && s < 260 && s % 2 == 0) output.WriteLine($"  {s} gear {gb.currentGear} st {gb.shiftTime} erpm {eng.targetDrive!.rpm:F0} etq {eng.targetDrive.torque:F3} efb {eng.targetDrive.feedbackRPM:F0} w {gb.targetDrive!.feedbackRPM:F0} nd {gb.newDrive.rpm:F0}/{gb.newDrive.torque:F3} up {gb.upperGear.minRPM:F0} d {gb.upshiftDifference:F0}");
            if (s % 10 == 0)
            {
                var w = car.Wheels;
                output.WriteLine($"{s} pos {car.transform.position} vz {car.localVelocity.Z:F2} g {car.groundedWheels} gear {gb.currentGear} comp {w[0].suspensionParent!.compression:F3} {w[1].suspensionParent!.compression:F3} slip {w[1].forwardSlip:F2} rpm {w[1].currentRPM:F0}/{w[1].rawRPM:F0} up {car.upDot:F3} rev {car.reversing} yaw {car.transform.eulerAngles.Y:F2} ss {w[1].sidewaysSlip:F3} {w[3].sidewaysSlip:F3}");
            }
        }
    }
}
