using System.Numerics;
using Game.Stunts;
using Game.Vehicle;

namespace Game.Tests.Vehicle;

/// <summary>The arena's own car, driven through the keys off the big kicker and turned over in the air onto its roof.</summary>
public sealed class RoofLandingTests
{
    [Fact]
    public void A_roof_first_landing_off_the_kicker_is_an_obstacle_hit_and_the_streak_is_lost_once()
    {
        // Nose over: the roof comes round to meet the big landing.
        const string key = HandlingProbe.FrontFlip;
        using var probe = HandlingProbe.InArena("evilred");
        var car = probe.Car;
        var hub = car.StuntDetect!;
        int obstacleHits = 0, wrecks = 0;
        float hitZ = 0f, upAtHit = 1f;
        bool wheelsDown = false, wheelsDownBeforeHit = false;
        car.CarCollisionHandler!.OnObstacleHit += _ =>
        {
            if (obstacleHits++ > 0) return;
            hitZ = probe.Position.Z;
            upAtHit = Vector3.Dot(car.transform.up, Vector3.UnitY);
            wheelsDownBeforeHit = wheelsDown;
        };
        car.OnPlayerCrashed += _ => wrecks++;
        bool flew = false;

        HandlingProbe.Keys.PressKey(HandlingProbe.Throttle);
        HandlingProbe.Keys.PressKey(HandlingProbe.Boost);
        probe.Run(20f, () =>
        {
            if (!flew && car.groundedWheels == 0 && probe.Position.Z > 110f)
            {
                flew = true;
                HandlingProbe.Keys.ReleaseKey(HandlingProbe.Boost);
                HandlingProbe.Keys.ReleaseKey(HandlingProbe.Throttle);
                HandlingProbe.Keys.PressKey(key);
            }
            wheelsDown |= flew && car.groundedWheels > 0;
            // Half a turn back: the car comes down on its roof.
            if (flew && Vector3.Dot(car.transform.up, Vector3.UnitY) < -0.85f) HandlingProbe.Keys.ReleaseKey(key);
            return obstacleHits > 0;
        });
        // It slides on down the landing upside down, still one wreck, and once it comes to rest rolls back onto its
        // wheels by itself: the air control does not hold a car lying on its roof.
        probe.Run(0.5f);
        float streakAfterHit = hub.StreakScore;
        // Being rolled back over is neither a jump nor two-wheel driving, and scores nothing until all four wheels are down.
        var jumps = hub.JumpDetector!;
        var wheels = hub.GetComponentInChildren<StuntWheelsDetector>()!;
        bool jumpedBack = false, twoWheelsBack = false;
        float streakWhenBack = float.NaN;
        probe.Run(9.5f, () =>
        {
            jumpedBack |= jumps.IsJumping;
            twoWheelsBack |= wheels.OnTwoWheels;
            if (float.IsNaN(streakWhenBack) && !hub.HasReset) streakWhenBack = hub.StreakScore;
            return false;
        });

        Assert.True(flew, "the car never jumped off the kicker");
        Assert.True(obstacleHits >= 1, "the roof landing was not an obstacle hit");
        // No wheel touched between the kicker and the strike, and the car was past upright.
        Assert.False(wheelsDownBeforeHit, "a wheel came down first");
        Assert.True(upAtHit < 0f, $"up {upAtHit} at the hit at z {hitZ}");
        Assert.Equal(1, wrecks);
        Assert.Equal(0f, streakAfterHit);
        Assert.False(jumpedBack, "rolling back over counted as a jump");
        Assert.False(twoWheelsBack, "rolling back over counted as two-wheel driving");
        Assert.Equal(0f, streakWhenBack);
        // The wreck's rise is not carried into the next jump's score.
        Assert.Equal(0f, jumps.jumpHeight);
        Assert.True(car.transform.up.Y > 0.9f && car.groundedWheels >= 3, $"the car was left at up {car.transform.up.Y:0.00} with {car.groundedWheels} wheels down");
    }
}
