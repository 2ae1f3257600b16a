/*
 * Drives a car from z -40 onto a ramp, lets a scripted driver turn it over backwards in the air,
 * and checks what the stunt code reports after landing. Hub and manager events go into one list,
 * so their relative order can be compared. Dispose resets the static stunt and score state before
 * it disposes the world.
 */
using System.Numerics;
using Game.Sandbox;
using Game.Stunts;
using Game.Tests.Vehicle;
using Platform.Scenes;

namespace Game.Tests.Stunts;

/// <summary>The live car on real physics: driven off a ramp, turned over backwards once in the air, and landed.</summary>
public sealed class RampBackFlipTests : IDisposable
{
    private readonly VehicleWorld world = new();

    public void Dispose()
    {
        StuntManager.ResetStatics();
        Score.ResetSession();
        world.Dispose();
    }

    [Fact]
    public void A_car_that_back_flips_off_a_ramp_is_reported_and_raises_the_multiplier_on_landing()
    {
        world.Stunts.Initialize();
        StuntSandbox.Ramp("Ramp", new Vector3(0f, 0f, 0f), 10f, 28f, 6f);
        var car = world.Car(new Vector3(0f, 0.55f, -40f));
        StuntDetect.AddDetectorsTo(car.sceneObject);
        var hub = car.StuntDetect!;
        var events = new List<string>();
        hub.OnMultiplierIncreased += (p, inc, m) => events.Add($"multiplier +{inc} = {m}");
        world.Stunts.OnStuntComplete += (p, type) => events.Add($"complete {type}");
        var driver = car.sceneObject.AddComponent<StuntSandbox.ScriptedStuntDriver>();
        // flipTurns stays 0 until z passes -1, so the run-up from -40 asks for no flip.
        driver.program = (d, z) => { d.cruiseSpeed = 20f; d.flipTurns = z > -1f ? 1 : 0; };

        bool flew = false;
        int steps = 0;
        // The car is not jumping during the run-up either, so flew has to latch before a landing
        // can end the loop; 600 steps bound the wait.
        while (steps++ < 600 && !(flew && car.groundedWheels == 4 && !hub.IsJumping))
        {
            world.Steps(1);
            flew |= hub.IsJumping;
        }

        Assert.True(flew, "the car never left the ramp in a counted jump");
        Assert.Equal(new[] { 1 }, world.Reports.Where(r => r.type == ChallengeActionType.DoFlipBack).Select(r => r.amount));
        Assert.DoesNotContain(world.Reports, r => r.type == ChallengeActionType.DoFlipFront);
        int landing = events.IndexOf("complete JumpDistance");
        Assert.True(landing >= 0);
        // Landing settles the jump first, then the multiplier, then the flip that raised it.
        Assert.Equal(new[] { "complete GetMultiplier", "multiplier +1 = 1", "complete DoFlipBack", "complete DoFlipAny" },
            events.Skip(landing + 1).Take(4));
        Assert.True(Vector3.Dot(car.transform.up, Vector3.UnitY) > 0.9f);
        float streak = hub.StreakScore;
        Assert.True(streak > 360f, $"streak {streak}");

        world.Seconds(5f);

        // With a multiplier of 1 the bank equals the streak rounded up, so streak is read before
        // the wait.
        Assert.Equal(MathF.Ceiling(streak), hub.TotalScore);
    }
}
