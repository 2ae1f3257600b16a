/*
 * Checks how ChallengeManager fills its three slots, finishes and replaces challenges, and weights
 * its draw. StartGameSession restores each slot from the hash saved in PlayerData or draws a new
 * challenge, so a test sets saved hashes, instance indexes and the selected level before calling
 * it. FinishChallenge and ReplaceChallenge then change both the slot and the saved data, and the
 * tests compare the two. Two tests call WeightedList directly, which needs no manager.
 */
using Game.Core;
using Game.Stunts;
using Game.Stunts.Challenges;
using static Game.Tests.Stunts.Challenges.ChallengeWorld;

namespace Game.Tests.Stunts.Challenges;

public sealed class ChallengeManagerTests : IDisposable
{
    private readonly ChallengeWorld world = new();

    public void Dispose() => world.Dispose();

    private static ChallengeDesciptor[] Tutorials(int n)
        => Enumerable.Range(0, n).Select(i => D("tut" + i, ChallengeDifficulty.Tutorial)).ToArray();

    /// <summary>
    /// The order matters: index 6 is "jump", which the forced choice relies on. "flips" appears as
    /// Easy and as Normal, two hashes with one identifier, so a skip has to compare identifiers and
    /// not just hashes.
    /// </summary>
    private static ChallengeDesciptor[] Mixed() => new[]
    {
        D("tut0", ChallengeDifficulty.Tutorial), D("tut1", ChallengeDifficulty.Tutorial), D("tut2", ChallengeDifficulty.Tutorial),
        D("flips", ChallengeDifficulty.Easy), D("spins", ChallengeDifficulty.Easy), D("drift", ChallengeDifficulty.Normal),
        D("jump", ChallengeDifficulty.Normal), D("score", ChallengeDifficulty.Hard), D("flips", ChallengeDifficulty.Normal),
    };

    /// <summary>
    /// A hash is the identifier and the difficulty, as in "tut0_Tutorial"; an empty slot shows as
    /// "-". The slots must have been built, since a null ActiveChallenges would throw.
    /// </summary>
    private static string[] Hashes(ChallengeManager m) => m.ActiveChallenges!.Select(c => c?.Hash ?? "-").ToArray();

    [Fact]
    public void A_fresh_level_at_the_tutorial_tier_gets_its_first_tutorials_in_order_as_new()
    {
        var m = world.Manager(Mixed());
        m.StartGameSession();

        Assert.Equal(new[] { "tut0_Tutorial", "tut1_Tutorial", "tut2_Tutorial" }, Hashes(m));
        Assert.All(m.ActiveChallenges!, c => Assert.True(c!.InstanceIsNew && c.InstanceIsTutorial));
    }

    [Fact]
    public void Too_few_tutorials_leave_the_other_slots_to_the_fallback_which_never_repeats_a_slot()
    {
        // The fallback draws at random, so one lucky seed would prove little; twenty are tried.
        for (int seed = 0; seed < 20; seed++)
        {
            Platform.Scenes.Rng.Seed(seed);
            // Without this the next round would restore the challenges saved by the last one
            // instead of drawing again.
            PlayerData.Challenges.DeletePendingChallengeHash(0);
            PlayerData.Challenges.DeletePendingChallengeHash(1);
            PlayerData.Challenges.DeletePendingChallengeHash(2);
            var m = world.Manager(D("tut0", ChallengeDifficulty.Tutorial), D("a"), D("b"), D("c"));
            m.StartGameSession();

            var hashes = Hashes(m);
            Assert.Equal("tut0_Tutorial", hashes[0]);
            Assert.Equal(3, hashes.Distinct().Count());
            Assert.DoesNotContain("-", hashes);
            // Removes this round's manager at once, before the next round builds its own.
            Platform.Scenes.SceneObject.DestroyImmediate(m.sceneObject);
        }
    }

    [Fact]
    public void After_a_restart_unfinished_challenges_return_with_their_targets_and_a_finished_slot_is_drawn_anew()
    {
        SetCompleted(5);
        // A function, so that the manager after the restart gets new descriptor objects and has to
        // find the saved challenges by hash, not by reference.
        var descriptors = () => new[]
        {
            D("a", ChallengeDifficulty.Easy, ChallengeCondition.EndOfStunt, Array.Empty<ChallengeCondition>(), A(ChallengeActionType.DoDrift, 10, 500, 10, 1, true)),
            D("b", ChallengeDifficulty.Easy, ChallengeCondition.EndOfStunt, Array.Empty<ChallengeCondition>(), A(ChallengeActionType.DoDrift, 10, 500, 10, 1, true)),
            D("c", ChallengeDifficulty.Easy, ChallengeCondition.EndOfStunt, Array.Empty<ChallengeCondition>(), A(ChallengeActionType.DoDrift, 10, 500, 10, 1, true)),
            D("d"), D("e"),
        };
        var m = world.Manager(descriptors());
        m.difficultyCaps = new[] { 0, 1, 1000, 2000, 3000, 1000000 };
        m.StartGameSession();
        // Copied as plain values, because the instances after the restart are different objects.
        var before = m.ActiveChallenges!.Select(c => (c!.Hash, c.ChallengeSeed, c.ActionTargetCounts[0])).ToArray();
        var finished = m.ActiveChallenges![1]!;
        finished.ActionCurrentCounts[0] = 3;
        m.FinishChallenge(finished);

        world.Restart();
        m = world.Manager(descriptors());
        // The caps belong to the manager and are not saved, so they are set again to keep both
        // sessions on the same tier.
        m.difficultyCaps = new[] { 0, 1, 1000, 2000, 3000, 1000000 };
        m.StartGameSession();

        var after = m.ActiveChallenges!;
        foreach (int slot in new[] { 0, 2 })
        {
            Assert.Equal(before[slot], (after[slot]!.Hash, after[slot]!.ChallengeSeed, after[slot]!.ActionTargetCounts[0]));
            Assert.False(after[slot]!.InstanceIsNew);
            // A restored challenge keeps its seed and targets, but its counts start from zero.
            Assert.All(after[slot]!.ActionCurrentCounts, n => Assert.Equal(0f, n));
        }
        Assert.True(after[1]!.InstanceIsNew);
        Assert.False(after[1]!.IsFinished);
        // Finishing moved this descriptor one step up its instance ladder and raised the total
        // from 5 to 6.
        Assert.Equal(1, PlayerData.Challenges.GetInstanceIndex(finished.Descriptor));
        Assert.Equal(6, m.GetTotalCompletedCount(LevelName.None));
    }

    [Fact]
    public void Finishing_raises_the_slot_first_counts_once_and_reports_the_achievement_from_the_hundredth_on()
    {
        var m = world.Manager(Tutorials(4));
        m.StartGameSession();
        var seen = new List<(int slot, bool finishedYet)>();
        // Records IsFinished as the handler sees it. False means that the event is raised while
        // the challenge still counts as unfinished, an order listeners may depend on.
        m.OnChallengeFinished += (slot, c) => seen.Add((slot, c.IsFinished));
        // From 98, the first finish gives 99 and no achievement, and finishing the same challenge
        // again adds nothing. The next two give 100 and 101, and each reports the achievement.
        SetCompleted(98);

        var second = m.ActiveChallenges![1]!;
        m.FinishChallenge(second);
        m.FinishChallenge(second);
        Assert.Equal(new[] { (1, false) }, seen);
        Assert.Equal(99, m.GetTotalCompletedCount(LevelName.StuntArena));
        Assert.Empty(world.Achievements);

        m.FinishChallenge(m.ActiveChallenges[0]!);
        m.FinishChallenge(m.ActiveChallenges[2]!);
        Assert.Equal(new[] { "ChallengeComplete_StuntArena", "ChallengeComplete_StuntArena" }, world.Achievements);
        Assert.Equal(3, world.ChallengeLines);
        Assert.Equal("", PlayerData.Challenges.GetPendingChallengeHash(1));
    }

    [Fact]
    public void A_skip_drops_the_old_seed_keeps_the_slot_and_draws_another_identifier()
    {
        SetCompleted(5);
        var m = world.Manager(Mixed());
        m.difficultyCaps = new[] { 0, 1, 1000, 2000, 3000, 1000000 };
        m.StartGameSession();
        var old = m.ActiveChallenges![2]!;
        // The key is built from the hash and the instance index, so it is worked out from the old
        // instance before the skip and checked again afterwards.
        string seedKey = PlayerData.Challenges.FormatInstanceCurrentSeedKey(old.Hash, old.InstanceIndex);
        Assert.True(PlayerData.HasKey(seedKey));

        var replacement = m.ReplaceChallenge(old);

        Assert.NotNull(replacement);
        Assert.Same(replacement, m.ActiveChallenges[2]);
        Assert.NotEqual(old.Descriptor.Identifier, replacement!.Descriptor.Identifier);
        Assert.False(PlayerData.HasKey(seedKey));
        Assert.Equal(replacement.Hash, PlayerData.Challenges.GetPendingChallengeHash(2));
        // Unlike finishing, a skip leaves the instance index where it was.
        Assert.Equal(0, PlayerData.Challenges.GetInstanceIndex(old.Descriptor));
        // The old instance no longer holds a slot, so a second skip of it finds nothing to
        // replace.
        Assert.Null(m.ReplaceChallenge(old));
    }

    [Fact]
    public void A_skip_with_nothing_to_replace_it_changes_nothing()
    {
        // Three challenges fill the three slots, which leaves no unused one to draw.
        var m = world.Manager(Tutorials(3));
        m.StartGameSession();
        var old = m.ActiveChallenges![0]!;
        string seedKey = PlayerData.Challenges.FormatInstanceCurrentSeedKey(old.Hash, old.InstanceIndex);

        Assert.False(m.CanReplace(old));
        Assert.Null(m.ReplaceChallenge(old));
        Assert.Same(old, m.ActiveChallenges[0]);
        Assert.True(PlayerData.HasKey(seedKey));
    }

    [Fact]
    public void The_draw_weights_challenges_by_how_far_they_are_behind_the_most_played()
    {
        var easy = D("easy");
        var normal = D("normal", ChallengeDifficulty.Normal);
        var top = D("top", ChallengeDifficulty.Normal);
        PlayerData.Challenges.SetInstanceIndex(top, 2);

        // A descriptor appears in the list once for each unit of weight, so an even pick from
        // these 13 entries takes easy 9 times in 13, and top, which is not behind at all, once.
        var list = ChallengeManager.WeightedList(new() { easy, normal, top }, tutorialTier: false);

        Assert.Equal(9, list.Count(d => d == easy));   // two behind: (2 + 1)² for the easy tier
        Assert.Equal(3, list.Count(d => d == normal)); // two behind: 2 + 1 from normal up
        Assert.Equal(1, list.Count(d => d == top));
    }

    [Fact]
    public void At_the_tutorial_tier_the_draw_prefers_a_tutorial_behind_the_others_in_descriptor_order()
    {
        var t = Tutorials(4);
        PlayerData.Challenges.SetInstanceIndex(t[0], 1);
        PlayerData.Challenges.SetInstanceIndex(t[2], 1);

        // Here the weights give way to a filter: t[0] and t[2] are at index 1, so just t[1] and
        // t[3], still at 0, remain, once each and in order.
        var list = ChallengeManager.WeightedList(t.ToList(), tutorialTier: true);

        Assert.Equal(new[] { t[1], t[3] }, list);
    }

    [Fact]
    public void A_forced_developer_choice_wins_every_draw_while_unused()
    {
        var m = world.Manager(Mixed());
        m.debugChallengeIndex = 6;
        // No session is started, so the empty slots are supplied by hand; with nothing in them,
        // the forced challenge counts as unused.
        m.ActiveChallenges = new ChallengeInstance?[3];

        Assert.Equal("jump_Normal", m.GetRandomUnusedHash());
    }

    [Fact]
    public void Too_few_challenges_build_no_slots_and_say_so()
    {
        var m = world.Manager(D("a"), D("b"));
        m.StartGameSession();

        // The array stays null rather than holding empty slots, so code that reads it has to allow
        // for null.
        Assert.Null(m.ActiveChallenges);
        Assert.Contains(world.Warnings, w => w.StartsWith("Please add atleast 3"));
    }

    [Fact]
    public void A_saved_challenge_the_level_no_longer_has_is_drawn_anew()
    {
        // Slot 1 is saved with a hash that none of the four descriptors has; the slot must get the
        // next tutorial, and the log must name the lost hash.
        PlayerData.Challenges.SetPendingChallengeHash(1, "gone_Easy");
        var m = world.Manager(Tutorials(4));
        m.StartGameSession();

        Assert.Equal(new[] { "tut0_Tutorial", "tut1_Tutorial", "tut2_Tutorial" }, Hashes(m));
        Assert.Contains(world.Lines, l => l.text.Contains("gone_Easy"));
    }

    [Theory]
    [InlineData(LevelName.StuntArena, "CHALLENGES_COMPLETED")]
    [InlineData(LevelName.City, "City_CHALLENGES_COMPLETED")]
    public void Completions_are_kept_per_level(LevelName level, string key)
    {
        // The count goes under a key chosen by the selected level: StuntArena uses the bare key,
        // while City puts its name in front.
        PlayerData.SelectedLevel = (int)level;
        var m = world.Manager(Tutorials(3));
        m.StartGameSession();
        m.FinishChallenge(m.ActiveChallenges![0]!);

        Assert.Equal(1, PlayerData.GetInt(key, 0));
    }
}
