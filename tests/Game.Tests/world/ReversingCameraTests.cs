using System.Numerics;
using Game.Tests.Vehicle;
using Game.Vehicle;
using Game.World;
using Platform.Scenes;

namespace Game.Tests.World;

public sealed class ReversingCameraTests
{
    // Reversed flat out into the arena's wall, the car dents its tail and stops against it; the camera, whose way back
    // is shut at the tail, must stand over the roof from then on, never down inside the car's own body.
    [Fact]
    public void A_car_reversed_into_a_wall_is_seen_from_over_its_roof_and_never_from_inside_itself()
    {
        using var probe = HandlingProbe.InArena("evilred");
        var car = probe.Car;
        probe.PlaceAt(new Vector3(0f, 0.6f, -40f), Quaternion.Identity);
        probe.Run(1.5f);
        var cam = SceneObject.FindFirstOfType<CameraController>()!;

        HandlingProbe.Keys.PressKey(HandlingProbe.Brake);
        probe.Run(7f);
        Assert.True(probe.Position.Z < -80f && probe.Mph < 2f, $"the car did not reach the wall: {probe.Position}, {probe.Mph:0} mph");
        string? inside = null;
        probe.Run(6f, () =>
        {
            var local = Quaternion.Inverse(car.transform.rotation).Rotate(cam.transform.position - car.transform.position);
            if (MathF.Abs(local.Z) < 2.1f && MathF.Abs(local.X) < 1f && local.Y < 1.5f) inside = $"{local} from the car's middle at {Time.time:0.00} s";
            return inside is not null;
        });
        HandlingProbe.Keys.ReleaseKey(HandlingProbe.Brake);
        Assert.Null(inside);
    }
}
