using System.Numerics;
using Game.Vehicle;

namespace Game.Tests.Vehicle;

/// <summary>The arena's own car, driven through the keys off the first kicker and turned over in the air onto its roof.</summary>
public sealed class RoofLandingTests
{
    [Fact]
    public void A_roof_first_landing_off_the_kicker_is_an_obstacle_hit_and_the_streak_is_lost_once()
    {
        using var probe = HandlingProbe.InArena("evilred");
        var car = probe.Car;
        var hub = car.StuntDetect!;
        int obstacleHits = 0, wrecks = 0;
        float streakBeforeHit = 0f, hitZ = 0f, upAtHit = 1f;
        car.CarCollisionHandler!.OnObstacleHit += _ =>
        {
            if (obstacleHits++ > 0) return;
            streakBeforeHit = hub.StreakScore;
            hitZ = probe.Position.Z;
            upAtHit = Vector3.Dot(car.transform.up, Vector3.UnitY);
        };
        car.OnPlayerCrashed += _ => wrecks++;
        bool flew = false;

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
            // Half a turn back: the car comes down on its roof.
            if (flew && Vector3.Dot(car.transform.up, Vector3.UnitY) < -0.85f) HandlingProbe.Keys.ReleaseKey(HandlingProbe.BackFlip);
            return obstacleHits > 0;
        });
        // It slides on and comes to rest upside down: still one wreck.
        probe.Run(4f);

        Assert.True(flew, "the car never jumped off the kicker");
        Assert.True(obstacleHits >= 1, "the roof landing was not an obstacle hit");
        Assert.True(upAtHit < -0.5f, $"up {upAtHit} at the hit");
        Assert.InRange(hitZ, 58f, 99f);
        Assert.True(streakBeforeHit > 0f, "the jump made no streak to lose");
        Assert.Equal(1, wrecks);
        Assert.Equal(0f, hub.StreakScore);
        Assert.Equal(0f, hub.TotalScore);
    }
}
