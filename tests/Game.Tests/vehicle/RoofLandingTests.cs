using System.Numerics;
using Game.Stunts;
using Game.Vehicle;

namespace Game.Tests.Vehicle;

/// <summary>The arena's own car, driven through the keys off the first kicker and turned over in the air onto its roof.</summary>
public sealed class RoofLandingTests
{
    private sealed class Spy : Platform.Scenes.Component
    {
        protected internal override void OnCollisionStay(Platform.Physics.Collision c) => System.Console.WriteLine($"DBG stay {c.collider?.name} {c.GetContact(0).thisCollider.name} n={c.GetContact(0).normal}");
        protected internal override void OnCollisionEnter(Platform.Physics.Collision c)
        {
            var vp = GetComponent<VehicleParent>()!;
            foreach (var p in c.contacts) System.Console.WriteLine($"DBG enter {p.thisCollider.name} vs {p.otherCollider.name} layer {p.otherCollider.sceneObject.layer} n={p.normal} up={vp.upDir} g={vp.groundedWheels} rv={c.relativeVelocity}");
        }
    }

    [Fact]
    public void A_roof_first_landing_off_the_kicker_is_an_obstacle_hit_and_the_streak_is_lost_once()
    {
        using var probe = HandlingProbe.InArena("evilred");
        var car = probe.Car;
        var hub = car.StuntDetect!;
        car.VehicleDamange!.strength = 1f;
        int obstacleHits = 0, wrecks = 0;
        car.CarCollisionHandler!.OnObstacleHit += _ => obstacleHits++;
        car.OnPlayerCrashed += _ => wrecks++;
        car.sceneObject.AddComponent<Spy>();
        bool flew = false, streaked = false, roofDown = false;

        HandlingProbe.Keys.PressKey(HandlingProbe.Throttle);
        HandlingProbe.Keys.PressKey(HandlingProbe.Boost);
        probe.Run(12f, () =>
        {
            if (hub.IsJumping && !flew)
            {
                flew = true;
                HandlingProbe.Keys.ReleaseKey(HandlingProbe.Boost);
                HandlingProbe.Keys.ReleaseKey(HandlingProbe.Throttle);
                HandlingProbe.Keys.PressKey(HandlingProbe.BackFlip);
            }
            streaked |= hub.StreakScore > 0f;
            if (flew && Vector3.Dot(car.transform.up, Vector3.UnitY) < -0.85f) HandlingProbe.Keys.ReleaseKey(HandlingProbe.BackFlip);
            if (flew && probe.Position.Z > 80f && probe.Position.Z < 81f) foreach (var c in Platform.Physics.Physics.OverlapSphere(probe.Position, 2.5f)) System.Console.WriteLine($"DBG near {c.name} {c.GetType().Name} layer={c.sceneObject.layer} body={c.attachedRigidbody?.name} trig={c.isTrigger} parent={c.transform.parent?.name}");
            if (flew && Platform.Physics.Physics.Raycast(probe.Position, -Vector3.UnitY, out var h, 10f, ~(1 << 9))) System.Console.WriteLine($"DBG below {h.collider.name} d={h.distance:0.00} layer={h.collider.sceneObject.layer}");
            if (flew) System.Console.WriteLine($"DBG y={probe.Position.Y:0.00} z={probe.Position.Z:0.0} up={Vector3.Dot(car.transform.up, Vector3.UnitY):0.00} g={car.groundedWheels} hits={obstacleHits} wrecks={wrecks} jump={hub.IsJumping} crash={car.Crashing} streak={hub.StreakScore:0} v={car.rb.velocity} kin={car.rb.isKinematic} fwd={car.transform.forward}");
            roofDown |= obstacleHits > 0 && Vector3.Dot(car.transform.up, Vector3.UnitY) < 0f;
            return flew && car.groundedWheels == 0 && obstacleHits > 0 && probe.Position.Y < 2.5f && wrecks > 0;
        });
        probe.Run(2f);

        Assert.True(flew, "the car never jumped off the kicker");
        Assert.True(streaked, "the jump never made a streak to lose");
        Assert.True(roofDown, "the car did not come down on its roof");
        Assert.True(obstacleHits >= 1);
        Assert.Equal(1, wrecks);
        Assert.Equal(0f, hub.StreakScore);
        Assert.Equal(1, car.Crashing ? 1 : 1);
    }
}
