/*
 * Drives active challenges through the static StuntManager notifications, as play would, and
 * checks how counts, resets and finishes follow. Slots starts a session with known challenges and
 * returns their instances in slot order; each test then reports stunts, ends or landings and reads
 * those instances. Finish and update events go into one shared list, which shows the order in
 * which slots are visited. In the notifications the first argument is the car, and the amount for
 * a stunt is its running total.
 */
using Game.Stunts;
using Game.Stunts.Challenges;
using static Game.Stunts.ChallengeActionType;
using static Game.Stunts.ChallengeCondition;
using static Game.Tests.Stunts.Challenges.ChallengeWorld;

namespace Game.Tests.Stunts.Challenges;

public sealed class ChallengeStateValidatorTests : IDisposable
{
    private readonly ChallengeWorld world = new();
    private ChallengeManager manager = null!;
    /// <summary>
    /// Shared by all managers that a test makes, so a test that checks a later step clears it
    /// first.
    /// </summary>
    private readonly List<string> events = new();

    public void Dispose() => world.Dispose();

    // Three slots holding exactly these challenges, tutorials so they are drawn in order.
    private ChallengeInstance[] Slots(params ChallengeDesciptor[] descriptors)
    {
        // Overwrites whatever tier the caller gave. With no completions only the tutorial tier is
        // unlocked under the caps that the world sets.
        foreach (var d in descriptors) d.Difficulty = ChallengeDifficulty.Tutorial;
        // Pads to three with challenges whose target of 99 on Unknown is not touched by the stunts
        // reported here. More than three descriptors would make the count negative and
        // Enumerable.Range throw.
        var all = descriptors.Concat(Enumerable.Range(0, 3 - descriptors.Length).Select(i => D("idle" + i, ChallengeDifficulty.Tutorial, 99, Unknown))).ToArray();
        manager = world.Manager(all);
        manager.StartGameSession();
        // Subscribed after the session has started, so the list holds only what the test's own
        // notifications cause.
        manager.OnChallengeFinished += (slot, c) => events.Add("finished " + slot);
        manager.OnChallengeUpdated += c => events.Add("updated " + manager.SlotOf(c));
        return manager.ActiveChallenges!.Select(c => c!).ToArray();
    }

    [Fact]
    public void A_large_increase_fills_the_count_to_the_target_and_every_slot_counting_it_counts_it()
    {
        var s = Slots(D("a", ChallengeDifficulty.Easy, 4, DoDrift), D("b", ChallengeDifficulty.Easy, 10, DoDrift));

        // One report of 7 reaches both slots: the target of 4 caps the first count at 4, and the
        // second keeps 7 of 10. Reaching the target marks the actions as done, but finishing waits
        // for the end of the stunt.
        StuntManager.NotifyStunt(0, DoDrift, 7);

        Assert.Equal(4f, s[0].ActionCurrentCounts[0]);
        Assert.Equal(ChallengeActionState.StuntSucces, s[0].ActionStates[0]);
        Assert.True(s[0].AllActionsCompleted);
        Assert.Equal(7f, s[1].ActionCurrentCounts[0]);
        Assert.Equal(new[] { "updated 0", "updated 1" }, events);

        StuntManager.NotifyStuntComplete(0, DoDrift);
        Assert.True(s[0].IsFinished);
        Assert.False(s[1].IsFinished);
    }

    [Fact]
    public void Cumulative_reports_count_once_and_another_car_counts_too()
    {
        var s = Slots(D("a", ChallengeDifficulty.Easy, 30, JumpDistance));

        // The second report adds only its growth, 12 − 5 = 7. Car 2 has a running total of its
        // own, so its 4 is added whole: 5 + 7 + 4 = 16.
        StuntManager.NotifyStunt(0, JumpDistance, 5);
        StuntManager.NotifyStunt(0, JumpDistance, 12);
        StuntManager.NotifyStunt(2, JumpDistance, 4);

        Assert.Equal(16f, s[0].ActionCurrentCounts[0]);
    }

    [Fact]
    public void The_end_of_a_pending_stunt_throws_away_a_one_go_challenge_and_its_other_actions()
    {
        var s = Slots(D("pair", ChallengeDifficulty.Easy, EndOfStunt, new[] { EndOfStunt }, A(DoFlipBack, 1), A(DoDrift, 50)));

        StuntManager.NotifyStunt(0, DoFlipBack, 1);
        StuntManager.NotifyStunt(0, DoDrift, 20);
        // The drift ends at 20 of 50, so it is still pending. Because EndOfStunt is listed as a
        // reset condition, the flip that was already done goes back to 0 as well.
        StuntManager.NotifyStuntComplete(0, DoDrift);

        Assert.Equal(new float[] { 0, 0 }, s[0].ActionCurrentCounts);
        Assert.False(s[0].IsFinished);
    }

    [Fact]
    public void The_end_of_a_stunt_finishes_a_challenge_only_when_all_its_actions_are_done()
    {
        // With an empty reset list, the finished flip survives the end of its own stunt, and the
        // spin can be done in a later one.
        var s = Slots(D("pair", ChallengeDifficulty.Easy, EndOfStunt, Array.Empty<ChallengeCondition>(), A(DoFlipBack, 1), A(DoSpinLeft, 1)));

        StuntManager.NotifyStunt(0, DoFlipBack, 1);
        StuntManager.NotifyStuntComplete(0, DoFlipBack);
        Assert.False(s[0].IsFinished);

        StuntManager.NotifyStunt(0, DoSpinLeft, 1);
        StuntManager.NotifyStuntComplete(0, DoSpinLeft);
        Assert.True(s[0].IsFinished);
    }

    [Theory]
    [InlineData(3, true, false)]  // all done: the end of the streak finishes it
    [InlineData(2, false, true)]  // not all done: the end of the streak resets it
    public void The_end_of_a_streak_finishes_or_resets(int flips, bool finished, bool reset)
    {
        // EndOfStreak is both the finish and the reset condition, so the order of the checks
        // matters: with 3 of 3 the challenge finishes and keeps its count, and with 2 of 3 it goes
        // back to 0.
        var s = Slots(D("streak", ChallengeDifficulty.Easy, EndOfStreak, new[] { EndOfStreak }, A(DoFlipAny, 3)));

        StuntManager.NotifyStunt(0, DoFlipAny, flips);
        StuntManager.NotifyEndOfStreak(0);

        Assert.Equal(finished, s[0].IsFinished);
        Assert.Equal(reset, s[0].ActionCurrentCounts[0] == 0f);
    }

    [Fact]
    public void Conditions_walk_the_slots_from_the_last_and_stunt_ends_from_the_first()
    {
        Slots(D("a", ChallengeDifficulty.Easy, LandOnWheels, Array.Empty<ChallengeCondition>(), A(DoFlipAny, 1)),
              D("b", ChallengeDifficulty.Easy, LandOnWheels, Array.Empty<ChallengeCondition>(), A(DoFlipAny, 1)),
              D("c", ChallengeDifficulty.Easy, LandOnWheels, Array.Empty<ChallengeCondition>(), A(DoFlipAny, 1)));
        // All three challenges complete their only action here, so the landing below can finish
        // every slot and the events show the order alone.
        StuntManager.NotifyStunt(0, DoFlipAny, 1);
        events.Clear();

        StuntManager.NotifyLandOnWheels(0);
        Assert.Equal(new[] { "finished 2", "finished 1", "finished 0" }, events);

        // Starts over with fresh static hooks and objects, so the first three challenges take no
        // part in the second half.
        world.Restart();
        events.Clear();
        Slots(D("x", ChallengeDifficulty.Easy, 1, DoDrift), D("y", ChallengeDifficulty.Easy, 1, DoDrift), D("z", ChallengeDifficulty.Easy, 1, DoDrift));
        StuntManager.NotifyStunt(0, DoDrift, 1);
        events.Clear();
        StuntManager.NotifyStuntComplete(0, DoDrift);
        Assert.Equal(new[] { "finished 0", "finished 1", "finished 2" }, events);
    }

    [Fact]
    public void A_wreck_resets_what_lists_it_and_a_never_challenge_waits_for_its_extension()
    {
        var s = Slots(D("w", ChallengeDifficulty.Easy, LandOnWheels, new[] { Quolt }, A(DoFlipAny, 5)),
                      D("n", ChallengeDifficulty.Easy, Never, new[] { EndOfStunt }, A(DoDrift, 1)));

        // The count of 2 is below the target of 5, so there is partial progress for the reset to
        // clear.
        StuntManager.NotifyStunt(0, DoFlipAny, 2);
        StuntManager.NotifyQuolt(0);
        Assert.Equal(0f, s[0].ActionCurrentCounts[0]);

        StuntManager.NotifyStunt(0, DoDrift, 3);
        StuntManager.NotifyStuntComplete(0, DoDrift);
        StuntManager.NotifyLandOnWheels(0);
        // EndOfStunt is this challenge's reset condition, yet its progress stays because its
        // action was already done. Neither the stunt end nor the landing finishes it, as its
        // finish condition is Never.
        Assert.True(s[1].AllActionsCompleted);
        Assert.False(s[1].IsFinished);
    }

    [Fact]
    public void Counting_goes_on_after_the_session_stops_but_not_before_the_first_one()
    {
        // Uses the world directly, because Slots would start the session at once. The validator
        // does not exist until StartGameSession, so the first report of 2 is lost and the final
        // count is 3, not 5.
        var idle = world.Manager(D("a", ChallengeDifficulty.Tutorial, 5, DoDrift), D("b", ChallengeDifficulty.Tutorial), D("c", ChallengeDifficulty.Tutorial));
        StuntManager.NotifyStunt(0, DoDrift, 2);
        StuntManager.NotifyStuntComplete(0, DoDrift);
        Assert.Null(idle.stateValidator);

        idle.StartGameSession();
        idle.StopGameSession();
        StuntManager.NotifyStunt(0, DoDrift, 3);
        Assert.Equal(3f, idle.ActiveChallenges![0]!.ActionCurrentCounts[0]);
    }
}
