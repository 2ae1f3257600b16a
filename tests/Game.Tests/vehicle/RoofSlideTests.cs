using System.Numerics;
using Game.Stunts;
using Game.Vehicle;

namespace Game.Tests.Vehicle;

/// <summary>A car lying on its roof on a steep slope, with no wreck to hold its stunts back.</summary>
public sealed class RoofSlideTests
{
    [Fact]
    public void A_car_sliding_down_a_slope_on_its_roof_is_on_the_ground_not_in_a_jump()
    {
        // A 30 degree plank falling towards +z; the car is set down on it upside down, at rest.
        float a = 30f * MathF.PI / 180f;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
        using var probe = HandlingProbe.OnFlat("evilred",
            build: () => VehicleWorld.Box("Slope", new Vector3(0f, 20f * MathF.Sin(a), 20f), new Vector3(80f, 1f, 40f), tilt),
            at: new Vector3(0f, 35f * MathF.Sin(a) + 1.8f, 5f), pose: tilt * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        var car = probe.Car;
        var hub = car.StuntDetect!;
        var jumps = hub.JumpDetector!;
        bool detected = StuntManager.DetectJumpStatic;
        StuntManager.DetectJumpStatic = true;
        try
        {
            // Watched from the moment the roof meets the slope: the drop from the spawn point is a real fall.
            var flip = car.GetComponent<FlipControl>()!;
            probe.Run(2f, () => flip.Touching);
            Assert.True(flip.Touching && car.transform.up.Y < 0f, "the car did not come down on its roof");
            var start = probe.Position;
            float slidOnBody = 0f, droppedOnBody = 0f;
            bool counted = false;
            probe.Run(6f, () =>
            {
                counted |= jumps.IsJumping;
                if (car.groundedWheels == 0 && car.transform.up.Y < 0f)
                {
                    slidOnBody = MathF.Max(slidOnBody, Vector3.Distance(start, probe.Position));
                    droppedOnBody = MathF.Max(droppedOnBody, start.Y - probe.Position.Y);
                }
                return false;
            });

            // The fixture: it went well past a jump's 2 m and 1 m upside down with no wheel down.
            Assert.True(slidOnBody > 5f && droppedOnBody > 3f, $"slid {slidOnBody:0.0} m and dropped {droppedOnBody:0.0} m on its roof");
            Assert.False(counted, "sliding on the roof counted as a jump");
        }
        finally
        {
            StuntManager.DetectJumpStatic = detected;
        }
    }
}
