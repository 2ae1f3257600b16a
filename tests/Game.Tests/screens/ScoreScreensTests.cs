/*
 * Builds GameoverUI or ScoreUI under a bare canvas and steps StuntWorld's host by hand, so that
 * counting, skipping and spinning can be checked at chosen moments. Tests of the results screen
 * first fill the score book through Book, then build the screen and activate it, because
 * activation starts the count and sets up the buttons. The roster, display culture, wallet and
 * PlayerData are static, so the constructor sets the culture and level the tests rely on, and
 * Dispose clears the roster and restores the culture.
 */
using System.Globalization;
using Game.Core;
using Game.Flow;
using Game.Screens;
using Game.Stunts;
using Game.Tests.Core.Ui;
using Game.Tests.Stunts;
using Platform.Hosting;
using Platform.Scenes;

namespace Game.Tests.Screens;

/// <summary>The game-over overlay and the results screen with its counting rows.</summary>
public sealed class ScoreScreensTests : IDisposable
{
    private readonly StuntWorld world = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the culture from before
    /// the change made there.
    /// </summary>
    private readonly CultureInfo culture = DisplayCulture.Current;
    private readonly Transform canvas;

    public ScoreScreensTests()
    {
        // Fixes the thousands separator as a comma, so that "10,000" is expected on a machine of
        // any locale.
        DisplayCulture.Current = CultureInfo.InvariantCulture;
        PlayerData.SelectedLevel = (int)LevelName.StuntArena;
        canvas = GuiKit.Canvas("Results").transform;
    }

    public void Dispose()
    {
        ScoreCars.Roster = null;
        DisplayCulture.Current = culture;
        world.Dispose();
    }

    private static string Text(string key) => GameTexts.Get(key);

    [Fact]
    public void The_first_game_over_shows_the_fixed_caption_and_later_ones_a_variant()
    {
        var ui = GameoverUI.Build(canvas);
        ui.RandomizeLabelText();
        Assert.Equal(Text("gameover"), ui.label!.text);
        // The variants are stored as one text, separated by tildes.
        var variants = Text("gameover-random").Split('~');
        for (int i = 0; i < 5; i++)
        {
            ui.RandomizeLabelText();
            // The pick is random, so only membership in the list can be checked, over several
            // draws.
            Assert.Contains(ui.label.text, variants);
        }
        // The first showing is remembered in PlayerData, and so outlasts this screen object.
        Assert.Equal(1, PlayerData.GetInt(PlayerData.Keys.HAS_SEEN_GAMEOVER_TEXT, 0));
    }

    [Fact]
    public void A_tap_on_the_overlay_goes_on_only_while_the_continue_label_or_the_retry_prompt_shows()
    {
        var ui = GameoverUI.Build(canvas);
        int continues = 0, retries = 0;
        ui.OnContinueTapped += () => continues++;
        ui.OnRetryScoreUploadTapped += () => retries++;
        ui.SetActive(true);
        // Neither the label nor the prompt is showing yet, so the tap must be swallowed.
        ui.Continue();
        Assert.Equal(0, continues);

        ui.SetScoreUploadRetryPromptVisible(true);
        ui.Continue();
        Assert.Equal(1, continues);
        // The prompt is hidden before the label is shown, so the second count comes from the label
        // alone.
        ui.SetScoreUploadRetryPromptVisible(false);
        ui.SetContineLabelActive(true);
        ui.Continue();
        Assert.Equal(2, continues);
        // A tap on the overlay goes on even while the retry prompt shows. It never stands in for
        // the retry itself.
        Assert.Equal(0, retries);
    }

    [Fact]
    public void The_uploading_mark_turns_in_steps_of_thirty_degrees()
    {
        var ui = GameoverUI.Build(canvas);
        ui.SetActive(true);
        ui.SetUploadingScoreIndicatorVisible(true);
        world.Host.StepSeconds(1.05f);
        // Recovers the angle from a rotation about Z, where Z is sin(a/2) and W is cos(a/2): 2ZW
        // is sin a and 1 - 2Z² is cos a. At 60 degrees Z is 0.5 and W about 0.866, giving 0.866
        // and 0.5, and Atan2 returns 60 degrees.
        float turned = MathF.Abs(MathF.Atan2(2 * ui.spinner!.transform.localRotation.Z * ui.spinner.transform.localRotation.W,
            1 - 2 * ui.spinner.transform.localRotation.Z * ui.spinner.transform.localRotation.Z)) * 180f / MathF.PI;
        // A mark that turned smoothly would most likely stand between two multiples of thirty at
        // this moment.
        Assert.Equal(0f, turned % 30f, 2);
    }

    /// <summary>A book whose level row scored <paramref name="run"/> against a best of <paramref name="best"/>.</summary>
    private Score Book(float run, float best, float flips = 0f)
    {
        var book = world.Book();
        var level = book.GetLevelLeaderboardData(LevelName.StuntArena)!;
        // SetScore gives the stored best and SetSessionScore the run just played. The screen
        // compares the two to tell a new best.
        level.SetScore(best);
        level.SetSessionScore(run, false);
        book.GetStatLeaderboardData(StatLeaderboard.Flips)!.SetSessionScore(flips, false);
        return book;
    }

    /// <summary>
    /// All rows share one text, a line for each, so the index picks the row: 0 is the level, 1 the
    /// flips, 2 the spins.
    /// </summary>
    private static string[] Lines(Platform.UI.Text t) => t.text.Split('\n');

    [Fact]
    public void Rows_count_up_one_after_another_and_a_new_best_shows_once_its_row_is_three_quarters_in()
    {
        var book = Book(run: 10_000f, best: 8000f, flips: 4f);
        var ui = ScoreUI.Build(canvas);
        ui.SetActive(true);
        world.Host.Step();
        Assert.True(ui.CounterStarted);
        // One row for the level and one for each statistic in the book.
        Assert.Equal(1 + book.StatsLeaderboardData.Length, ui.Rows.Count);
        // Early on the level row counts and still shows the stored best in red.
        world.Host.StepSeconds(0.4f);
        Assert.Equal("<color=red>8,000</color>", Lines(ui.highscoreInfoText!)[0]);
        string early = Lines(ui.scoreInfoText!)[0];
        Assert.StartsWith(Text("stats-level-stuntarena") + " <color=red>", early);
        // Together with the line above: the row is already written, but its number has not arrived
        // at the final value.
        Assert.NotEqual(Text("stats-level-stuntarena") + " <color=red>10,000</color>", early);

        // sin(p * pi / 2) passes 0.75 at p ~ 0.54, a little over a second in.
        world.Host.StepSeconds(0.9f);
        Assert.Equal(Text("score-highscore"), Lines(ui.highscoreInfoText!)[0]);
        Assert.True(ui.AnimatingScores);

        // n rows end after 2 + 0.2 n seconds.
        world.Host.StepSeconds(2f + 0.2f * ui.Rows.Count - 1.3f + 0.1f);
        // The wait takes off the 1.3 seconds already played (0.4 and 0.9) and adds 0.1 to be past
        // the end. With 5 rows the count would end at 3 seconds and the wait would be 1.8.
        Assert.False(ui.AnimatingScores);
        Assert.Equal(Text("stats-level-stuntarena") + " <color=red>10,000</color>", Lines(ui.scoreInfoText!)[0]);
        Assert.Equal(Text("stats-flips") + " <color=red>4</color>", Lines(ui.scoreInfoText!)[1]);
        // Four flips beat the stored best of nothing, so this row announces a new best too.
        Assert.Equal(Text("score-highscore"), Lines(ui.highscoreInfoText!)[1]);
        // A statistic that scored nothing keeps its stored best.
        Assert.Equal(Text("stats-spins") + " <color=red>0</color>", Lines(ui.scoreInfoText!)[2]);
        Assert.Equal("<color=red>0</color>", Lines(ui.highscoreInfoText!)[2]);
    }

    [Fact]
    public void A_run_of_nothing_never_starts_the_counting_sound()
    {
        Book(run: 0f, best: 500f);
        var ui = ScoreUI.Build(canvas);
        ui.SetActive(true);
        world.Host.StepSeconds(4f);
        // Checked after four seconds rather than at once, so that a late start would be caught as
        // well.
        Assert.False(ui.CounterStarted);
        Assert.False(ui.AnimatingScores);
    }

    [Fact]
    public void A_skip_writes_the_final_texts_at_once_and_saves_the_scores_once()
    {
        Book(run: 3000f, best: 1000f);
        var ui = ScoreUI.Build(canvas);
        int writes = 0;
        ui.OnScoresWritten += () => writes++;
        int saves = 0;
        // Counts saves from here on, so writes made while the book was prepared are left out.
        PlayerData.OnWritingSave += () => saves++;
        ui.SetActive(true);
        world.Host.StepFrames(3);
        ui.skipScoreAnimation = true;
        // The flag is only read while the count is being updated, so it takes a step before the
        // final texts appear.
        world.Host.Step();
        Assert.Equal(Text("stats-level-stuntarena") + " <color=red>3,000</color>", Lines(ui.scoreInfoText!)[0]);
        Assert.Equal(Text("score-highscore"), Lines(ui.highscoreInfoText!)[0]);
        // Leaves time for the ordinary end of the count to come round. It must not write or save
        // the scores a second time.
        world.Host.StepSeconds(4f);
        Assert.Equal(1, writes);
        Assert.Equal(1, saves);
    }

    [Theory]
    [InlineData(1999, false, "<color=#545454FF>2,000</color>")] // short of a spin: shown, not pressable, grey price
    [InlineData(2000, true, "2,000")]
    public void The_spinner_button_follows_the_wallet(int coins, bool pressable, string price)
    {
        Game.Tests.Core.CoreWorld.Edition(freeToPlay: true);
        // A car is still locked, so there is something left to win and the button has a reason to
        // show.
        ScoreCars.Roster = new FakeRoster().Add(CarStatus.Unlocked).Add(CarStatus.Locked, score: 5000f);
        Book(0f, 0f);
        Coins.Amount = coins;
        var ui = ScoreUI.Build(canvas);
        ui.SetActive(true);
        Assert.True(ui.coinSpinnerButton!.sceneObject.activeSelf);
        Assert.Equal(pressable, ui.coinSpinnerButton.interactable);
        Assert.Equal(price, ui.spinPriceText!.text);
        // The wallet shows the coins held, while the label above shows the price of a spin. The
        // price stays 2,000 in both cases.
        Assert.Equal(NumberFormat.ScoreToString(coins), ui.coinInventory!.text);
    }

    [Fact]
    public void Once_every_prize_car_and_item_is_owned_the_spinner_button_goes_and_a_waiting_car_shows_its_badge()
    {
        // No car is locked and no item is left to win, so the spinner has nothing to offer. The
        // unlockable car is won but not yet collected, which is what the badge reports.
        var roster = new FakeRoster().Add(CarStatus.Unlocked).Add(CarStatus.Unlockable);
        ScoreCars.Roster = roster;
        Book(0f, 0f);
        var ui = ScoreUI.Build(canvas);
        ui.SetActive(true);
        Assert.False(ui.coinSpinnerButton!.sceneObject.activeSelf);
        Assert.True(ui.newCarIcon!.sceneObject.activeSelf);

        // The buttons are set up on activation, so the screen is switched off and on again to take
        // in the changed roster.
        ui.SetActive(false);
        roster.lockedSpinnerItems = true;
        // Replaces the entry with a changed copy. With the car collected the badge has to go,
        // while the locked items bring the spinner button back.
        roster.cars[1] = roster.cars[1] with { status = CarStatus.Unlocked };
        ui.SetActive(true);
        Assert.True(ui.coinSpinnerButton.sceneObject.activeSelf);
        Assert.False(ui.newCarIcon.sceneObject.activeSelf);
    }

    [Fact]
    public void Only_the_chosen_button_of_the_results_looks_chosen()
    {
        Game.Tests.Core.CoreWorld.Edition(freeToPlay: true);
        ScoreCars.Roster = new FakeRoster().Add(CarStatus.Unlocked).Add(CarStatus.Locked, score: 5000f);
        Book(1000f, 0f);
        // Exactly the price of a spin, so that the spinner button is pressable and can be chosen
        // like the others.
        Coins.Amount = 2000;
        var ui = ScoreUI.Build(canvas);
        // StuntWorld's tests bring their own event system here, as the selection has to be held
        // somewhere.
        var events = new SceneObject("EventSystem").AddComponent<Platform.UI.EventSystem>();
        ui.SetActive(true);
        // Retry comes up twice, to show that a button can lose the chosen look and win it back.
        foreach (var button in new[] { ui.retryButton!, ui.coinSpinnerButton!, ui.exitButton!, ui.retryButton! })
        {
            events.SetSelectedGameObject(button.sceneObject);
            // The look follows the selection in later frames, so two are stepped before it is
            // read.
            world.Host.StepFrames(2);
            Assert.Equal(new[] { button.sceneObject.name }, ChosenLook.Chosen(canvas));
        }
    }

    [Fact]
    public void Each_choice_ends_the_count_and_is_heard_once()
    {
        Book(1000f, 0f);
        var ui = ScoreUI.Build(canvas);
        var heard = new List<string>();
        ui.OnRetryClicked += () => heard.Add("retry");
        ui.OnExitClicked += () => heard.Add("exit");
        ui.OnSpinClicked += () => heard.Add("spin");
        ui.SetActive(true);
        ui.retryButton!.onClick.Invoke();
        // Read straight after the first click, so it is the retry button that asked for the count
        // to end.
        Assert.True(ui.skipScoreAnimation);
        ui.exitButton!.onClick.Invoke();
        ui.coinSpinnerButton!.onClick.Invoke();
        // Comparing the whole list shows both that each click was heard once and that none raised
        // another button's event.
        Assert.Equal(new[] { "retry", "exit", "spin" }, heard);
    }
}
