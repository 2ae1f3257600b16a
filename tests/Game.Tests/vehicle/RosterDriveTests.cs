using Game.Vehicle;
using Platform.Scenes;
using Xunit.Abstractions;

namespace Game.Tests.Vehicle;

/// <summary>
/// Every roster car as a player first meets it, through the keyboard at the shipped settings: it stands on its four
/// wheels without sinking, floating or rocking, turns at full lock with the throttle held without rolling or spinning out, climbs the arena's ramps, and
/// lands a back flip off the big kicker flat out, whether the flip key is let go once the car has come round or held
/// to touchdown, and scores it when held. Each car's measures are written to the
/// test output as one table row.
/// </summary>
public sealed class RosterDriveTests(ITestOutputHelper output)
{
    public static IEnumerable<object[]> RosterCars() => RosterProbe.Ids().Select(id => new object[] { id });

    [Theory]
    [MemberData(nameof(RosterCars))]
    public void Every_car_rests_on_its_wheels_turns_upright_climbs_the_ramps_and_lands_a_flip_off_the_big_kicker(string id)
    {
        var rest = RosterProbe.AtRest(id);
        var turn = RosterProbe.Turning(id);
        var tries = RosterProbe.KickerTries(id);
        output.WriteLine(RosterProbe.Header);
        foreach (var k in tries) output.WriteLine(RosterProbe.Row(id, rest, turn, k));

        Assert.True(rest.Wheels == 4 && rest.Clearance is > 0.2f and < 0.8f && rest.Tilt < 2f && rest.Rocking < 2f,
            $"{id} at rest: {rest.Wheels} wheels down, body {rest.Clearance:0.00} m up, tilted {rest.Tilt:0.0} deg, still turning {rest.Rocking:0.0} deg/s");
        // The keyboard's full lock with the throttle held is an ordinary turn: the car goes round, it does not spin out.
        Assert.True(turn.Upright && turn.Lean < 20f && turn.Turned > 45f && turn.Slide < 30f,
            $"{id} at full lock from 30 mph: leaned {turn.Lean:0} deg, turned {turn.Turned:0} deg with its nose up to {turn.Slide:0} deg off its way, upright after: {turn.Upright}");
        Assert.True(tries[0].Climbed, $"{id} never got over the small kicker and its landing");
        // Flat out, the way most players first take it, the car comes down on the landing or its run-out.
        Assert.True(RosterProbe.Landed(tries[0]),
            $"{id} flat out landed no back flip off the big kicker:\n" + string.Join("\n", tries.Select(k => RosterProbe.Row(id, rest, turn, k))));
        // The flip key held from take-off to touchdown: the car comes round once and scores the back flip. A whole
        // turn brings it down nose high as it took off, so it touches tail first on the landing and must fall onto
        // its wheels and drive on, neither carried over onto its roof nor propped up on its tail.
        var held = RosterProbe.OverTheBigKicker(id, letGoAt: float.PositiveInfinity);
        output.WriteLine(RosterProbe.Row(id, rest, turn, held) + " (flip held to touchdown)");
        Assert.True(held.TookOff && held.Flips == 1 && held.LandingUp > 0.5f && held.Upright
            && held.LandingZ > held.LandingNear - 1f && held.LandingZ < held.LandingFar + 8f,
            $"{id} with the flip held to touchdown: " + RosterProbe.Row(id, rest, turn, held));
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(25f)]
    [InlineData(32f)]
    [InlineData(38f)]
    public void A_car_too_slow_to_reach_the_big_landing_drives_up_its_back_instead_of_into_a_wall(float approachMph)
    {
        // Flip key let go at once: only the flight off the kicker and what it meets are looked at.
        string first = RosterProbe.Ids().First();
        var k = RosterProbe.OverTheBigKicker(first, approachMph, letGoAt: 0f, takeOffAtApproach: true);
        output.WriteLine(RosterProbe.Row(first, new RosterProbe.Rest(4, 0f, 0f, 0f, 0f), new RosterProbe.Turn(0f, 0f, true, 0f), k));
        Assert.True(k.TookOff && k.Upright && k.LandingZ < k.LandingNear && k.EndZ > k.LandingFar,
            $"{first} off the big kicker at {approachMph} mph: touched down at z {k.LandingZ:0.0} (the landing runs from {k.LandingNear:0.0} to {k.LandingFar:0.0}), " +
            $"ended at z {k.EndZ:0.0}, on its wheels: {k.Upright}");
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(18f)]
    [InlineData(24f)]
    public void A_car_too_slow_to_reach_the_first_landing_drives_up_its_back_instead_of_into_a_wall(float mph)
    {
        string first = RosterProbe.Ids().First();
        var (takeOff, endZ, upright) = RosterProbe.OverTheSmallKicker(first, mph);
        output.WriteLine($"{first} held to {mph} mph: left the small kicker at {takeOff:0} mph, got to z {endZ:0.0}, upright {upright}");
        Assert.True(takeOff > 0f && endZ > 79f && upright,
            $"{first} held to {mph} mph: left the small kicker at {takeOff:0} mph and got to z {endZ:0.0} (the first landing ends at z 72), upright {upright}");
    }

    [Theory]
    // the fastest cars, which used to weave at their top speed, and two middling ones that used to pull to one side
    [InlineData("evilred")]
    [InlineData("replicator")]
    [InlineData("formula")]
    [InlineData("dragster")]
    [InlineData("rocket")]
    [InlineData("valk")]
    public void A_car_held_at_full_throttle_runs_straight_without_steering(string id)
    {
        var (top, configured, wander) = RosterProbe.Straight(id);
        output.WriteLine($"{id}: {top:0.0} of {configured:0} mph, nose wandered up to {wander:0.0} deg");
        Assert.True(wander < 1f, $"{id}: at full throttle with no steering the nose wandered up to {wander:0.0} deg");
    }

    [Fact]
    public void The_first_car_with_every_speed_upgrade_still_turns_at_full_lock_without_spinning_out()
    {
        // 10 mph over its own top speed: without traction control it slid round 90 degrees in this turn.
        string first = RosterProbe.Ids().First();
        var turn = RosterProbe.Turning(first, c => c.Configuration!.MaxSpeed += ConfigData.MaxSpeedUpgradeStep * ConfigData.MaxUpgradeStep);
        output.WriteLine($"{first} fully speed-upgraded at full lock: turned {turn.Turned:0} deg, slid up to {turn.Slide:0} deg");
        Assert.True(turn.Upright && turn.Turned > 45f && turn.Slide < 30f,
            $"{first} fully speed-upgraded: turned {turn.Turned:0} deg with its nose up to {turn.Slide:0} deg off its way, upright after: {turn.Upright}");
    }

    [Fact]
    public void Each_third_of_the_prize_chain_is_faster_than_the_one_before()
    {
        var chain = Resources.Load<CarDataLibrary>(CarDataLibrary.ResourceName)!.cars
            .Where(c => c.AvailableInSpinner).Select(c => (c.Id, speed: c.Configuration!.MaxSpeed)).ToList();
        int third = chain.Count / 3;
        var thirds = new[] { chain.Take(third).ToList(), chain.Skip(third).Take(third).ToList(), chain.Skip(2 * third).ToList() };
        for (int i = 1; i < thirds.Length; i++)
        {
            float before = thirds[i - 1].Average(c => c.speed);
            var slower = thirds[i].Where(c => c.speed < before).ToList();
            Assert.True(slower.Count == 0 && thirds[i].Average(c => c.speed) > before,
                $"third {i + 1} of the chain averages {thirds[i].Average(c => c.speed):0} mph after {before:0}; slower than that: " +
                string.Join(", ", slower.Select(c => $"{c.Id} {c.speed}")));
        }
    }
}
