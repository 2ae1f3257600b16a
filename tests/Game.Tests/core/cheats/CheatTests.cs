/*
 * Checks the static Cheat class: which cheats stay on once chosen, which fire anew on every
 * choice, and which table entries each platform offers. Choose feeds both outcomes of
 * Cheat.Activate into one list, so a test can assert what was reported and in which order. Active
 * cheats are static state rather than part of the world object, and replacing the GuiWorld is what
 * clears them. Tests that need a restart or another platform therefore dispose the world and build
 * a second one in the same field.
 */
using Game.Core;
using Platform.Hosting;
using Game.Tests.Core.Ui;

namespace Game.Tests.Core.Cheats;

public sealed class CheatTests : IDisposable
{
    private GuiWorld world = new();
    private readonly List<string> heard = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The first callback writes "on X" and the second "already X", so the list shows which of the
    /// two Activate picked for each call.
    /// </summary>
    private void Choose(CheatType cheat)
        => Cheat.Activate(cheat, c => heard.Add("on " + c), c => heard.Add("already " + c));

    [Fact]
    public void A_lasting_cheat_chosen_twice_reports_that_it_is_already_on_and_only_a_reset_ends_it()
    {
        Choose(CheatType.NoDamage);
        Choose(CheatType.NoDamage);

        Assert.Equal(new[] { "on NoDamage", "already NoDamage" }, heard);
        Assert.True(Cheat.IsActive(CheatType.NoDamage));
        Cheat.ResetAll();
        Assert.False(Cheat.AnyCheatActive());
    }

    [Fact]
    public void A_one_shot_cheat_acts_every_time_and_is_never_kept()
    {
        // Nothing is stored for a one-shot cheat, so the second and third calls take the "on" path
        // again instead of "already".
        for (int i = 0; i < 3; i++) Choose(CheatType.GetCoins);

        Assert.Equal(Enumerable.Repeat("on GetCoins", 3), heard);
        Assert.False(Cheat.IsActive(CheatType.GetCoins));
        Assert.False(Cheat.AnyCheatActive());
    }

    [Theory]
    [InlineData(CheatType.ShowCheatMenu)]
    [InlineData((CheatType)99)]
    public void A_cheat_without_a_table_entry_counts_as_lasting(CheatType cheat)
    {
        // The expected text is built from the same enum value, so a value without a name prints as
        // its number on both sides.
        Choose(cheat);
        Choose(cheat);

        Assert.Equal(new[] { "on " + cheat, "already " + cheat }, heard);
        Assert.True(Cheat.IsActive(cheat));
    }

    /// <summary>
    /// True needs the marker and nothing else. A check on the count alone would fail for Night by
    /// itself, and a check for the marker alone would fail for the pair.
    /// </summary>
    [Theory]
    [InlineData(new CheatType[0], false)]
    [InlineData(new[] { CheatType.ShowCheatMenu }, true)]
    [InlineData(new[] { CheatType.ShowCheatMenu, CheatType.Night }, false)]
    [InlineData(new[] { CheatType.Night }, false)]
    public void Only_the_list_marker_on_is_told_apart_from_real_cheats(CheatType[] active, bool onlyMarker)
    {
        foreach (var c in active) Choose(c);
        Assert.Equal(onlyMarker, Cheat.IsOnlyCheatMenuActive());
    }

    [Fact]
    public void Removing_one_cheat_leaves_the_others_in_activation_order()
    {
        Choose(CheatType.Rainbow);
        Choose(CheatType.Night);
        Choose(CheatType.BigWheels);
        Cheat.RemoveCheat(CheatType.Night);
        // Xmas was never turned on, so this removal must change nothing.
        Cheat.RemoveCheat(CheatType.Xmas);

        Assert.Equal(new[] { CheatType.Rainbow, CheatType.BigWheels }, Cheat.ActiveCodes);
    }

    [Fact]
    public void A_new_start_of_the_game_has_no_cheats()
    {
        Choose(CheatType.Night);
        Choose(CheatType.MoonGravity);
        world.Dispose();
        world = new GuiWorld();

        Assert.False(Cheat.AnyCheatActive());
    }

    /// <summary>
    /// Reads AllCodes afresh on each call and copies the result, so a test can compare the offer
    /// before and after a change.
    /// </summary>
    private static CheatType[] Offered() => Cheat.AllCodes.Select(c => c.Type).ToArray();

    [Fact]
    public void The_phone_lists_everything_but_the_entry_left_out_everywhere()
    {
        world.Dispose();
        world = new GuiWorld(PlatformDependent.Platform.Android);

        var offered = Offered();
        Assert.DoesNotContain(CheatType.UnlockForge, offered);
        Assert.Contains(CheatType.UnlockAllWheels, offered);
        // Just one entry is held back: of the 30 in the table, 29 are offered.
        Assert.Equal(Cheat.Codes.Count - 1, offered.Length);
    }

    [Fact]
    public void The_console_leaves_out_its_marked_entries_until_the_restriction_is_lifted()
    {
        world.Dispose();
        world = new GuiWorld(PlatformDependent.Platform.NintendoSwitch);

        var offered = Offered();
        Assert.DoesNotContain(CheatType.GetCoins, offered);
        Assert.DoesNotContain(CheatType.UnlockAllSecretCars, offered);
        Assert.Contains(CheatType.Night, offered);

        // This cheat acts through the filter in AllCodes: the next Offered call must return the
        // whole table in table order.
        Choose(CheatType.RemovePlatformRestriction);
        Assert.Equal(Cheat.Codes.Select(c => c.Type), Offered());
    }

    [Fact]
    public void Entries_without_exclusions_are_offered_before_the_platform_is_known()
    {
        // Zero matches no platform flag. An entry with exclusions is then withheld, while one
        // without them is still offered.
        PlatformDependent.CurrentPlatform = 0;

        var offered = Offered();
        Assert.Contains(CheatType.Night, offered);
        Assert.DoesNotContain(CheatType.GetCoins, offered);
    }

    [Fact]
    public void The_table_lists_each_cheat_once_with_its_kind()
    {
        Assert.Equal(30, Cheat.Codes.Count);
        Assert.Equal(Cheat.Codes.Count, Cheat.Codes.Select(c => c.Type).Distinct().Count());
        // The marker has no table entry, so Activate treats it as lasting.
        Assert.DoesNotContain(Cheat.Codes, c => c.Type == CheatType.ShowCheatMenu);
        Assert.True(Cheat.Find(CheatType.UnlockCyberduck)!.OneShot);
        Assert.False(Cheat.Find(CheatType.SuperSpeed)!.OneShot);
        Assert.False(Cheat.Find(CheatType.Xmas)!.ShowInList);
    }
}
