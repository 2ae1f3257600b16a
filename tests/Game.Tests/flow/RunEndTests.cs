/*
 * Plays timed runs of the main scene to their end and follows them through game over, debrief and
 * score screen. StartRun goes from the boot to the drive, EndRun plants a score and finishes the
 * timer, and ToScoreScreen passes the debrief; they have to be called in that order, as each
 * expects the state the one before left. The tests then check the points, coins, challenges and
 * prize cars, often in the store itself, to see that a value is written at once and not only held
 * in memory.
 */
using Game.Core;
using Game.Flow;
using Game.Sandbox;
using Game.Screens;
using Game.Stunts;
using Game.Stunts.Challenges;
using Game.Tests.Core;
using Game.Tests.Screens;
using Platform.Scenes;
using Timer = Game.Flow.Timer;

namespace Game.Tests.Flow;

/// <summary>The end of a timed run in the game's own main scene: game over, the debrief and the score screen.</summary>
public sealed class RunEndTests : IDisposable
{
    private readonly CoreWorld world = new();
    private GameStateMachine root = null!;

    public void Dispose()
    {
        // The roster, the menu's listeners and the time scale are static and outlive the world. A
        // fake roster left behind would decide the prize cars of the next test.
        ScoreCars.Roster = null;
        MenuState.ResetListeners();
        Time.timeScale = 1f;
        world.Dispose();
    }

    /// <summary>
    /// Holds only while a run is on, when the root's current state is a state machine itself. It is
    /// read afresh each time because a retry enters a run again.
    /// </summary>
    private StateMachine Run => (StateMachine)root.currentState!;

    /// <summary>
    /// Searches inactive objects too, as most screens are switched off until their turn. A missing
    /// one comes back as null and fails where it is used.
    /// </summary>
    private static T Find<T>() where T : class => SceneObject.FindFirstOfType<T>(includeInactive: true)!;

    /// <summary>
    /// Goes from the menu through the reset, the briefing and the countdown into the drive. Each
    /// wait has a limit in frames, so a flow that gets stuck fails here and not in a later check.
    /// </summary>
    private void StartRun()
    {
        root = GameStart.ToMenu(world.Host);
        world.Host.StepFrames(5);
        PlayerData.SelectedMode = (int)ModeName.Time;
        ((MenuState)root.currentState!).Play();
        Assert.True(world.Host.StepUntil(() => Run.currentState is BaseBriefingState, 600));
        Find<TimedBriefingUI>().Play();
        Assert.True(world.Host.StepUntil(() => Run.currentState is BaseDriveState, 400));
        world.Host.StepFrames(5);
    }

    /// <summary>
    /// The stunt score keeper of the first car, looked up at each use so that a second run gets the
    /// one then in play.
    /// </summary>
    private StuntDetect Hub => Game.Vehicle.Car.Instance!.GetVehicleParent(0)!.StuntDetect!;

    /// <summary>Ends the run on the clock with the given banked score and a streak still running.</summary>
    private GameOverState EndRun(float banked, float streak)
    {
        // The score is set directly instead of being driven for, and finishing the timer then ends
        // the run as running out of time would.
        Hub.TotalScore = banked;
        Hub.StreakScore = streak;
        Find<Timer>().Finish();
        Assert.True(world.Host.StepUntil(() => Run.currentState is GameOverState, 600));
        return (GameOverState)Run.currentState!;
    }

    private ScoreState ToScoreScreen()
    {
        // Four seconds at 60 frames, twice the two seconds that game over stays up by itself.
        Assert.True(world.Host.StepUntil(() => Run.currentState is DebriefState, 60 * 4));
        // Leaves the debrief without collecting anything. The score state is entered within this
        // call, so no frame is stepped before the check.
        Find<TimedBriefingUI>().Next();
        return Assert.IsType<ScoreState>(Run.currentState);
    }

    // A keyboard player is told under the buttons which key plays and which goes back, and on the debrief which key
    // collects; the line follows the screen's mode from one showing to the next.
    [Fact]
    public void The_briefing_names_the_keys_that_play_and_go_back_and_the_debrief_the_key_that_collects()
    {
        root = GameStart.ToMenu(world.Host);
        world.Host.StepFrames(5);
        PlayerData.SelectedMode = (int)ModeName.Time;
        ((MenuState)root.currentState!).Play();
        Assert.True(world.Host.StepUntil(() => Run.currentState is BaseBriefingState, 600));
        var screen = Find<TimedBriefingUI>();
        world.Host.StepFrames(2);
        // Kept for both halves of the test: the same text object serves the briefing and the
        // debrief, and only its wording changes.
        var prompts = screen.prompts!.GetComponent<Platform.UI.Text>()!;
        Assert.True(prompts.sceneObject.activeInHierarchy);
        Assert.Contains("Enter", prompts.text);
        Assert.Contains("Escape", prompts.text);
        Assert.DoesNotContain("[", prompts.text);
        // The line lies over the world with its keys in red: without a dark outline a red key is lost on the road.
        Assert.True(prompts.outlineColor.a > 0.5f && prompts.outlineColor.r + prompts.outlineColor.g + prompts.outlineColor.b < 1f,
            "the prompt line has no dark outline");

        screen.Play();
        Assert.True(world.Host.StepUntil(() => Run.currentState is BaseDriveState, 400));
        EndRun(banked: 1000f, streak: 0f);
        Assert.True(world.Host.StepUntil(() => Run.currentState is DebriefState, 60 * 4));
        world.Host.StepFrames(2);
        Assert.True(prompts.sceneObject.activeInHierarchy);
        Assert.Contains("Enter", prompts.text);
        Assert.DoesNotContain("Escape", prompts.text); // the debrief has no way back
        Assert.DoesNotContain("[", prompts.text);
    }

    [Fact]
    public void Game_over_banks_the_streak_takes_control_posts_the_score_and_shows_the_debrief_two_seconds_on()
    {
        StartRun();
        var car = Game.Vehicle.Car.Instance!.GetVehicleParent(0)!;
        var state = EndRun(banked: 4000f, streak: 600f);
        var ui = Find<GameoverUI>();
        Assert.True(ui.IsActive);
        // The label stays blank until the score is final, so no figure is shown that could still
        // change.
        Assert.Equal("", ui.scoreLabel!.text);
        Assert.Equal(0f, Hub.StreakScore);
        // At least 4,000 + 600. The exact figure is read further down, once control is gone and
        // the score has been posted.
        Assert.True(Hub.TotalScore >= 4600f, "the running streak is banked at once");

        Assert.True(world.Host.StepUntil(() => !car.CanControl, 10), "control is taken after a physics step");
        Assert.True(world.Host.StepUntil(() => ui.scoreLabel.text.Length > 0, 10));
        Assert.False(Score.Instance!.InSession);
        Assert.True(state.ScoreUploadCompleted);
        Assert.False(ui.UploadingIndicatorVisible);
        float final = Hub.TotalScore;
        // The label, the static final score and the session's entry for the level must all show
        // the same figure.
        Assert.Equal(NumberFormat.ScoreToString(final), ui.scoreLabel.text);
        Assert.Equal(final, Score.FinalScore);
        Assert.Equal(final, Score.Instance.GetLevelLeaderboardData(LevelName.StuntArena)!.currentSessionScore);

        // A tap in the first second is not taken; the debrief comes by itself after two seconds.
        ui.SetContineLabelActive(true);
        ui.Continue();
        Assert.Same(state, Run.currentState);
        // Stunts are still detected at this point and no longer 0.6 s on, so the check stands on
        // both sides of the wait.
        Assert.True(Hub.DetectStunts);
        world.Host.StepSeconds(0.6f);
        Assert.False(Hub.DetectStunts);
        Assert.True(world.Host.StepUntil(() => Run.currentState is DebriefState, 60 * 2));
        Assert.False(ui.IsActive);
        Assert.True(Find<TimedBriefingUI>().IsDebrief);
    }

    [Fact]
    public void Where_the_score_must_reach_its_leaderboard_a_failed_post_waits_for_a_retry_that_goes_on_once_it_succeeds()
    {
        // Stays in force until the test ends and is set before the boot, so the whole run takes
        // the console's path.
        using var console = BuildOverrides.Use(PlatformDependent.Platform.NintendoSwitch);
        StartRun();
        // An earlier post failed on this console, so this run's is not sent and the player is asked.
        PlayerData.SwitchScoreUploadFailed = true;
        var state = EndRun(banked: 3000f, streak: 0f);
        var ui = Find<GameoverUI>();
        // Longer than the two seconds after which the debrief otherwise comes by itself, so still
        // being in game over means that it is waiting.
        world.Host.StepSeconds(3f);
        Assert.Same(state, Run.currentState);
        // Completed and successful are two different things: the attempt is over, but it failed,
        // and this pair goes with the retry prompt.
        Assert.True(state.ScoreUploadCompleted);
        Assert.False(state.ScoreUploadSuccess);
        Assert.True(ui.RetryPromptVisible);

        PlayerData.SwitchScoreUploadFailed = false;
        // Calls the private handler by name in place of a tap on the button. If it is renamed,
        // GetMethod returns null and the test fails when run, not when built.
        typeof(GameOverState).GetMethod("OnRetryScoreUploadTapped", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(state, null);
        world.Host.StepFrames(5);
        Assert.IsType<DebriefState>(Run.currentState);
        Assert.False(Find<LoaderUI>().Visible);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void The_debrief_pays_each_collected_challenge_once_writes_the_coins_at_once_and_tells_whether_all_three_were_collected(int finished, bool all)
    {
        StartRun();
        var manager = ChallengeManager.Instance!;
        // Equal round rewards make the payouts below easy to work out.
        foreach (var c in manager.ActiveChallenges!) c!.Reward = 100;
        manager.DebugFinishChallenges(finished);
        EndRun(banked: 1000f, streak: 0f);
        Assert.True(world.Host.StepUntil(() => Run.currentState is DebriefState, 60 * 4));
        var debrief = (DebriefState)Run.currentState!;
        var ui = Find<TimedBriefingUI>();
        int before = Coins.Amount;

        var first = ui.activeItems.First(i => i.CanCollect);
        first.Collect();
        // Pressing collect again pays nothing more.
        first.Collect();
        // A card pays its reward times the number of finished challenges, doubled: 100 x 3 x 2 =
        // 600 with three finished, 100 x 2 x 2 = 400 with two. The second Collect adds nothing to
        // that.
        Assert.Equal(before + finished * 100 * 2, Coins.Amount);
        // Reads the store itself, to show that the coins are written as they are paid. The default
        // of -1 makes a missing key fail.
        Assert.Equal(Coins.Amount, CoreWorld.Store.GetInt(PlayerData.Keys.COIN_AMOUNT, -1));
        while (ui.activeItems.FirstOrDefault(i => i.CanCollect) is { } next) next.Collect();
        // All cards together: 3 x 600 = 1,800 with three finished, 2 x 400 = 800 with two.
        Assert.Equal(before + finished * finished * 100 * 2, Coins.Amount);
        Assert.Equal(finished, debrief.CompletedChallenges);

        ui.Next();
        var score = Assert.IsType<ScoreState>(Run.currentState);
        Assert.Equal(all, score.stateData!.CompletedAllChallenges);
    }

    [Theory]
    [InlineData(false)] // closed during game over
    [InlineData(true)] // closed in the debrief after one collect
    public void Closing_the_window_before_the_finished_challenges_are_collected_still_pays_them_once(bool inDebrief)
    {
        StartRun();
        var manager = ChallengeManager.Instance!;
        foreach (var c in manager.ActiveChallenges!) c!.Reward = 50;
        manager.DebugFinishChallenges(2);
        EndRun(banked: 800f, streak: 0f);
        // Taken before any card is collected, so both cases expect the same 400: all of it paid on
        // closing, or 200 by the collect and 200 on closing.
        int before = Coins.Amount;
        if (inDebrief)
        {
            Assert.True(world.Host.StepUntil(() => Run.currentState is DebriefState, 60 * 4));
            Find<TimedBriefingUI>().activeItems.First(i => i.CanCollect).Collect();
        }
        world.Host.Quit();
        // Two finished: each pays 2 x 50, doubled.
        Assert.Equal(before + 2 * 200, CoreWorld.Store.GetInt(PlayerData.Keys.COIN_AMOUNT, -1));
        // A paid challenge has its reward set to 0, which keeps it from being paid again; the
        // unfinished one keeps its 50.
        Assert.All(manager.ActiveChallenges!, c => Assert.Equal(c!.IsFinished ? 0 : 50, c.Reward));
    }

    [Fact]
    public void Runs_carry_their_points_until_together_they_win_the_next_car_and_every_win_is_on_disk_at_once()
    {
        // Car 0 is owned, car 1 costs 10,000 points and car 2 costs 50,000, so car 1 is the next
        // to win.
        var roster = new FakeRoster().Add(CarStatus.Unlocked).Add(CarStatus.Locked, score: 10_000f).Add(CarStatus.Locked, score: 50_000f);
        ScoreCars.Roster = roster;
        StartRun();
        EndRun(banked: 6000f, streak: 0f);
        var score = ToScoreScreen();
        // 6,000 is short of 10,000: the car stays locked and all the points are carried to the
        // next run.
        Assert.False(score.JustWonCar);
        Assert.Equal(CarStatus.Locked, roster.Status(1));
        // Settled and written before the bar has even started to fill.
        Assert.Equal(6000, CoreWorld.Store.GetInt(PlayerData.Keys.LEFTOVER_POINTS, -1));
        var widget = Find<ScoreUI>().nextTargetWidget!;
        Assert.Equal(1, widget.FirstUnavailableCar);
        // Time for the bar to fill. The points were settled before it began, so the animation must
        // not add them a second time.
        world.Host.StepSeconds(3f);
        Assert.False(widget.TargetReached);
        Assert.Equal(6000, PlayerData.LeftOverPoints);

        // A retry: the second run's 5,000 on top of the carried 6,000 wins the car.
        Find<ScoreUI>().Retry();
        Assert.True(world.Host.StepUntil(() => Run.currentState is BaseBriefingState, 600));
        Find<TimedBriefingUI>().Play();
        Assert.True(world.Host.StepUntil(() => Run.currentState is BaseDriveState, 400));
        world.Host.StepFrames(5);
        EndRun(banked: 5000f, streak: 0f);
        score = ToScoreScreen();
        Assert.True(score.JustWonCar);
        // Winning makes the car Unlockable, which is not yet Unlocked.
        Assert.Equal(CarStatus.Unlockable, roster.Status(1));
        // 6,000 + 5,000 is 1,000 over the price, and that surplus is not carried on: a win sets
        // the leftover points to 0.
        Assert.Equal(0, CoreWorld.Store.GetInt(PlayerData.Keys.LEFTOVER_POINTS, -1));
        // The bar aimed at that same car and announces it as it fills past 4,000.
        Assert.Equal(1, widget.FirstUnavailableCar);
        Assert.True(world.Host.StepUntil(() => widget.TargetReached, 200));
        world.Host.StepSeconds(3f);
        Assert.Equal(0, PlayerData.LeftOverPoints);
        Assert.True(Find<ScoreUI>().newCarIcon!.sceneObject.activeSelf);
    }

    [Fact]
    public void A_score_that_wins_nothing_leaves_the_next_car_locked_and_carries_every_point()
    {
        var roster = new FakeRoster().Add(CarStatus.Unlocked).Add(CarStatus.Locked, score: 10_000f);
        ScoreCars.Roster = roster;
        // One point short on purpose: 9,000 carried plus 999 from the run make 9,999 of the 10,000
        // needed.
        PlayerData.LeftOverPoints = 9000;
        StartRun();
        EndRun(banked: 999f, streak: 0f);
        ToScoreScreen();
        world.Host.StepSeconds(3.5f);
        var widget = Find<ScoreUI>().nextTargetWidget!;
        Assert.False(widget.TargetReached);
        Assert.Equal(CarStatus.Locked, roster.Status(1));
        Assert.Equal(9999, PlayerData.LeftOverPoints);
    }

    [Fact]
    public void In_the_game_the_bar_aims_at_the_car_managers_next_prize_car()
    {
        StartRun();
        EndRun(banked: 100f, streak: 0f);
        ToScoreScreen();
        var cars = Game.Vehicle.Car.Instance!;
        // No fake is set in this test, so the start itself has made the car manager the roster.
        // This relies on Dispose clearing the fakes of the other tests.
        Assert.Same(cars, ScoreCars.Roster);
        var widget = Find<ScoreUI>().nextTargetWidget!;
        Assert.True(cars.CarIsAvailableInSpinner(cars.FirstUnavailableCar));
        Assert.Equal(cars.FirstUnavailableCar, widget.FirstUnavailableCar);
        Assert.Equal(cars.GetRequiredScoreToUnlock(cars.FirstUnavailableCar), widget.NeededScoreForTarget);
    }

    /// <summary>
    /// Public because the public theory below takes it as a parameter; C# does not allow a less
    /// accessible type there.
    /// </summary>
    public enum Choice { Retry, Exit, Spin }

    [Theory]
    [InlineData(Choice.Retry)]
    [InlineData(Choice.Exit)]
    [InlineData(Choice.Spin)] // the prize wheel's own state comes later; the menu stands in
    public void The_score_screens_choices_retry_the_level_or_return_to_the_menu_with_the_car_standing(Choice choice)
    {
        StartRun();
        EndRun(banked: 2500f, streak: 0f);
        ToScoreScreen();
        var ui = Find<ScoreUI>();
        // Exactly the price of one spin, so the spin button has something to pay with.
        Coins.Amount = Coins.SPIN_PRICE;
        switch (choice)
        {
            case Choice.Retry: ui.Retry(); break;
            case Choice.Exit: ui.Exit(); break;
            case Choice.Spin: ui.coinSpinnerButton!.onClick.Invoke(); break;
        }
        Assert.False(ui.IsActive);
        // Leaving the score screen zeroes the session and reads back the bests, the run's now among them.
        Assert.Equal(0f, Score.Instance!.GetLevelLeaderboardData(LevelName.StuntArena)!.currentSessionScore);
        Assert.Equal(2500f, Score.Instance.GetLevelLeaderboardData(LevelName.StuntArena)!.score);
        if (choice == Choice.Retry)
        {
            Assert.IsType<TimedGameplayStateMachine>(root.currentState);
            // Automatic writing is off while a run is on, and a retry goes straight into one; only
            // the way back to the menu turns it on, as the other branch checks.
            Assert.False(PlayerData.AllowAutomaticWrite);
            Assert.True(world.Host.StepUntil(() => Run.currentState is BaseBriefingState, 600));
        }
        else
        {
            var menu = Assert.IsType<MenuState>(root.currentState);
            // Coming back from a run, the car already stands in its place; it falls in only when
            // the menu follows a level load.
            Assert.Equal(Game.Screens.MenuCar.SpawnPosition.Standing, menu.stateData!.MenuCarSpawnPosition);
            Assert.True(PlayerData.AllowAutomaticWrite);
        }
    }

    // With the keyboard alone: the arrows walk the buttons (never the backdrop that skips the count), the chosen one
    // shows its frame, and Enter takes it.
    [Fact]
    public void The_arrow_keys_walk_the_score_screens_buttons_and_enter_takes_the_chosen_one()
    {
        StartRun();
        EndRun(banked: 800f, streak: 0f);
        var ui = ToScoreScreenWithKeys();
        var keys = Platform.Input.InputSystem.scripted;
        void Tap(string key)
        {
            keys.PressKey(key);
            world.Host.StepFrames(3);
            keys.ReleaseKey(key);
            world.Host.StepFrames(3);
        }
        // Gives null when nothing is selected, so a check then fails with a readable difference
        // and not with an exception.
        static string? Selected() => Platform.UI.EventSystem.current?.currentSelectedGameObject?.name;
        // Retry is chosen before any arrow is pressed, so the keyboard has a place to start from.
        Assert.Equal("Retry", Selected());
        Tap("Right Arrow"); // the spin is out of reach with no coins: straight on to exit
        Assert.Equal("Exit", Selected());
        Assert.True(ui.exitButton!.GetComponentInChildren<Game.Core.FocusFrame>()!.GetComponent<Platform.UI.Image>()!.enabled, "the chosen button shows no frame");
        // Exit is the last button, and the selection stops there; it does not wrap round to Retry.
        Tap("Right Arrow");
        Assert.Equal("Exit", Selected());
        Tap("Left Arrow");
        Assert.Equal("Retry", Selected());
        Tap("Right Arrow");
        Tap("Enter");
        Assert.True(world.Host.StepUntil(() => root.currentState is MenuState, 30), "Enter on exit did not lead to the menu");
    }

    /// <summary>
    /// Does the same as ToScoreScreen but leaves the debrief with the Enter key, as a player
    /// without a pointer would. Enter is let go before the score screen is used, so a later Enter
    /// counts as a new press.
    /// </summary>
    private ScoreUI ToScoreScreenWithKeys()
    {
        Assert.True(world.Host.StepUntil(() => Run.currentState is DebriefState, 60 * 4));
        world.Host.StepSeconds(0.5f);
        var keys = Platform.Input.InputSystem.scripted;
        keys.PressKey("Enter");
        world.Host.StepFrames(3);
        keys.ReleaseKey("Enter");
        Assert.True(world.Host.StepUntil(() => Run.currentState is ScoreState, 30), "Enter did not leave the debrief");
        world.Host.StepSeconds(0.5f);
        return Find<ScoreUI>();
    }

    [Fact]
    public void The_rating_request_comes_due_six_seconds_in_once_in_the_players_life_and_opens_nothing_on_the_desktop()
    {
        // Four cars are owned and the fifth costs 100 points, which the 500 banked below win.
        // Together with all three challenges collected, this is a run after which CheckRateMyApp
        // is on.
        var roster = new FakeRoster().Add(CarStatus.Unlocked).Add(CarStatus.Unlocked).Add(CarStatus.Unlocked).Add(CarStatus.Unlocked)
            .Add(CarStatus.Locked, score: 100f);
        ScoreCars.Roster = roster;
        StartRun();
        foreach (var c in ChallengeManager.Instance!.ActiveChallenges!) c!.Reward = 10;
        ChallengeManager.Instance.DebugFinishChallenges(3);
        EndRun(banked: 500f, streak: 0f);
        Assert.True(world.Host.StepUntil(() => Run.currentState is DebriefState, 60 * 4));
        var debrief = Find<TimedBriefingUI>();
        while (debrief.activeItems.FirstOrDefault(i => i.CanCollect) is { } card) card.Collect();
        debrief.Next();
        var score = (ScoreState)Run.currentState!;
        Assert.True(score.JustWonCar);
        Assert.True(score.CheckRateMyApp);
        // The checks lie on both sides of the six-second mark: at 5.5 s the request has not been
        // noted as seen, at 6.5 s it has.
        world.Host.StepSeconds(5.5f);
        Assert.False(PlayerData.HasSeenRateMyApp);
        world.Host.StepSeconds(1f);
        Assert.False(score.CheckRateMyApp);
        Assert.True(PlayerData.HasSeenRateMyApp);
        Assert.Equal(0, Log.ErrorCount);
    }

    /// <summary>
    /// Spaces have to become %20: in a mailto link a plus sign stands for itself and would show up
    /// in the subject.
    /// </summary>
    [Fact]
    public void The_feedback_link_encodes_its_subjects_spaces()
        => Assert.Equal("mailto:a@b.c?subject=QUOLT%20Feedback", ScoreState.FeedbackLink("a@b.c"));
}
