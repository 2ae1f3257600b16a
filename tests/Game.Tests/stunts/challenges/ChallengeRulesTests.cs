/*
 * Pins the arithmetic behind challenges: the seeded number sequence, the targets made from it,
 * rounding, rewards, unlocked tiers, placeholder text and what a reset clears. Most tests build a
 * descriptor with the D and A helpers and call a static ChallengeManager method, so no session
 * runs. The reward and tier tests need a manager object from the world, and they set its public
 * arrays before asking for a result. The expected values are exact numbers, so a change in the
 * order of draws or in rounding shows up here.
 */
using Game.Core;
using Game.Stunts;
using Game.Stunts.Challenges;
using static Game.Tests.Stunts.Challenges.ChallengeWorld;

namespace Game.Tests.Stunts.Challenges;

public sealed class ChallengeRulesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own world.
    /// Dispose then puts back the static state that a case changed, such as PartnerEdition.
    /// </summary>
    private readonly ChallengeWorld world = new();

    public void Dispose() => world.Dispose();

    // Saved seeds must keep giving the same targets, so the sequence itself is pinned: the classic subtractive
    // generator, which the runtime's seeded System.Random also follows.
    [Theory]
    [InlineData(0, new[] { 1559595546, 1755192844, 1649316166 })]
    [InlineData(42, new[] { 1434747710, 302596119, 269548474 })]
    [InlineData(9999998, new[] { 1767988864, 872713136, 590176895 })]
    public void The_seeded_generator_gives_the_pinned_sequence(int seed, int[] golden)
    {
        var ours = new SubtractiveRandom(seed);
        var reference = new Random(seed);
        foreach (int expected in golden)
        {
            Assert.Equal(expected, ours.NextRaw());
            Assert.Equal(expected, reference.Next());
        }
        // Fresh generators, because the loop above has already taken three numbers from each. The
        // upper bound is exclusive in both, so the values compared run from 3 to 10.
        var a = new SubtractiveRandom(seed);
        var b = new Random(seed);
        for (int i = 0; i < 200; i++) Assert.Equal(b.Next(3, 11), a.Range(3, 11));
    }

    /// <summary>
    /// The target is the minimum plus one increment per full interval: instance 5 gives 3 + 2 × (5
    /// / 2) = 7 with whole-number division. Instance 8 would reach 11 and is cut to 9.
    /// </summary>
    [Fact]
    public void Stepped_targets_rise_every_interval_and_stop_at_the_maximum()
    {
        var d = D("steps", ChallengeDifficulty.Easy, ChallengeCondition.EndOfStunt, Array.Empty<ChallengeCondition>(),
            A(ChallengeActionType.DoFlipBack, 3, 9, inc: 2, interval: 2));

        var targets = Enumerable.Range(0, 10).Select(i => ChallengeManager.GetActionTargets(1234, d, i)[0]);

        Assert.Equal(new float[] { 3, 3, 5, 5, 7, 7, 9, 9, 9, 9 }, targets);
    }

    [Fact]
    public void A_randomised_target_is_drawn_below_the_stepped_value_and_rounded_to_the_increment()
    {
        var d = D("random", ChallengeDifficulty.Easy, ChallengeCondition.EndOfStunt, Array.Empty<ChallengeCondition>(),
            A(ChallengeActionType.DoFlipBack, 3, 9, inc: 2, interval: 2, random: true));

        // Instance 4 steps to 3 + 2 × 2 = 7, which is the exclusive upper bound, so draws are 3,
        // 4, 5 or 6. Rounded to twos these become 4, 4, 6 and 6, which need not lie on the 3, 5, 7
        // ladder. The 300 seeds are there so that both results turn up.
        var seen = Enumerable.Range(0, 300).Select(seed => ChallengeManager.GetActionTargets(seed, d, 4)[0]).ToHashSet();

        Assert.Equal(new HashSet<float> { 4, 6 }, seen);
    }

    [Fact]
    public void A_randomised_target_whose_stepped_value_is_the_minimum_asks_the_minimum()
    {
        var d = D("random", ChallengeDifficulty.Easy, ChallengeCondition.EndOfStunt, Array.Empty<ChallengeCondition>(),
            A(ChallengeActionType.DoFlipBack, 4, 9, inc: 2, interval: 3, random: true));

        // Instance 2 has not completed an interval of 3, so the stepped value is still 4. There is
        // nothing between minimum and stepped value to draw from, whatever the seed.
        Assert.All(Enumerable.Range(0, 50), seed => Assert.Equal(4f, ChallengeManager.GetActionTargets(seed, d, 2)[0]));
    }

    [Fact]
    public void Targets_depend_only_on_seed_and_instance_and_only_randomised_actions_draw()
    {
        var d = D("pair", ChallengeDifficulty.Easy, ChallengeCondition.EndOfStunt, Array.Empty<ChallengeCondition>(),
            A(ChallengeActionType.DoDrift, 10, 500, inc: 10, random: true),
            A(ChallengeActionType.DoFlipBack, 2, 9),
            A(ChallengeActionType.JumpHeight, 1, 100, inc: 5, random: true));

        // At instance 20 the stepped values are 210, 22 cut to 9, and 101 cut to 100. The middle
        // action is fixed and must not use up a number, or the third target would come from a
        // later place in the sequence and no longer be 80.
        Assert.Equal(new float[] { 140, 9, 80 }, ChallengeManager.GetActionTargets(777, d, 20));
        Assert.Equal(ChallengeManager.GetActionTargets(777, d, 20), ChallengeManager.GetActionTargets(777, d, 20));
        Assert.NotEqual(ChallengeManager.GetActionTargets(777, d, 20), ChallengeManager.GetActionTargets(778, d, 20));
    }

    [Fact]
    public void A_target_is_never_below_one()
    {
        var d = D("zero", ChallengeDifficulty.Easy, ChallengeCondition.EndOfStunt, Array.Empty<ChallengeCondition>(),
            A(ChallengeActionType.DoFlipBack, 0, 0), A(ChallengeActionType.DoDrift, 0, 10, inc: 0, random: true));

        // Both actions work out to 0 and are raised to 1. The second also has an increment of 0,
        // so it never steps above its minimum, and rounding must cope with that interval.
        Assert.Equal(new float[] { 1, 1 }, ChallengeManager.GetActionTargets(5, d, 3));
    }

    [Theory]
    [InlineData(7, 2, 8)]
    [InlineData(5, 4, 4)]
    [InlineData(6, 4, 8)]
    [InlineData(9, 3, 9)]
    [InlineData(14, 10, 10)]
    [InlineData(15, 10, 20)]
    public void RoundOff_rounds_halves_up(int number, int interval, int expected)
        => Assert.Equal(expected, ChallengeManager.RoundOff(number, interval));

    [Theory]
    [InlineData(true, 0, 280)]    // 55 × 5 = 275, to the nearest ten
    [InlineData(true, 50, 110)]   // 55 × 2
    [InlineData(true, 25, 190)]   // 55 × 3.5 = 192.5, to even 192, to the nearest ten 190
    [InlineData(false, 0, 55)]
    public void The_reward_follows_tier_target_height_edition_and_completions(bool freeToPlay, int completed, int reward)
    {
        BuildOverrides.PartnerEdition = !freeToPlay;
        SetCompleted(completed);
        var m = world.Manager();
        m.rewardBase = new[] { 0, 50, 0, 0, 0, 0 };
        var d = D("half", ChallengeDifficulty.Easy, ChallengeCondition.EndOfStunt, Array.Empty<ChallengeCondition>(),
            A(ChallengeActionType.DoFlipBack, 4, 4), A(ChallengeActionType.DoDrift, 10, 20));
        // The flip target has no range (4 to 4) and adds 0 to the height, while the drift target
        // sits at the top of its range and adds 1. Their average, 0.5, lifts the base of 50 to 55.
        // The multiplier then falls in a straight line from 5 at no completions to 2 at 50, and
        // applies only in the free edition.
        var instance = new ChallengeInstance(1, d, 0, true, false) { ActionTargetCounts = new float[] { 4, 20 } };

        m.SetCalculatedReward(instance);

        Assert.Equal(0.5f, ChallengeManager.TargetHeight(d, instance.ActionTargetCounts));
        Assert.Equal(reward, instance.Reward);
    }

    [Fact]
    public void A_tutorial_pays_a_bonus_in_the_free_edition()
    {
        var m = world.Manager();
        var d = D("tut", ChallengeDifficulty.Tutorial);
        var instance = new ChallengeInstance(1, d, 0, true, true) { ActionTargetCounts = new float[] { 1 } };

        m.SetCalculatedReward(instance);

        Assert.Equal(50 + 100, instance.Reward); // base 10 × 5, then the bonus
    }

    /// <summary>
    /// A cap counts as reached when the completions equal it, so 50 gives tier 4, while 20 lies
    /// between 15 and 30 and gives tier 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 5, 15, 30, 50, 999 }, 20, 2, "Normal")]
    [InlineData(new[] { 0, 5, 15, 30, 50, 999 }, 4, 0, "Tutorial")]
    [InlineData(new[] { 0, 5, 15, 30, 50, 999 }, 50, 4, "Master")]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0 }, 0, 5, "Master")] // the sixth cap names no tier; its name reads as the last one
    public void The_unlocked_tier_is_the_last_cap_reached(int[] caps, int completed, int cap, string name)
    {
        SetCompleted(completed);
        var m = world.Manager();
        m.difficultyCaps = caps;

        Assert.Equal(cap, m.GetLevelCap());
        Assert.Equal(name, m.CurrentLevelCap());
    }

    /// <summary>
    /// [n] takes the count of action n and [sn] becomes an "s" unless that count is 1. An index
    /// with no target leaves its placeholder in the text. The comma in 2,500 relies on the
    /// invariant culture that the world sets.
    /// </summary>
    [Theory]
    [InlineData("Land [0] flip[s0] and [1] spin[s1].", new float[] { 1, 3 }, "Land 1 flip and 3 spins.")]
    [InlineData("Drift [0] metre[s0], [0] again.", new float[] { 2500 }, "Drift 2,500 metres, 2,500 again.")]
    [InlineData("No counts here [2].", new float[] { 5 }, "No counts here [2].")]
    public void Target_placeholders_are_filled_with_counts_and_plural_endings(string input, float[] targets, string expected)
        => Assert.Equal(expected, ChallengeManager.ApplyTargetCountSyntax(input, targets));

    /// <summary>
    /// ResetState clears the progress of the attempt (counts, states and the all-done flag) but
    /// must leave IsFinished alone, or a challenge already completed would become open again.
    /// </summary>
    [Fact]
    public void Resetting_an_attempt_keeps_a_finished_challenge_finished()
    {
        var d = D("flips", ChallengeDifficulty.Easy, ChallengeCondition.EndOfStunt, Array.Empty<ChallengeCondition>(),
            A(ChallengeActionType.DoFlipBack, 2), A(ChallengeActionType.DoDrift, 5));
        var c = new ChallengeInstance(1, d, 0, false, false) { IsFinished = true, AllActionsCompleted = true };
        c.ActionCurrentCounts[0] = 2;
        c.ActionStates[0] = ChallengeActionState.StuntSucces;

        c.ResetState();

        Assert.True(c.IsFinished);
        Assert.False(c.AllActionsCompleted);
        Assert.Equal(new float[] { 0, 0 }, c.ActionCurrentCounts);
        Assert.All(c.ActionStates, s => Assert.Equal(ChallengeActionState.Pending, s));
    }
}
