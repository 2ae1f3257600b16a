/*
 * Drives the cheat screen inside a GuiWorld and checks its rows, notice, events, sound and timed
 * effects. The constructor builds a CheatUI under the world's canvas, and each test opens it with
 * SetActive(true). Cheats are turned on directly through the static Cheat class, while button
 * presses are observed through the events the screen raises. Fades advance only as a test steps
 * the world, so their values can be read at chosen moments.
 */
using Game.Core;
using Game.Tests.Core.Ui;
using Platform.Scenes;
using Platform.UI;

namespace Game.Tests.Core.Cheats;

public sealed class CheatUITests : IDisposable
{
    private GuiWorld world = new();
    private CheatUI ui;

    public CheatUITests() => ui = CheatUILayout.Create(world.Canvas.transform);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The screen hangs under the canvas of its world, so both are replaced together. Call this
    /// before turning cheats on, because a new world starts without any.
    /// </summary>
    private void Use(bool partnerEdition)
    {
        world.Dispose();
        world = new GuiWorld(partnerEdition: partnerEdition);
        ui = CheatUILayout.Create(world.Canvas.transform);
    }

    [Fact]
    public void The_rows_are_the_listed_entries_in_table_order_lit_when_on()
    {
        // Turned on before the screen opens, so the row has to be lit by opening alone, without
        // UpdateCheats.
        Cheat.Activate(CheatType.Night, null, null);
        ui.SetActive(true);

        var expected = Cheat.AllCodes.Where(c => c.ShowInList).Select(c => c.Type).ToArray();
        // Rows are siblings of the template, so its parent's children give the display order. The
        // activeSelf filter drops hidden children, and an active child without a CodeItemUI would
        // make the test fail.
        var shown = ui.codeItemTemplate!.transform.parent!.Children
            .Select(t => t.sceneObject).Where(o => o.activeSelf).Select(o => o.GetComponent<CodeItemUI>()!.Cheat);
        Assert.Equal(expected, shown);
        var night = ui.CheatItems.Single(r => r.Cheat == CheatType.Night);
        Assert.Equal("Night", night.label!.text);
        Assert.Equal(night.ActiveColor, night.label.color);
        Assert.Equal(1f, night.background!.alpha);
        var other = ui.CheatItems.First(r => r.Cheat != CheatType.Night);
        Assert.Equal(other.DisabledColor, other.label!.color);
        Assert.Equal(0.5f, other.background!.alpha);
    }

    [Fact]
    public void The_cheat_list_is_shown_every_time_the_screen_is()
    {
        ui.SetActive(true);
        ui.SetActive(false);
        // Hides the list while the screen is closed, so the last opening must turn it back on
        // itself.
        ui.cheatListContainer!.SetActive(false);
        ui.SetActive(true);

        Assert.True(ui.cheatListContainer.activeSelf);
    }

    /// <summary>
    /// The marker alone does not count as a real cheat. The first and last cases differ only in the
    /// edition, which is enough to hide the notice.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { CheatType.ShowCheatMenu, CheatType.Night }, true)]
    [InlineData(false, new[] { CheatType.ShowCheatMenu }, false)]
    [InlineData(false, new CheatType[0], false)]
    [InlineData(true, new[] { CheatType.ShowCheatMenu, CheatType.Night }, false)]
    public void The_no_scores_notice_shows_while_real_cheats_are_on_outside_the_partner_edition(bool partner, CheatType[] active, bool shown)
    {
        Use(partner);
        foreach (var c in active) Cheat.Activate(c, null, null);
        ui.SetActive(true);

        Assert.Equal(shown, ui.noHighscoresInfo!.activeSelf);
    }

    [Fact]
    public void Rows_recolour_when_told_the_cheats_changed()
    {
        ui.SetActive(true);
        Cheat.Activate(CheatType.Bouncy, null, null);
        // Activate was called behind the screen's back, so the open rows are told to refresh here.
        ui.UpdateCheats();

        var row = ui.CheatItems.Single(r => r.Cheat == CheatType.Bouncy);
        Assert.Equal(row.ActiveColor, row.label!.color);
    }

    [Fact]
    public void Tapping_a_row_plays_the_button_sound_and_names_its_cheat()
    {
        var entered = new List<CheatType>();
        ui.OnCheatEntered += entered.Add;
        ui.SetActive(true);
        ui.CheatItems.Single(r => r.Cheat == CheatType.NoDamage).button!.Press();

        Assert.Equal(new[] { CheatType.NoDamage }, entered);
        Assert.Equal(new[] { "button" }, world.Sounds.Played);
    }

    [Fact]
    public void Cancel_and_the_back_button_both_ask_to_go_back_but_only_while_shown()
    {
        int backs = 0;
        ui.OnBackTapped += () => backs++;
        ui.SetActive(true);
        world.Step(3);
        // Cancel arrives as player input within a frame, unlike the back button, which is pressed
        // directly.
        world.Frame(() => world.Input.Press(0, GuiState.UI_Navigation_UICancel));
        ui.backButton!.Press();
        ui.SetActive(false);
        ui.backButton.Press();

        // One from cancel and one from the back button. The press after SetActive(false) must add
        // nothing.
        Assert.Equal(2, backs);
    }

    [Fact]
    public void The_reset_button_asks_for_a_reset()
    {
        int resets = 0;
        ui.OnResetCheats += () => resets++;
        ui.SetActive(true);
        ui.resetButton!.Press();

        Assert.Equal(1, resets);
    }

    [Fact]
    public void A_flashed_name_holds_for_three_seconds_then_fades_out_over_one()
    {
        ui.SetActive(true);
        ui.FlashCheatName("Night");
        var group = ui.confirmLabelCanvasgroup!;
        Assert.Equal("Night", ui.confirmLabel!.text);
        Assert.Equal(1f, group.alpha);

        // Three seconds of hold plus half of the one-second fade puts alpha near 0.5, and the
        // range leaves room for frame steps.
        world.Seconds(3.5f);
        Assert.InRange(group.alpha, 0.3f, 0.7f);
        // A new name in the middle of a fade must restart the whole cycle at full alpha. It ends
        // after 3 + 1 = 4 seconds, so 4.1 is just past it.
        ui.FlashCheatName("Rainbow");
        Assert.Equal(1f, group.alpha);
        world.Seconds(4.1f);
        Assert.Equal(0f, group.alpha);
    }

    [Fact]
    public void The_button_background_flashes_white_and_is_black_again_when_the_screen_closes()
    {
        ui.SetActive(true);
        ui.FlashButtonBackground();
        Assert.Equal(Color.white, ui.buttonBackground!.color);
        // Two frames are enough to see the fade begin but not to finish it by assumption, so
        // closing must set black itself.
        world.Step(2);
        Assert.True(ui.buttonBackground.color.r < 1f);
        ui.SetActive(false);
        Assert.Equal(Color.black, ui.buttonBackground.color);
    }

    [Fact]
    public void Opening_the_screen_in_the_free_edition_remembers_that_cheats_were_seen()
    {
        // Opening is enough to set the flag; no cheat is entered.
        ui.SetActive(true);
        Assert.True(PlayerData.HasSeenCheats);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Choosing_a_row_with_a_controller_scrolls_it_into_view_but_touch_leaves_the_list(bool touch, bool scrolled)
    {
        world.Input.Touch = touch;
        ui.SetActive(true);
        world.Step();
        var scroll = ui.codesScrollView!;
        // The position is 1 at the top and 0 at the bottom, so bringing the last row into view
        // must push it below 0.01.
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        ui.CheatItems[^1].button!.Select();
        Assert.Equal(scrolled, scroll.verticalNormalizedPosition < 0.01f);
    }
}
