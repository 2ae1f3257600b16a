/*
 * Checks how StuntManager turns cumulative stunt amounts into reports with increases, and what
 * surrounds that: completions, wrecks, a car win, settings and stunt modifiers. Tests call the
 * static Notify methods, which raise events on the world's manager, and StuntWorld records those
 * events in lists for the assertions. Amounts are stored per player and action until a completion
 * ends the occurrence, so the order of calls decides the expected increases. The settings tests
 * run Initialize again after choosing a resource.
 */
using System.Numerics;
using Game.Core;
using Game.Stunts;
using Platform.Scenes;

namespace Game.Tests.Stunts;

public sealed class StuntManagerTests : IDisposable
{
    private readonly StuntWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The increase is the amount minus the stored one, but not below zero. A lower amount still
    /// becomes the stored one: after 5, a 3 gives 0, and the next 4 gives 1 because it is measured
    /// from 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 7, 7, 12 }, new[] { 3, 4, 0, 5 })]
    [InlineData(new[] { 5, 3, 4 }, new[] { 5, 0, 1 })]
    public void Cumulative_reports_give_their_increase_over_the_last_stored_amount(int[] amounts, int[] deltas)
    {
        foreach (int a in amounts) StuntManager.NotifyStunt(0, ChallengeActionType.DoDrift, a);

        Assert.Equal(amounts.Zip(deltas), world.ReportsOf(ChallengeActionType.DoDrift));
    }

    [Fact]
    public void After_completion_the_next_report_starts_a_new_occurrence()
    {
        StuntManager.NotifyStunt(0, ChallengeActionType.DoDrift, 12);
        StuntManager.NotifyStuntComplete(0, ChallengeActionType.DoDrift);
        StuntManager.NotifyStunt(0, ChallengeActionType.DoDrift, 2);

        // Without the completion, 2 after 12 would count as a fall and give an increase of 0.
        Assert.Equal((2, 2), world.ReportsOf(ChallengeActionType.DoDrift).Last());
        Assert.Equal(new[] { (0, ChallengeActionType.DoDrift) }, world.Completions);
    }

    [Fact]
    public void Players_keep_separate_amounts()
    {
        StuntManager.NotifyStunt(0, ChallengeActionType.DoDrift, 10);
        StuntManager.NotifyStunt(3, ChallengeActionType.DoDrift, 4);

        // With a shared amount the second player's 4 would follow 10 and give 0.
        Assert.Equal(new[] { (10, 10), (4, 4) }, world.ReportsOf(ChallengeActionType.DoDrift));
    }

    [Fact]
    public void Directed_flips_fold_into_the_any_direction_flip_which_completes_once()
    {
        StuntManager.NotifyStunt(0, ChallengeActionType.DoFlipFront, 1);
        StuntManager.NotifyStunt(0, ChallengeActionType.DoFlipFront, 2);
        StuntManager.NotifyStunt(0, ChallengeActionType.DoFlipBack, 1);

        // The any-direction amount is the sum of both directions: front 1, front 2, then front 2
        // plus back 1 makes 3.
        Assert.Equal(new[] { (1, 1), (2, 1), (3, 1) }, world.ReportsOf(ChallengeActionType.DoFlipAny));

        StuntManager.NotifyStuntComplete(0, ChallengeActionType.DoFlipFront);
        StuntManager.NotifyStuntComplete(0, ChallengeActionType.DoFlipBack);

        // The first directed completion also closes the any-direction flip. The second finds it
        // already closed, so only DoFlipBack is added.
        Assert.Equal(
            new[] { ChallengeActionType.DoFlipFront, ChallengeActionType.DoFlipAny, ChallengeActionType.DoFlipBack },
            world.Completions.Select(c => c.type));
    }

    [Theory]
    [InlineData(ChallengeActionType.DoSpinLeft, ChallengeActionType.DoSpinRight, ChallengeActionType.DoSpinAny)]
    [InlineData(ChallengeActionType.DoRollRight, ChallengeActionType.DoRollLeft, ChallengeActionType.DoRollAny)]
    public void Spins_and_rolls_fold_the_same_way(ChallengeActionType first, ChallengeActionType second, ChallengeActionType any)
    {
        StuntManager.NotifyStunt(1, first, 2);
        StuntManager.NotifyStunt(1, second, 1);

        // The second direction starts from its own zero, yet the shared total goes on from 2 to 3.
        Assert.Equal(new[] { (2, 2), (3, 1) }, world.ReportsOf(any));
    }

    [Fact]
    public void Other_actions_have_no_any_direction_type()
    {
        StuntManager.NotifyStunt(0, ChallengeActionType.DoGrind, 4);

        Assert.Equal(ChallengeActionType.Unknown, StuntManager.ConvertToAnyType(0, ChallengeActionType.DoGrind, out int amount));
        Assert.Equal(0, amount);
        // The single report is the grind itself; Unknown means that no second, folded report is
        // sent.
        Assert.Single(world.Reports);
    }

    [Fact]
    public void A_wreck_is_announced_before_its_reset_and_counted_once()
    {
        // The career figure needs a score book: without one, Career returns NaN and the count
        // below could not match.
        world.Book();

        StuntManager.NotifyQuolt(2);

        Assert.Equal(new[] { "quolt 2", "reset 2 Quolt" }, world.Events);
        Assert.Equal(1f, StuntWorld.Career(CareerStats.TotalWrecks));
    }

    [Theory]
    [InlineData(ModeName.Time, 1)]
    [InlineData(ModeName.Free, 0)]
    [InlineData(ModeName.Multiplayer, 0)]
    public void A_dark_slide_wins_the_skateboard_once_and_only_in_a_timed_run(ModeName mode, int wins)
    {
        PlayerData.SelectedMode = (int)mode;
        var owned = new HashSet<string>();
        StuntHooks.IsCarAvailable = owned.Contains;
        StuntHooks.WinCarById = id => owned.Add(id);
        int won = 0;
        // Adding to the delegate keeps the first handler, so a win both marks the car as owned and
        // is counted. The counter sees calls, not new entries, so a repeated win for an owned car
        // would show up as 2.
        StuntHooks.WinCarById += _ => won++;

        StuntManager.NotifyStunt(0, ChallengeActionType.DoDarkSlide, 3);
        StuntManager.NotifyStuntComplete(0, ChallengeActionType.DoDarkSlide);
        StuntManager.NotifyStunt(0, ChallengeActionType.DoDarkSlide, 2);
        StuntManager.NotifyStuntComplete(0, ChallengeActionType.DoDarkSlide);

        Assert.Equal(wins, won);
    }

    /// <summary>
    /// The two values lie just outside each end of the valid range. All five calls must return
    /// without throwing or raising an event.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void A_player_index_outside_0_to_3_is_ignored_with_a_log_line(int player)
    {
        StuntManager.NotifyStunt(player, ChallengeActionType.DoBoost, 1);
        StuntManager.NotifyStuntComplete(player, ChallengeActionType.DoBoost);
        StuntManager.NotifyQuolt(player);
        StuntManager.NotifyEndOfStreak(player);
        StuntManager.NotifyLandOnWheels(player);

        Assert.Empty(world.Reports);
        Assert.Empty(world.Completions);
        Assert.Empty(world.Events);
        Assert.Contains(world.Warnings, w => w.Contains($"player {player}"));
    }

    [Fact]
    public void Without_a_stunt_manager_reports_are_dropped_with_a_log_line()
    {
        // The step runs before the calls so that they meet a world whose manager is gone. The
        // recorded lists belong to the world and stay readable.
        SceneObject.Destroy(world.Manager.sceneObject);
        world.StepFixed();

        StuntManager.NotifyStunt(0, ChallengeActionType.DoBoost, 1);
        StuntManager.NotifyStuntComplete(0, ChallengeActionType.DoBoost);
        StuntManager.NotifyQuolt(0);

        Assert.Empty(world.Reports);
        Assert.Contains(world.Warnings, w => w.Contains("no stunt manager"));
    }

    [Fact]
    public void The_shipped_settings_switch_detection_on_and_order_the_table_for_the_introduction()
    {
        // StuntWorld starts with an empty resource name, so the shipped settings must be chosen
        // and loaded here.
        world.Manager.settingsResource = StuntManager.DefaultSettingsResource;
        world.Manager.Initialize();

        Assert.True(StuntManager.DetectFlipsStatic && StuntManager.DetectJumpStatic && StuntManager.DetectDriftStatic
                    && StuntManager.DetectWheelsStatic && StuntManager.DetectGrindStatic);
        var table = StuntManager.StuntsStatic;
        // Positions 0, 1, 4 and 5 are fixed by this test, so reordering the shipped table can
        // break it even when its contents are unchanged.
        Assert.Equal(ChallengeActionType.DoFlipFront, table[0].type);
        Assert.Equal(ChallengeActionType.DoFlipBack, table[1].type);
        Assert.Equal(ChallengeActionType.DoSpinRight, table[4].type);
        Assert.Equal(ChallengeActionType.DoSpinLeft, table[5].type);
        Assert.All(table, s => Assert.Equal(1f, s.rotationAxis.Length(), 3));
        Assert.All(table, s => Assert.DoesNotContain("*", s.localizedName));
        Assert.Empty(world.Warnings);
    }

    [Fact]
    public void Missing_settings_leave_every_detection_off()
    {
        world.Manager.settingsResource = "NoSuchStuntSettings";
        world.Manager.Initialize();

        Assert.False(StuntManager.DetectFlipsStatic || StuntManager.DetectJumpStatic || StuntManager.DetectDriftStatic);
        Assert.Empty(StuntManager.StuntsStatic);
        // The failed load must not throw; the log line has to name the resource.
        Assert.Contains(world.Warnings, w => w.Contains("NoSuchStuntSettings"));
    }

    [Fact]
    public void Modifiers_apply_once_and_equality_ignores_progress()
    {
        StuntManager.BigAirMultiplierStatic = 0.5f;
        var definition = new Stunt { name = "BACK FLIP", localizedName = "Back flip", localizedBigAirAdjective = "High",
            type = ChallengeActionType.DoFlipBack, rotationAxis = -Vector3.UnitX, angleThreshold = 360, progress = 3 };
        var copy = new Stunt(definition);
        copy.MakeBigAir();
        copy.MakeBigAir();

        // One application adds 0.5 to a multiplier of 1, and the second call changes nothing: no
        // second HIGH, no 2.0. The copy constructor starts progress at 0 instead of taking over
        // the 3.
        Assert.Equal(("HIGH BACK FLIP", "High Back flip", 1.5f, 0f), (copy.name, copy.localizedName, copy.modifierMultiplier, copy.progress));
        Assert.NotEqual(definition, copy);
        var other = new Stunt(definition) { progress = 9 };
        other.MakeBigAir();
        // Progress differs, 9 against 0, but the modifiers match. The inequality above shows that
        // modifiers do count.
        Assert.Equal(copy, other);
    }
}
