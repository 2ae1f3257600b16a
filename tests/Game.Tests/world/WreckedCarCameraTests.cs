using System.Numerics;
using Game.Tests.Vehicle;
using Game.Vehicle;
using Game.World;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Tests.World;

public sealed class WreckedCarCameraTests
{
    // Off the kicker holding a front flip, the car over-rotates, wrecks and comes to rest on its side at the foot of the
    // big kicker, no wheel on the ground. The chase lens must not stay down at the car's own height, where the middle
    // of the view is nothing but the paint of its tail a hand's breadth away.
    [Fact]
    public void A_car_lying_wrecked_on_its_side_is_seen_from_above_not_from_against_its_tail()
    {
        using var probe = HandlingProbe.InArena("evilred");
        var car = probe.Car;
        var cam = SceneObject.FindFirstOfType<CameraController>()!;
        var keys = HandlingProbe.Keys;
        keys.PressKey(HandlingProbe.Throttle);
        probe.Run(2.4f);
        keys.PressKey(HandlingProbe.FrontFlip);
        probe.Run(3.6f);
        keys.ReleaseKey(HandlingProbe.FrontFlip);
        keys.ReleaseKey(HandlingProbe.Throttle);

        float still = 0f;
        probe.Run(10f, () =>
        {
            still = probe.Mph < 0.5f ? still + Time.fixedDeltaTime : 0f;
            return still > 1f;
        });
        Assert.True(still > 1f && car.groundedWheels == 0 && car.transform.up.Y < 0.5f,
            $"the car did not come to rest off its wheels: {probe.Position}, up {car.transform.up}, {car.groundedWheels} wheels down, {probe.Mph:0.0} mph");

        string? blocked = null;
        probe.Run(3f, () =>
        {
            var from = cam.transform.position;
            var hits = Physics.RaycastAll(from, cam.transform.forward, 10f, ~0, QueryTriggerInteraction.Ignore);
            foreach (var hit in hits)
                if (car.IsOwnCollider(hit.collider))
                    blocked ??= $"at {Time.time:0.00} s the middle of the view meets the car's own body {hit.distance:0.00} m from the lens";
            return blocked is not null;
        });
        Assert.Null(blocked);
    }
}
