/*
 * Drives the main menu state through a MenuWorld, which builds the screen, popup, cameras and root
 * machine around it. xUnit makes a new instance of the class for each case, so a test starts with
 * its own world, and Dispose tears it down. A test first writes what the menu should find in
 * PlayerData or the options, then calls Enter, then clicks buttons or presses keys and reads the
 * result back from PlayerData, the popup or the machine's current state. Time passes only when a
 * test steps it through world.Gui.
 */
using Game.Core;
using Game.Flow;
using Game.Screens;
using Platform.Scenes;

namespace Game.Tests.Screens;

public sealed class MenuStateTests : IDisposable
{
    /// <summary>
    /// Not readonly, because On and the language test swap in a world built under other conditions.
    /// </summary>
    private MenuWorld world = new();

    public void Dispose() => world.Dispose();

    // Esc or the pad's back button, once the screen takes presses.
    private void Cancel()
    {
        world.Gui.Seconds(0.15f);
        world.Gui.Frame(() => world.Gui.Input.Press(0, GuiState.UI_Navigation_UICancel));
    }

    private void On(PlatformDependent.Platform platform)
    {
        // The old world must go first. MenuWorld remembers the QuitApplication it finds and puts
        // it back on Dispose, so with the order reversed the old world's Dispose would remove the
        // new world's quit counter and Quits would stay at 0.
        world.Dispose();
        world = new MenuWorld(platform);
    }

    [Theory]
    // Desktop: all three modes, wrapping both ways.
    [InlineData(PlatformDependent.Platform.StandAlone, ModeName.Time, +1, ModeName.Free)]
    [InlineData(PlatformDependent.Platform.StandAlone, ModeName.Free, +1, ModeName.Multiplayer)]
    [InlineData(PlatformDependent.Platform.StandAlone, ModeName.Multiplayer, +1, ModeName.Time)]
    [InlineData(PlatformDependent.Platform.StandAlone, ModeName.Time, -1, ModeName.Multiplayer)]
    // Phones have no local match: the cycle skips it in either direction.
    [InlineData(PlatformDependent.Platform.Android, ModeName.Free, +1, ModeName.Time)]
    [InlineData(PlatformDependent.Platform.Android, ModeName.Time, -1, ModeName.Free)]
    public void The_mode_steps_with_wrap_is_saved_and_shown(PlatformDependent.Platform platform, ModeName from, int step, ModeName expected)
    {
        On(platform);
        // The stored mode is where the step starts from, so it is written before the menu is
        // entered.
        PlayerData.SelectedMode = (int)from;
        world.Enter();
        (step > 0 ? world.Ui.modeRightButton : world.Ui.modeLeftButton)!.onClick.Invoke();
        Assert.Equal((int)expected, PlayerData.SelectedMode);
        // The labels show bare keys here, so the expected text can be built from the mode's name:
        // Free gives "mainmenu-start-free".
        Assert.Equal("mainmenu-start-" + expected.ToString().ToLowerInvariant(), world.Ui.startButtonText!.text);
        Assert.Equal("mainmenu-info-" + expected.ToString().ToLowerInvariant(), world.Ui.modeInfoPopupText!.text);
    }

    [Fact]
    public void In_multiplayer_start_first_opens_the_player_count_which_the_arrows_then_step_within_two_to_four()
    {
        PlayerData.SelectedMode = (int)ModeName.Multiplayer;
        PlayerData.PlayerCount = 2;
        world.Enter();
        // With multiplayer chosen, the first press of start only opens the strip, so the machine
        // must still be in the menu.
        world.Ui.startButton!.onClick.Invoke();
        Assert.True(world.Ui.SelectingMultiplayerAmount);
        Assert.IsType<MenuState>(world.Machine.currentState);

        world.Ui.modeRightButton!.onClick.Invoke();
        world.Ui.modeRightButton.onClick.Invoke();
        world.Ui.modeRightButton.onClick.Invoke();
        // Three steps up from 2 go 3, 4 and then stay at 4.
        Assert.Equal(4, PlayerData.PlayerCount);
        world.Ui.modeLeftButton!.onClick.Invoke();
        // One step down from 4 gives 3. Had the third press been counted past the limit, this
        // would still read 4.
        Assert.Equal(3, PlayerData.PlayerCount);
        // While the strip is open the arrows belong to the player count, so the mode must not have
        // moved with them.
        Assert.Equal((int)ModeName.Multiplayer, PlayerData.SelectedMode);
        world.Gui.Step();
        Assert.Equal(3, world.Ui.multiplayerAmountButton!.IconCount);

        // Cancel closes the strip and does not ask to quit.
        world.Gui.Seconds(0.2f);
        world.Gui.Frame(() => world.Gui.Input.Press(0, GuiState.UI_Navigation_UICancel));
        Assert.False(world.Ui.SelectingMultiplayerAmount);
        Assert.False(world.Popup.IsOpen);
    }

    [Fact]
    public void Entering_switches_automatic_saving_on_shows_the_screen_and_drops_in_an_idle_car()
    {
        world.Enter();
        // MenuWorld's constructor sets this to false, so true can only come from entering the
        // menu.
        Assert.True(PlayerData.AllowAutomaticWrite);
        Assert.True(world.Ui.IsActive);
        var car = world.Menu.MenuCar!.VehicleParent!;
        Assert.False(car.CanControl);
        Assert.False(car.UpdateEngineSound);
        Assert.False(car.StuntDetect!.DetectStunts);
        // The damage component is optional on the car, so it is checked only where the car has
        // one.
        if (car.GetComponent<Game.Vehicle.VehicleDamage>() is { } damage) Assert.False(damage.enabled);
        Assert.Same(world.Cameras.menuCamera, car.MenuCameraController);
        Assert.True(world.Cameras.menuCamera!.CameraEnabled);
    }

    [Fact]
    public void Quitting_asks_first_and_yes_saves_before_leaving()
    {
        world.Enter();
        Cancel();
        Assert.True(world.Popup.IsOpen);
        Assert.Equal("confirm-exit-game", world.Popup.text!.text);
        Cancel(); // a second ask while it is open changes nothing
        // Waiting stays 0, so the second ask was dropped and not queued to appear after the first
        // is answered.
        Assert.Equal(0, world.Popup.Waiting);

        world.Gui.Seconds(0.25f);
        world.Popup.noButton!.onClick.Invoke();
        world.Gui.Seconds(0.15f);
        // Answering no must close the question without leaving. The Cancel further down relies on
        // that, since it has to open the popup afresh.
        Assert.Equal(0, world.Quits);

        int writes = 0;
        // Subscribed only now, so that saves made while entering or answering no are not counted.
        PlayerData.OnWritingSave += () => writes++;
        Cancel();
        world.Gui.Seconds(0.25f);
        world.Popup.yesButton!.onClick.Invoke();
        world.Gui.Seconds(0.15f);
        // Quits is raised by the handler MenuWorld installs in place of the real quit, which is
        // why the test process survives a yes.
        Assert.Equal(1, world.Quits);
        Assert.True(writes > 0);
    }

    // A language service another test left in place (here one that shouts every key) must not reach a new menu.
    [Fact]
    public void A_new_menu_shows_its_keys_whatever_language_service_an_earlier_test_left()
    {
        world.Dispose();
        // Set between the two worlds, so that building the second one has to replace a service it
        // finds already in place. If this one leaked through, the popup would read
        // "CONFIRM-EXIT-GAME".
        LocalizedTextSource.Current = new ShoutingTexts();
        world = new MenuWorld();
        world.Enter();
        Cancel();
        Assert.Equal("confirm-exit-game", world.Popup.text!.text);
    }

    private sealed class ShoutingTexts : ILocalizedTextSource
    {
        /// <summary>
        /// The interface demands the events but nothing here raises them, so the accessors are
        /// empty and keep no subscribers.
        /// </summary>
        public event Action? OnLanguageChanged { add { } remove { } }
        public event Action? OnPlatformChanged { add { } remove { } }
        public string GetText(string key) => key.ToUpperInvariant();
        public string ReplaceActionsWithButtons(string input, bool colorize) => input;
        public IReadOnlyList<IFontReplacement> CurrentFontReplacements => Array.Empty<IFontReplacement>();
    }

    [Fact]
    public void The_quit_question_is_not_offered_where_the_system_closes_games()
    {
        On(PlatformDependent.Platform.iOS);
        world.Enter();
        // The same press opens the popup on the default desktop platform, so only the platform
        // makes the difference.
        Cancel();
        Assert.False(world.Popup.IsOpen);
    }

    [Fact]
    public void The_screen_events_act_while_the_menu_is_current_and_not_after_it_is_left()
    {
        PlayerData.SelectedMode = (int)ModeName.Time;
        world.Enter();
        world.Ui.modeRightButton!.onClick.Invoke();
        Assert.Equal((int)ModeName.Free, PlayerData.SelectedMode);
        world.Ui.settingsButton!.onClick.Invoke(); // not there yet: a note, no state change
        Assert.Equal("mainmenu-coming-soon", world.Ui.modeInfoPopupText!.text);
        Assert.IsType<MenuState>(world.Machine.currentState);

        world.Ui.startButton!.onClick.Invoke();
        // The run can be entered without a level because MenuWorld gives it a reset state that
        // does nothing and so stays put.
        Assert.IsType<FreeroamGameplayStateMachine>(world.Machine.currentState);
        Assert.False(world.Ui.IsActive);
        Assert.Null(world.Menu.MenuCar);

        // The same inputs as before, now with the menu left. A handler still attached would move
        // the mode on from Free, open the quit question or start again.
        world.Ui.modeRightButton.onClick.Invoke();
        Cancel();
        world.Ui.startButton.onClick.Invoke();
        Assert.Equal((int)ModeName.Free, PlayerData.SelectedMode);
        Assert.False(world.Popup.IsOpen);
        Assert.IsType<FreeroamGameplayStateMachine>(world.Machine.currentState);
    }

    [Fact]
    public void A_watched_free_coin_advert_pays_before_the_burst_so_leaving_mid_burst_keeps_the_coins()
    {
        world.Enter();
        int before = Coins.Amount;
        Action? watched = null;
        // The callback that would show the advert only stores the completion action, so the test
        // decides when the advert counts as watched.
        world.Menu.OnTapFreeCoinWidget(done => watched = done);
        Assert.True(world.Popup.IsOpen);
        Assert.Contains("<color=red>", world.Popup.text!.text);
        world.Gui.Seconds(0.25f);
        world.Popup.yesButton!.onClick.Invoke();
        world.Gui.Seconds(0.15f);
        watched!();
        // Checked with no frame in between: the coins are paid inside the completion call itself
        // and do not wait for the burst.
        Assert.Equal(before + Coins.FREE_COINS_AMOUNT, Coins.Amount);
        // Up to two seconds are allowed because the clock can tick over between the payment and
        // this check.
        Assert.InRange(TimeHelper.CurrentEpoch() - PlayerData.LastFreeCoinTime, 0, 2);
        world.Gui.Step();
        world.Menu.stateMachine.GotoState<DriveStandInState>();
        // Long enough for a late payment from the burst to show up. The amount must neither drop
        // nor be paid twice.
        world.Gui.Seconds(2f);
        Assert.Equal(before + Coins.FREE_COINS_AMOUNT, Coins.Amount);
    }

    [Fact]
    public void The_developer_unlock_pays_its_coins_once_however_often_the_menu_opens()
    {
        // The options object is shared beyond this test, so the old value is kept and put back in
        // the finally block even when an assert fails.
        var options = DebugOptions.Current;
        bool before = options.UnlockEverything;
        options.UnlockEverything = true;
        try
        {
            Assert.True(options.UnlockEverything, "developer switches work in the debug build the tests run in");
            int coins = Coins.Amount;
            world.Enter();
            // The menu has to be left for another state so that the next Enter opens it a second
            // time.
            world.Machine.GotoState<DriveStandInState>();
            world.Enter(MenuCar.SpawnPosition.Standing);
            // Paid on both openings, the difference would be 1388.
            Assert.Equal(coins + 694, Coins.Amount);
            Assert.True(PlayerData.IsLeet);
            Assert.True(PlayerData.LevelUnlocked(LevelName.Techtropolis));
        }
        finally { options.UnlockEverything = before; }
    }
}
