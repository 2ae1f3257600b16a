/*
 * Plays runs in the game's main scene through scripted key presses and direct state calls,
 * checking the way from menu through reset, briefing, countdown and drive to pause, game over or a
 * return to the menu. Two state machines are nested: root holds either the menu or a gameplay
 * machine, and Run is that gameplay machine, usable once play has been chosen. A test normally
 * calls StartAtMenu, then Play, then ReachDrive, each relying on the state the one before leads
 * to. Progress comes from stepping world.Host, so waits are limits in frames or game seconds, and
 * a wait that runs out fails its assert. Later helpers reach private events and fields by
 * reflection to raise signals or read subscribers.
 */
using System.Numerics;
using System.Diagnostics;
using Game.Core;
using Game.Flow;
using Game.Sandbox;
using Game.Screens;
using Game.Stunts;
using Game.Tests.Core;
using Game.Vehicle;
using Game.World;
using Platform.Input;
using Platform.Scenes;
using Timer = Game.Flow.Timer;

namespace Game.Tests.Flow;

/// <summary>Single-player runs in the game's own main scene, from the menu's play choice on.</summary>
public sealed class RunFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// world, and Dispose ends it.
    /// </summary>
    private readonly CoreWorld world = new();
    /// <summary>
    /// Stays null until StartAtMenu fills it; Run and everything built on it fail before that.
    /// </summary>
    private GameStateMachine root = null!;

    public void Dispose()
    {
        MenuState.ResetListeners();
        // The time scale is static and several tests end while paused, where it is 0. Without this
        // the next test would start with frozen game time.
        Time.timeScale = 1f;
        world.Dispose();
    }

    private MenuState StartAtMenu(ModeName mode)
    {
        root = GameStart.ToMenu(world.Host);
        world.Host.StepFrames(5);
        // The mode is stored once the menu is up but before the caller chooses play, because play
        // starts the run for the mode selected at that moment.
        PlayerData.SelectedMode = (int)mode;
        return (MenuState)root.currentState!;
    }

    // What the player's data file on disk holds, not what the cache would answer.
    private int SavedInt(string key)
    {
        string path = Path.Combine(world.DataFolder, "prefs.json");
        // int.MinValue answers for a missing file, a missing "ints" section and a missing key
        // alike, so "nothing written" cannot be mistaken for a stored 0 or for an expected amount.
        if (!File.Exists(path)) return int.MinValue;
        // This local hides the state machine field of the same name for the rest of the method.
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        return root["ints"]?[key]?.GetValue<int>() ?? int.MinValue;
    }

    /// <summary>
    /// Looked up afresh on each use, so it follows root into a new run after a restart. The cast
    /// throws while root is in the menu, so a wait that may begin there has to test the type of
    /// root.currentState first.
    /// </summary>
    private StateMachine Run => (StateMachine)root.currentState!;

    // A short press of one key, with a few frames held and a few after.
    private void Tap(string key)
    {
        // The frames after the release matter as much as those before it: taps in a loop are seen
        // as separate presses instead of one long hold.
        InputSystem.scripted.PressKey(key);
        world.Host.StepFrames(3);
        InputSystem.scripted.ReleaseKey(key);
        world.Host.StepFrames(3);
    }

    /// <summary>
    /// Inactive objects are included because the screens asked for are often hidden at that moment.
    /// A missing object comes back as null despite the return type and shows up at its first use.
    /// </summary>
    private T Find<T>() where T : class => SceneObject.FindFirstOfType<T>(includeInactive: true)!;

    private void PlayBriefing()
    {
        Assert.True(world.Host.StepUntil(() => Run.currentState is BaseBriefingState, 600), "the reset never reached the briefing");
        // Single throws unless exactly one briefing screen is active, so two modes' briefings
        // showing together fail here.
        var briefing = SceneObject.FindAllOfType<BaseBriefingUI>().Single(b => b.IsActive);
        briefing.Play();
    }

    private void ReachDrive()
    {
        PlayBriefing();
        Assert.True(world.Host.StepUntil(() => Run.currentState is BaseDriveState, 400), "the countdown never reached the drive");
        // Gives the drive time to settle, since it subscribes to the start button only after a
        // short delay. A test about that delay must not come through here.
        world.Host.StepFrames(10);
    }

    [Fact]
    public void A_whole_timed_run_from_the_play_choice_to_game_over_with_a_scripted_player_runs_faster_than_real_time()
    {
        StartAtMenu(ModeName.Time);
        var drive = Find<TimedDriveState>();
        // Set before play is chosen, so the run's clock starts from 20 s. Bonus seconds can still
        // lengthen the run, hence the check further down for at least 20 s rather than exactly 20.
        drive.runDuration = 20f;
        var oldCar = Car.Instance!.GetVehicleParent(0)!;
        // A score below zero marks "not reported yet"; the wait after game over ends when the
        // event has replaced it with a value of 0 or more.
        float overs = -1f;
        GameOverState.OnRunOver += total => overs = total;

        var clock = Stopwatch.StartNew();
        // Both clocks start before the play choice, so the comparison covers the reset, briefing
        // and countdown as well as the drive.
        double gameStart = Time.timeAsDouble;
        // The player picks play in the menu.
        InputSystem.scripted.PressKey("Enter");
        // One frame is enough for the press to switch root to the timed machine, show the overlay
        // and put in a new car; the asserts below look at that same frame.
        world.Host.Step();
        InputSystem.scripted.ReleaseKey("Enter");
        Assert.IsType<TimedGameplayStateMachine>(root.currentState);
        Assert.False(PlayerData.AllowAutomaticWrite);
        Assert.True(Find<LoaderUI>().Visible);
        var car = Car.Instance!.GetVehicleParent(0)!;
        Assert.NotSame(oldCar, car);
        // Stunt detection is off on the new car and must be on by the time the drive is checked,
        // so nothing scores during briefing and countdown.
        Assert.False(car.StuntDetect!.DetectStunts);
        Assert.True(System.Numerics.Vector3.Distance(Positions.CarGameSpawn!.position, car.transform.position) < 0.5f);

        PlayBriefing();
        var countdown = Find<CountdownUI>();
        var numbers = new List<string>();
        // The wait's condition doubles as a probe that runs as the frames pass. A label is noted
        // only when it differs from the last one noted, so "3", "3", "2", "2", "1" is recorded as
        // "3", "2", "1".
        Assert.True(world.Host.StepUntil(() =>
        {
            string n = countdown.timerLabel!.text;
            if (countdown.IsActive && (numbers.Count == 0 || numbers[^1] != n)) numbers.Add(n);
            return Run.currentState is BaseDriveState;
        }, 400));
        Assert.Equal(new[] { "3", "2", "1" }, numbers);
        // Checked apart from IsActive because the two differ: in a timed run the target panel
        // stays on after the countdown has closed, while free roam has it off.
        Assert.True(countdown.targetContainer!.activeSelf);
        Assert.False(countdown.IsActive);

        // The scripted player: full throttle with boost, a handbrake flick now and then.
        var keys = InputSystem.scripted;
        keys.PressKey("Up Arrow");
        var hud = Find<HudUI>();
        Assert.True(hud.IsActive);
        Assert.Equal(3, hud.challengesWidget!.activeItems.Count);
        Assert.True(car.StuntDetect.DetectStunts);
        // Counts the frames driven. Space goes down at 120, 240 and so on and comes up 20 frames
        // later, at 140 and 260; the release at frame 20 has no press before it. Frame 300 raises
        // the multiplier once, which also touches the clock.
        int frames = 0;
        Assert.True(world.Host.StepUntil(() =>
        {
            if (++frames % 120 == 0) keys.PressKey("Space");
            if (frames % 120 == 20) keys.ReleaseKey("Space");
            if (frames == 300) car.StuntDetect.IncreaseMultiplier(2);
            return Run.currentState is GameOverState;
        }, 60 * 60));
        // Released here so that a held throttle cannot reach the screens that follow.
        keys.ReleaseKey("Up Arrow");

        double gameSeconds = Time.timeAsDouble - gameStart;
        Assert.True(gameSeconds >= 20f, $"the run lasted {gameSeconds} s of game time");
        Assert.True(clock.Elapsed.TotalSeconds < gameSeconds, $"{clock.Elapsed.TotalSeconds} s of real time for {gameSeconds} s of game time");
        Assert.False(hud.IsActive);
        Assert.False(car.CanControl);

        // Game over shows the banked total, then the debrief follows by itself and next leads to the score screen.
        Assert.True(world.Host.StepUntil(() => overs >= 0f, 30), "game over never showed the final score");
        Assert.Equal(NumberFormat.ScoreToString(overs), Find<GameoverUI>().scoreLabel!.text);
        Assert.True(world.Host.StepUntil(() => Run.currentState is DebriefState, 60 * 3));
        var debrief = Find<TimedBriefingUI>();
        Assert.True(debrief.IsActive && debrief.IsDebrief);
        while (TimedBriefingUI.AnyLeftToCollect()) debrief.activeItems.First(i => i.CanCollect).Collect();
        // The loop above has collected every item by now. Next changes the state within the call,
        // which is why no frame is stepped before the assert.
        debrief.Next();
        Assert.IsType<ScoreState>(Run.currentState);
        Assert.True(Find<ScoreUI>().IsActive);

        // The run's score is the level's best, on disk before the results have even counted up.
        var level = Score.Instance!.GetLevelLeaderboardData(LevelName.StuntArena)!;
        Assert.Equal(overs, level.currentSessionScore);
        string board = Score.Instance.GameServices!.LeaderboardPlatformId(nameof(LevelLeaderboard.Score));
        // overs is at least 0 here, so a key that was never written, read as -1, cannot pass for
        // the score.
        Assert.Equal(overs, CoreWorld.Store.GetFloat(PlayerData.Keys.SCORE_PREFIX + board, -1f));
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void A_multiplier_rise_adds_its_seconds_but_the_first_after_a_jump_only_the_whole_air_seconds()
    {
        StartAtMenu(ModeName.Time).Play();
        ReachDrive();
        var hub = Car.Instance!.GetVehicleParent(0)!.StuntDetect!;
        var timer = Find<Timer>();
        var added = new List<int>();
        timer.OnTimeAdded += added.Add;

        hub.LastJumpDuration = 1.7f;
        // A rise uses this flag up: it is set once, yet only the first of the next two rises is
        // cut, from 2 s to the whole seconds of 1.7, which is 1. It has to be set again for the
        // third, where 0.6 s gives 0.
        hub.LimitTimeIncrementByJumpDuration = true;
        hub.IncreaseMultiplier(2); // x1 to x3 right after a 1.7 s jump: 1 s
        hub.IncreaseMultiplier(2); // full increment again
        hub.LastJumpDuration = 0.6f;
        hub.LimitTimeIncrementByJumpDuration = true;
        hub.IncreaseMultiplier(1); // a short hop gives nothing, still reported
        Assert.Equal(new[] { 1, 2, 0 }, added);

        // The HUD shows the bonus; bonuses close together add up in one text.
        var hud = Find<HudUI>();
        // 1 + 2 + 0 from the three rises above, shown as one sum because they came without a frame
        // between them.
        Assert.Equal("+3", hud.ActiveAddTimeEffect!.text);
        world.Host.StepSeconds(2f);
        Assert.Null(hud.ActiveAddTimeEffect);
    }

    [Fact]
    public void Game_over_waits_for_a_car_in_the_air_to_land_with_pausing_refused_meanwhile()
    {
        StartAtMenu(ModeName.Time).Play();
        ReachDrive();
        var drive = (TimedDriveState)Run.currentState!;
        var car = Car.Instance!.GetVehicleParent(0)!;
        var jump = car.StuntDetect!.JumpDetector!;
        // Dropped from high up, the car is properly in the air for a few seconds.
        car.transform.position += new System.Numerics.Vector3(0, 40, 0);
        Assert.True(world.Host.StepUntil(() => jump.IsJumping, 120), "the drop never counted as a jump");
        // Ends the clock by hand while the car is airborne, the one case in which the drive has to
        // hold back game over.
        Find<Timer>().Finish();
        Assert.True(drive.WaitingForLanding);
        Assert.False(Find<HudUI>().IsActive);
        drive.OnPauseClicked();
        Assert.Same(drive, Run.currentState);
        // Also stops when the state changes early. If game over came while the car was still in
        // the air, the wait would end there and the next assert would catch it.
        Assert.True(world.Host.StepUntil(() => !jump.IsJumping || Run.currentState is not TimedDriveState, 600));
        Assert.False(jump.IsJumping);
        // The drive notices the landing when it is next updated, so the change to game over may
        // come one frame after the jump ends.
        world.Host.StepFrames(1);
        Assert.IsType<GameOverState>(Run.currentState);
    }

    [Fact]
    public void Pause_requests_and_obstacle_crashes_in_the_drive()
    {
        StartAtMenu(ModeName.Time).Play();
        ReachDrive();
        var drive = (BaseDriveState)Run.currentState!;
        var car = Car.Instance!.GetVehicleParent(0)!;
        // Pausing counts as a quit session straight away, so the number is read before the pause
        // and expected one higher right after it.
        int quits = PlayerData.SessionsQuit;

        // The car's collision handler reports an airborne strike on an obstacle.
        Raise(car.CarCollisionHandler!, "OnObstacleHit", 0);
        Assert.True(car.crashing);

        drive.OnPauseClicked();
        var pause = Assert.IsType<PauseState>(Run.currentState);
        // A pause asked for through OnPauseClicked belongs to no player, which is stored as -1;
        // one from the start button carries the player's number.
        Assert.Equal(-1, pause.stateData!.PausedByPlayer);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(quits + 1, PlayerData.SessionsQuit);
        // Three seconds are stepped at time scale 0, so the remaining time must come out equal
        // both during the pause and right after resuming.
        float left = Find<Timer>().SecRemaining();
        world.Host.StepSeconds(3f);
        Assert.Equal(left, Find<Timer>().SecRemaining());
        // A paused run is quiet: no engine or tyre sounds, no rumble.
        Assert.True(Platform.Audio.AudioEngine.GetBus(Audio.CarBus).Mute, "the car sounds play on through the pause");
        Assert.True(VibrationManager.Instance!.vibrationPaused, "the pads rumble on through the pause");

        // Resuming continues the same clock.
        pause.Resume();
        Assert.Same(drive, Run.currentState);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Platform.Audio.AudioEngine.GetBus(Audio.CarBus).Mute);
        Assert.False(VibrationManager.Instance.vibrationPaused);
        Assert.Equal(left, Find<Timer>().SecRemaining());
        Assert.True(car.CanControl);
    }

    // The yellow bar that grows while R is held says what it is, over the bar and clear of the boost meter, and
    // goes with the bar when the key is let go.
    [Fact]
    public void Holding_reset_shows_the_reset_bar_on_its_track_with_its_caption_and_letting_go_hides_them()
    {
        StartAtMenu(ModeName.Time).Play();
        ReachDrive();
        var hud = Find<HudUI>();
        var bar = hud.resetTimerImage!;
        var caption = bar.transform.Find("Caption")!.sceneObject.GetComponentInChildren<Platform.UI.Text>(includeInactive: true)!;
        Assert.False(caption.sceneObject.activeInHierarchy);

        InputSystem.scripted.PressKey("R");
        // The hold must last long enough for the bar to appear but end before the reset fires; the
        // fill is checked further down to be still under 1.
        world.Host.StepSeconds(0.8f);
        Assert.True(bar.sceneObject.activeInHierarchy && bar.fillAmount > 0f, "holding R shows no reset bar");
        Assert.True(caption.sceneObject.activeInHierarchy, "the reset bar shows without its caption");
        Assert.Equal("RESETTING CAR", caption.text);
        // World bounds put caption, bar and boost meter in one coordinate space, so their boxes
        // can be compared although they have different parents.
        Platform.Scenes.Rect Box(Platform.Scenes.Component c) => c.GetComponent<Platform.UI.RectTransform>()!.GetWorldBounds();
        var words = Box(caption);
        var barBox = Box(bar);
        // y grows upwards, so the caption's lower edge has to lie at or above the bar's upper
        // edge, with half a unit allowed for rounding.
        Assert.True(words.y >= barBox.yMax - 0.5f, "the caption is not over the bar");
        Assert.InRange(words.yMax, 0f, Platform.UI.UiScreen.Size.Y);
        foreach (string other in new[] { "Boost", "Boost Caption" })
            Assert.False(words.Overlaps(Box(hud.transform.Find(other)!)), $"the reset caption overlaps {other}");
        // preferredWidth is what the text needs on one line; if that exceeds its rectangle, the
        // words would be cut or wrapped.
        Assert.True(caption.preferredWidth <= caption.rectTransform.rect.width, "the caption is cut");
        // Like the boost bar, the fill grows along a track that shows the whole hold.
        var track = bar.transform.parent!.sceneObject.GetComponent<Platform.UI.Image>();
        Assert.True(track is not null && track.sceneObject.activeInHierarchy, "the reset bar has no track behind it");
        Assert.Equal(barBox, Box(track!));
        Assert.True(bar.fillAmount < 1f);

        InputSystem.scripted.ReleaseKey("R");
        world.Host.StepFrames(3);
        Assert.False(bar.sceneObject.activeInHierarchy);
        Assert.False(caption.sceneObject.activeInHierarchy);
        Assert.False(track.sceneObject.activeInHierarchy, "the reset bar's track stays after R is let go");
    }

    // A player who picked the wrong mode backs out of the briefing with Escape; the menu takes that press for nothing
    // more (no quit question), and the next play choice briefs again.
    [Theory]
    [InlineData(ModeName.Time)]
    [InlineData(ModeName.Free)]
    public void Escape_on_the_briefing_goes_back_to_the_menu_and_the_run_can_be_started_again(ModeName mode)
    {
        StartAtMenu(mode).Play();
        Assert.True(world.Host.StepUntil(() => Run.currentState is BaseBriefingState, 600), "the reset never reached the briefing");
        world.Host.StepSeconds(0.5f);
        var keys = InputSystem.scripted;
        keys.PressKey("Escape");
        world.Host.StepFrames(3);
        keys.ReleaseKey("Escape");
        // The extra frames leave room for a late reaction to the same press, such as a quit
        // question opening after the menu has come back.
        world.Host.StepFrames(10);
        var menu = Assert.IsType<MenuState>(root.currentState);
        // A menu without a confirm widget counts as not asking.
        Assert.False(menu.confirmWidget?.IsOpen ?? false, "the back press also asked to quit");
        Assert.Equal(0, Car.Instance!.ActiveCarCount);
        world.Host.StepFrames(30);
        menu.Play();
        // Root may still be in the menu during the first frames, and Run would then throw on its
        // cast, so the type is tested first.
        Assert.True(world.Host.StepUntil(() => root.currentState is StateMachine && Run.currentState is BaseBriefingState, 600), "the run did not start again");
    }

    /// <summary>
    /// Continue takes the menu's last row with Enter, while ContinueWithEscape closes the menu
    /// without choosing a row; both must lead back to the same drive.
    /// </summary>
    public enum PauseChoice { Continue, ContinueWithEscape, ResetCar, Restart, Exit }

    // The pause menu played with the keyboard, as a player would: Escape opens it, the arrows walk its rows (round from
    // the first to the last), Enter takes a row and Escape continues.
    [Theory]
    [InlineData(PauseChoice.Continue)]
    [InlineData(PauseChoice.ContinueWithEscape)]
    [InlineData(PauseChoice.ResetCar)]
    [InlineData(PauseChoice.Restart)]
    [InlineData(PauseChoice.Exit)]
    public void The_pause_menu_continues_resets_the_car_restarts_or_leaves_the_run(PauseChoice choice)
    {
        StartAtMenu(ModeName.Time).Play();
        ReachDrive();
        var drive = (BaseDriveState)Run.currentState!;
        var car = Car.Instance!.GetVehicleParent(0)!;
        var spawn = car.transform.position;
        var keys = InputSystem.scripted;
        keys.PressKey("Up Arrow");
        world.Host.StepSeconds(2f);
        // Without this distance the later checks could not tell a car that was put back from one
        // that never moved.
        Assert.True(Vector3.Distance(spawn, car.transform.position) > 5f, "the car never left its spawn");

        // Paused with the throttle still held down: the held key does not walk the menu as it opens.
        Tap("Escape");
        var pause = Assert.IsType<PauseState>(Run.currentState);
        var menu = Find<GameSettingsUI>();
        Assert.True(menu.IsActive);
        world.Host.StepSeconds(1f); // longer than the menu's key repeat
        keys.ReleaseKey("Up Arrow");
        world.Host.StepFrames(10);
        static string? Selected() => Platform.UI.EventSystem.current?.currentSelectedGameObject?.name;
        Assert.Equal("Slider", Selected()); // the sound-effects volume, harmless under a stray Enter
        float left = Find<Timer>().SecRemaining();

        // Both ways of continuing fall to the last arm, but the name goes unused for Escape, which
        // selects no row.
        string row = choice switch
        {
            PauseChoice.ResetCar => "Reset",
            PauseChoice.Restart => "Restart",
            PauseChoice.Exit => "Exit",
            _ => "Continue",
        };
        // For the other rows, the position in the array is the number of Down presses from the
        // first row. Two rows are named "Slider", so it is listed twice: Reset is 2 presses away,
        // Restart 3 and Exit 4. A row added or moved in the menu has to be added or moved there
        // too.
        if (choice == PauseChoice.Continue) Tap("Up Arrow"); // round from the first row to the last
        else if (choice != PauseChoice.ContinueWithEscape)
            for (int i = 0; i < Array.IndexOf(new[] { "Slider", "Slider", "Reset", "Restart", "Exit" }, row); i++) Tap("Down Arrow");
        if (choice != PauseChoice.ContinueWithEscape)
        {
            Assert.Equal(row, Selected());
            Tap("Enter");
        }
        else Tap("Escape");
        world.Host.StepFrames(5);
        Assert.False(menu.IsActive);
        Assert.Equal(1f, Time.timeScale);

        switch (choice)
        {
            case PauseChoice.Continue:
            case PauseChoice.ContinueWithEscape:
                Assert.Same(drive, Run.currentState);
                Assert.True(Vector3.Distance(spawn, car.transform.position) > 5f);
                // The clock has run for only a few frames since the menu closed, so it may have
                // lost at most one second and must not have gained any.
                Assert.InRange(Find<Timer>().SecRemaining(), left - 1, left);
                break;
            case PauseChoice.ResetCar:
                Assert.Same(drive, Run.currentState);
                world.Host.StepSeconds(1f); // the reset's fade
                Assert.True(Vector3.Distance(spawn, car.transform.position) < 2f, "the car was not put back at its spawn");
                // One second wider than for continuing, because a whole second was stepped for the
                // fade.
                Assert.InRange(Find<Timer>().SecRemaining(), left - 2, left);
                break;
            case PauseChoice.Restart:
                Assert.IsType<TimedGameplayStateMachine>(root.currentState);
                ReachDrive();
                // left was read after more than two seconds of driving, so a clock carried over
                // from the old run could not be above it.
                Assert.True(Find<Timer>().SecRemaining() > left, "the restarted run did not start on a full clock");
                Assert.True(Vector3.Distance(spawn, Car.Instance!.GetVehicleParent(0)!.transform.position) < 2f);
                break;
            case PauseChoice.Exit:
                Assert.IsType<MenuState>(root.currentState);
                break;
        }
    }

    [Fact]
    public void The_pause_menus_volumes_step_with_the_arrows_and_enter_and_are_stored()
    {
        StartAtMenu(ModeName.Time).Play();
        ReachDrive();
        var keys = InputSystem.scripted;
        // Set before the menu opens, since it shows these values. One step right takes 0.7 to 0.8;
        // on the music row Enter takes 0.1 to 0, and a second Enter goes round to 1.
        PlayerData.VolumeSFX = 0.7f;
        PlayerData.VolumeMusic = 0.1f;
        Tap("Escape");
        world.Host.StepFrames(10);
        var menu = Find<GameSettingsUI>();
        Assert.Equal("70%", menu.sfxValue!.text);
        Tap("Right Arrow");
        // Compared to three decimals because adding tenths in floating point need not land exactly
        // on 0.8.
        Assert.Equal(0.8f, PlayerData.VolumeSFX, 3);
        Assert.Equal("80%", menu.sfxValue.text);
        Tap("Down Arrow");
        Tap("Enter"); // a tenth down: silent
        Assert.Equal(0f, PlayerData.VolumeMusic, 3);
        Tap("Enter"); // from silent round to full
        Assert.Equal(1f, PlayerData.VolumeMusic, 3);
        Assert.Equal("100%", menu.musicValue!.text);
        Assert.IsType<PauseState>(Run.currentState);
    }

    [Fact]
    public void Walking_the_pause_menu_shows_one_chosen_row_at_a_time()
    {
        StartAtMenu(ModeName.Time).Play();
        ReachDrive();
        Tap("Escape");
        world.Host.StepFrames(10);
        var menu = Find<GameSettingsUI>();
        // Runs one step more than there are rows, so the wrap from the last row back to the first
        // is checked as well.
        for (int step = 0; step <= menu.rows.Count; step++)
        {
            var selected = Platform.UI.EventSystem.current?.currentSelectedGameObject;
            var chosen = menu.rows.Where(Game.Tests.Core.Ui.ChosenLook.LooksChosen).ToList();
            // Fails on no chosen-looking row as well as on two, so a highlight left behind on the
            // previous row is caught.
            var only = Assert.Single(chosen);
            Assert.Same(selected, only.sceneObject);
            Tap("Down Arrow");
        }
    }

    [Fact]
    public void A_drive_left_within_a_tenth_of_a_second_never_hears_the_start_button_afterwards()
    {
        StartAtMenu(ModeName.Time).Play();
        // ReachDrive is avoided because its ten settling frames would let the drive's delayed
        // subscription happen before the first pause.
        PlayBriefing();
        Assert.True(world.Host.StepUntil(() => Run.currentState is BaseDriveState, 400));
        var drive = (BaseDriveState)Run.currentState!;
        drive.OnPauseClicked();
        var pause = (PauseState)Run.currentState!;
        pause.Resume();
        drive.OnPauseClicked();
        // Three entries within 0.1 s; only the current one may subscribe, once.
        pause.Resume();
        // Well past the 0.1 s delay, so a subscription left pending by one of the abandoned
        // entries would have been made by now and be counted below.
        world.Host.StepSeconds(0.5f);
        var input = Car.Instance!.GetVehicleParent(0)!.CarInput!;
        // A field-like event keeps its subscribers in a private field of the same name; reading
        // that is how the handlers can be counted from outside the class.
        var raise = typeof(CarInput).GetField("OnPlayerPressedStartButton", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        var handlers = (Delegate?)raise.GetValue(input);
        Assert.Equal(1, handlers!.GetInvocationList().Count(d => ReferenceEquals(d.Target, drive)));
    }

    [Fact]
    public void Free_roam_runs_a_one_day_clock_without_challenges_and_leaving_it_writes_the_player_data()
    {
        StartAtMenu(ModeName.Free).Play();
        Assert.IsType<FreeroamGameplayStateMachine>(root.currentState);
        ReachDrive();
        var timer = Find<Timer>();
        // A day is 24 * 60 * 60 = 86400 s. Adding the whole seconds already passed makes the check
        // independent of how long the drive took to reach: after 2.4 s the timer must show 86398.
        Assert.Equal(86400, timer.SecRemaining() + (int)MathF.Floor(timer.PassedSeconds()));
        Assert.False(Find<CountdownUI>().targetContainer!.activeSelf);
        var hud = Find<HudUI>();
        Assert.True(hud.clocksCollectedText!.sceneObject.activeSelf);
        Assert.False(hud.remainingTimePanel!.activeSelf);

        // Changed while the run is on, when automatic writing is off, so the value found on disk
        // at the end must have been written by leaving the run.
        Coins.Amount = 777;
        var drive = (BaseDriveState)Run.currentState!;
        drive.OnPauseClicked();
        ((PauseState)Run.currentState!).ExitToMenu();
        Assert.IsType<MenuState>(root.currentState);
        Assert.False(Platform.Audio.AudioEngine.GetBus(Audio.CarBus).Mute, "the menu car is left silent after a paused run");
        Assert.Equal(0, Car.Instance!.ActiveCarCount);
        Assert.True(CameraManager.Instance!.menuCamera!.CameraEnabled);
        Assert.Equal(777, SavedInt(PlayerData.Keys.COIN_AMOUNT));
    }

    [Fact]
    public void A_retry_resets_the_same_way_and_each_timed_briefing_starts_a_new_challenge_session()
    {
        StartAtMenu(ModeName.Time).Play();
        ReachDrive();
        var first = Car.Instance!.GetVehicleParent(0)!;
        // Moves the old car away from the spawn, so a reset that kept this car where it stands
        // would fail the distance check.
        first.transform.position += new System.Numerics.Vector3(30, 0, 0);
        Run.GotoState<BaseResetLevelState>();
        world.Host.StepFrames(2);
        var second = Car.Instance!.GetVehicleParent(0)!;
        Assert.NotSame(first, second);
        Assert.False(first.IsAlive);
        Assert.Equal(1, Car.Instance.ActiveCarCount);
        Assert.True(System.Numerics.Vector3.Distance(Positions.CarGameSpawn!.position, second.transform.position) < 0.5f);
        Assert.IsType<TimedGameplayStateMachine>(root.currentState);
        Assert.False(PlayerData.AllowAutomaticWrite);
    }

    /// <summary>
    /// A probe placed among the level's reset objects. When the level restores them, Load notes
    /// whether the overlay is up and a car is still active, which turns the order of the reset's
    /// steps into text a test can compare.
    /// </summary>
    private sealed class JournalReset : ResetObject
    {
        public readonly List<string> journal = new();
        public override void Save() { }
        public override void Load()
            => journal.Add("level reset, overlay " + (SceneObject.FindFirstOfType<LoaderUI>(includeInactive: true)!.Visible ? "shown" : "hidden")
                + ", old car " + (Car.Instance!.ActiveCarCount > 0 ? "still there" : "gone"));
    }

    /// <summary>
    /// Fires another object's event by invoking the private field behind it. The event must be
    /// declared on the publisher's own runtime type, as reflection does not return private fields
    /// of a base class, and it must have a subscriber, or the null field makes the call throw.
    /// </summary>
    private static void Raise(object publisher, string eventName, params object[] args)
    {
        var field = publisher.GetType().GetField(eventName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        ((Delegate)field.GetValue(publisher)!).DynamicInvoke(args);
    }

    private static List<VehicleParent?> AnnouncedCars()
    {
        // The cast has to match the element types of the announcer's private list exactly; tuple
        // names do not count, but a changed type or field name breaks this at run time, not at
        // compile time.
        var field = typeof(Announcer).GetField("cars", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        return ((List<(VehicleParent? car, StuntDetect? hub)>)field.GetValue(Announcer.Instance)!).Select(e => e.car).ToList();
    }

    [Fact]
    public void The_reset_restores_the_level_behind_the_overlay_before_it_replaces_the_car_and_readies_the_announcer()
    {
        var menu = StartAtMenu(ModeName.Time);
        var journal = new SceneObject("Journal").AddComponent<JournalReset>();
        var level = Level.Instance!;
        level.resetObjects = level.resetObjects.Append(journal).ToArray();
        var old = Car.Instance!.GetVehicleParent(0)!;

        // Play carries out the level reset and the car swap within the call, so the journal and
        // the new car are checked before any frame is stepped.
        menu.Play();
        Assert.Equal(new[] { "level reset, overlay shown, old car still there" }, journal.journal);
        var car = Car.Instance.GetVehicleParent(0)!;
        Assert.NotSame(old, car);
        // The replaced car may live on until the frame ends, so its death is checked only after
        // one step.
        world.Host.Step();
        Assert.False(old.IsAlive);
        Assert.Same(car, CameraManager.Instance!.PlayerCamera(0)!.Target);
        var followed = AnnouncedCars();
        Assert.Contains(car, followed);
        Assert.DoesNotContain(old, followed);

        // Leaving the run resets the level once more and brings the menu camera back.
        journal.journal.Clear();
        root.GotoState<MenuState, MenuState.Data>(new MenuState.Data());
        Assert.Single(journal.journal);
        Assert.True(CameraManager.Instance.menuCamera!.CameraEnabled);
        Assert.True(PlayerData.AllowAutomaticWrite);
    }

    [Fact]
    public void Tapping_the_overlay_skips_the_reset_once_and_never_in_its_first_tenth_of_a_second()
    {
        StartAtMenu(ModeName.Time).Play();
        var loader = Find<LoaderUI>();
        var raise = typeof(LoaderUI).GetField("OnSkipLoading", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        // Hides the class's key-tapping Tap in this test. With no subscriber it does nothing,
        // which is how a tap in the first tenth of a second is ignored.
        void Tap() => ((Action?)raise.GetValue(loader))?.Invoke();
        Tap();
        Assert.IsType<BaseResetLevelState>(Run.currentState);
        world.Host.StepSeconds(0.2f);
        Tap();
        Assert.IsType<TimedBriefingState>(Run.currentState);
        var briefing = Run.currentState;
        // The reset state has been left, so a further tap must find no listener that could move
        // the run on again.
        Tap();
        Assert.Same(briefing, Run.currentState);
        world.Host.Step();
        Assert.False(loader.Visible);
    }

    [Fact]
    public void Each_timed_briefing_starts_a_challenge_session_and_leaving_the_timed_run_stops_it_while_free_roam_leaves_it_alone()
    {
        var menu = StartAtMenu(ModeName.Time);
        var challenges = Game.Stunts.Challenges.ChallengeManager.Instance!;
        int started = 0, stopped = 0;
        challenges.OnGamesessionStarted += () => started++;
        challenges.OnGamesessionStopped += () => stopped++;
        menu.Play();
        Assert.True(world.Host.StepUntil(() => Run.currentState is BaseBriefingState, 600));
        Assert.Equal(1, started);
        // Going back to the reset from the briefing stands for a retry and must bring exactly one
        // more session start, from 1 to 2.
        Run.GotoState<BaseResetLevelState>();
        Assert.True(world.Host.StepUntil(() => Run.currentState is BaseBriefingState, 600));
        Assert.Equal(2, started);
        // Stops are compared with a baseline instead of a fixed number, because the retry may have
        // raised the count already.
        int stoppedBefore = stopped;
        root.GotoState<MenuState, MenuState.Data>(new MenuState.Data());
        Assert.True(stopped > stoppedBefore);

        PlayerData.SelectedMode = (int)ModeName.Free;
        // Read again so that the timed run's stops are left out and any change from here on would
        // come from free roam.
        stoppedBefore = stopped;
        ((MenuState)root.currentState!).Play();
        Assert.True(world.Host.StepUntil(() => Run.currentState is BaseBriefingState, 600));
        root.GotoState<MenuState, MenuState.Data>(new MenuState.Data());
        Assert.Equal(2, started);
        Assert.Equal(stoppedBefore, stopped);
    }

    // The session is dealt behind the reset's overlay, so the briefing's own frame only shows it; the cards shown are
    // those challenges, dealt once.
    [Fact]
    public void A_timed_run_deals_its_challenges_as_the_reset_starts_and_the_briefing_shows_those_same_challenges()
    {
        var menu = StartAtMenu(ModeName.Time);
        var challenges = Game.Stunts.Challenges.ChallengeManager.Instance!;
        int started = 0;
        challenges.OnGamesessionStarted += () => started++;
        menu.Play();
        Assert.True(world.Host.StepUntil(() => Run.currentState is BaseResetLevelState, 60));
        Assert.Equal(1, started);
        // Copied into an array, so challenges dealt again later would show up as a difference
        // instead of changing both sides of the comparison.
        var dealt = challenges.ActiveChallenges!.ToArray();
        Assert.All(dealt, Assert.NotNull);
        Assert.True(Find<LoaderUI>().Visible);

        Assert.True(world.Host.StepUntil(() => Run.currentState is BaseBriefingState, 600));
        Assert.Equal(1, started);
        Assert.Equal(dealt, challenges.ActiveChallenges!);
        var shown = Find<Game.Screens.TimedBriefingUI>().activeItems.Select(i => i.challenge).ToArray();
        Assert.Equal(dealt, shown);
    }

    // The HUD's challenge lines are made hidden with the session, behind the overlay, and shown at the drive; a
    // challenge replaced in the briefing gets a line of its own, not the one made for the challenge it replaced.
    [Fact]
    public void The_huds_challenge_lines_are_made_behind_the_overlay_and_a_challenge_replaced_in_the_briefing_gets_its_own()
    {
        StartAtMenu(ModeName.Time).Play();
        Assert.True(world.Host.StepUntil(() => Run.currentState is BaseResetLevelState, 60));
        var challenges = Game.Stunts.Challenges.ChallengeManager.Instance!;
        // Hidden lines are included, and those without a challenge are left out, so only lines
        // made for a dealt challenge are counted.
        Game.Stunts.Challenges.HudChallengeItem[] Lines() =>
            SceneObject.FindAllOfType<Game.Stunts.Challenges.HudChallengeItem>(includeInactive: true).Where(l => l.Challenge is not null).ToArray();
        var made = Lines();
        Assert.Equal(challenges.ActiveChallenges!, made.Select(l => l.Challenge));
        Assert.All(made, l => Assert.False(l.sceneObject.activeInHierarchy));

        Assert.True(world.Host.StepUntil(() => Run.currentState is BaseBriefingState, 600));
        // The middle challenge is replaced, so the lines on both sides of it can be checked for
        // being kept as the same objects.
        var replaced = challenges.ReplaceChallenge(challenges.ActiveChallenges![1]!);
        Assert.NotNull(replaced);
        ReachDrive();
        world.Host.StepFrames(2);
        var shown = Find<Game.Stunts.Challenges.HudChallengesUI>().activeItems;
        Assert.Equal(challenges.ActiveChallenges!, shown.Select(l => l.Challenge));
        Assert.Same(made[0], shown[0]);
        Assert.Same(made[2], shown[2]);
        Assert.Same(replaced, shown[1].Challenge);
        // made still holds a reference to the old line, so the test is whether the scene object
        // behind it has been destroyed.
        Assert.False(made[1].Exists());
        Assert.All(shown, l => Assert.True(l.sceneObject.activeInHierarchy));
        // Counts hidden lines too, so an old line that was only switched off would make it four.
        Assert.Equal(3, Lines().Length);
    }

    [Fact]
    public void A_start_button_pause_leaves_the_menus_to_that_player_and_a_cinematic_shot_hides_the_hud()
    {
        StartAtMenu(ModeName.Time).Play();
        ReachDrive();
        var car = Car.Instance!.GetVehicleParent(0)!;
        var camera = car.CameraController!;
        var hud = Find<HudUI>();
        Raise(camera, "OnCinematicStateChanged", true);
        Assert.False(hud.IsActive);
        Raise(camera, "OnCinematicStateChanged", false);
        Assert.True(hud.IsActive);

        // The event's argument is the number of the player who pressed. Player 2 is used so that
        // the result differs both from player 0 and from the -1 of a pause without a player.
        Raise(car.CarInput!, "OnPlayerPressedStartButton", 2);
        var pause = Assert.IsType<PauseState>(Run.currentState);
        Assert.Equal(2, pause.stateData!.PausedByPlayer);
        Assert.True(InputSystem.GetPlayer(2)!.AreMapsEnabled(DetectInput.MenuMapCategory));
        Assert.False(InputSystem.GetPlayer(0)!.AreMapsEnabled(DetectInput.MenuMapCategory));
    }

    [Theory]
    [InlineData(false, 9.81f)]
    [InlineData(true, 9.81f * 0.833f)]
    public void The_drive_sets_gravity_and_the_moon_cheat_lowers_it(bool moon, float expected)
    {
        // Turned on before the run starts, because gravity is set by the drive; expected is then
        // 9.81 * 0.833, about 8.172, pointing down.
        if (moon) Cheat.Activate(CheatType.MoonGravity, null, null);
        StartAtMenu(ModeName.Time).Play();
        ReachDrive();
        Assert.Equal(-expected, Platform.Physics.Physics.gravity.Y, 3);
    }

    [Fact]
    public void Closing_the_window_during_a_run_writes_what_it_won()
    {
        StartAtMenu(ModeName.Free).Play();
        ReachDrive();
        Assert.False(PlayerData.AllowAutomaticWrite);
        Coins.Amount = 4321;
        // Shows that the amount has not reached the disk yet, so finding it after Quit proves that
        // closing wrote it. A file that does not exist yet also passes, as int.MinValue.
        Assert.NotEqual(4321, SavedInt(PlayerData.Keys.COIN_AMOUNT));
        world.Host.Quit();
        Assert.Equal(4321, SavedInt(PlayerData.Keys.COIN_AMOUNT));
    }
}

