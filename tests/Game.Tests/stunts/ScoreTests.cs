/*
 * Checks the score book: session and career statistics, the final upload, achievements, cars won
 * by scoring, saving, resetting and number formats. Most tests start a book through Book(), which
 * waits for the local sign-in, then report values or set the static Score.TotalScore and step the
 * world so that uploads and callbacks can finish. Results are read back from the book, from
 * PlayerData and from GameServicesStore. Saved values that a book should load must be written
 * before it starts, and the hooks and display culture are set up in the constructor.
 */
using System.Globalization;
using Game.Core;
using Game.Stunts;
using Platform.Hosting;
using Platform.Services;

namespace Game.Tests.Stunts;

/// <summary>The score book over the shipped entries and the local game services.</summary>
public sealed class ScoreTests : IDisposable
{
    private readonly StuntWorld world = new();
    /// <summary>
    /// xUnit builds a new instance for each test and theory row, so this list starts empty every
    /// time.
    /// </summary>
    private readonly List<string> won = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before it
    /// is switched to invariant.
    /// </summary>
    private readonly CultureInfo culture = DisplayCulture.Current;

    public ScoreTests()
    {
        DisplayCulture.Current = CultureInfo.InvariantCulture;
        // One list answers both hooks: winning a car adds its id, and from then on the car counts
        // as available.
        StuntHooks.IsCarAvailable = won.Contains;
        StuntHooks.WinCarById = won.Add;
    }

    public void Dispose()
    {
        // The display culture is static and would otherwise carry over into tests that run later.
        DisplayCulture.Current = culture;
        world.Dispose();
    }

    /// <summary>A book started as the game starts it, with the local sign-in answered.</summary>
    private Score Book()
    {
        var book = world.Book();
        // Sign-in is answered over fixed steps, not at once; uploads in these tests rely on it
        // being done.
        world.StepFixed(3);
        Assert.True(book.GameServices!.Authenticated);
        return book;
    }

    private static float Session(Score book, StatLeaderboard stat) => book.GetStatLeaderboardData(stat)!.SessionScore;

    /// <summary>
    /// Each statistic keeps its own maximum, so the bests may come from different reports: height 4
    /// from the first jump, air time 3.5 from the second, 3 flips from one combo and 5 spins from
    /// another. The larger values sent after StopSession must leave no trace.
    /// </summary>
    [Fact]
    public void Session_statistics_keep_the_best_of_the_session_and_count_jumps_only_while_a_session_runs()
    {
        var book = Book();
        book.ReportJumpHeightAndDuration(4f, 2.5f);
        book.ReportJumpHeightAndDuration(3f, 3.5f);
        book.ReportComboFlipsAndSpins(2, 5);
        book.ReportComboFlipsAndSpins(3, 1);
        book.ReportComboEnded(900f);
        book.ReportComboEnded(400f);

        book.StopSession();
        book.ReportJumpHeightAndDuration(50f, 9f);
        book.ReportComboFlipsAndSpins(9, 9);
        book.ReportComboEnded(5000f);
        book.ReportWreck();
        world.StepFixed(3);

        Assert.Equal((4f, 3.5f, 3f, 5f, 900f), (Session(book, StatLeaderboard.Height), Session(book, StatLeaderboard.Airtime),
            Session(book, StatLeaderboard.Flips), Session(book, StatLeaderboard.Spins), Session(book, StatLeaderboard.Combo)));
        // Two jumps were reported before the stop and one after it, so the career total is 2.
        Assert.Equal(2f, StuntWorld.Career(CareerStats.TotalJumps));
        // A wreck is a career figure, not a session one.
        Assert.Equal(1f, StuntWorld.Career(CareerStats.TotalWrecks));
        // The nine-second jump came after the session stopped; the longest one inside it was 3.5
        // seconds, short of the eight needed.
        Assert.Equal(0, GameServicesStore.AchievementProgress(nameof(Achievement.ToInifity)));
        Assert.Equal(3.5f, Score.SessionAirtime);
    }

    /// <summary>
    /// The limit is inclusive: 8 seconds gives full progress, while 7.99 gives none at all, not a
    /// partial share.
    /// </summary>
    [Theory]
    [InlineData(8f, 100)]
    [InlineData(7.99f, 0)]
    public void Eight_seconds_in_the_air_unlocks_the_long_jump_achievement(float seconds, double progress)
    {
        var book = Book();
        book.ReportJumpHeightAndDuration(10f, seconds);
        world.StepFixed(3);
        Assert.Equal(progress, GameServicesStore.AchievementProgress(nameof(Achievement.ToInifity)));
    }

    [Fact]
    public void The_final_score_becomes_the_level_session_value_local_best_and_leaderboard_entry()
    {
        PlayerData.SelectedLevel = (int)LevelName.City;
        var book = Book();
        Score.TotalScore = 12345f;
        // Stays null until the callback runs, so a callback that is not called cannot pass for a
        // false result.
        bool? uploaded = null;

        book.CalculateAndUploadFinalScore(ok => uploaded = ok);
        world.StepFixed(3);

        Assert.True(uploaded);
        Assert.False(book.InSession);
        Assert.Equal(12345f, Score.FinalScore);
        Assert.Equal(12345f, book.GetLevelLeaderboardData(LevelName.City)!.SessionScore);
        // The local best is already updated by the upload; PlayerData is checked only after
        // SaveScores, which writes it there.
        Assert.Equal(12345f, book.GameServices!.GetLocalHighscore(LevelLeaderboard.ScoreCity));
        Assert.Equal(12345, GameServicesStore.Scores("ScoreCity").Single().Value);
        book.SaveScores();
        Assert.Equal(12345f, PlayerData.GetLocalScore("ScoreCity"));
    }

    /// <summary>
    /// Both ends of the scale have an achievement. Unlocking one must not cut the upload short, so
    /// the callback still has to report true, even for a total of 0.
    /// </summary>
    [Theory]
    [InlineData(0f, "EFDAT")]
    [InlineData(10_000_000f, "TenMillion")]
    public void A_run_of_no_points_or_ten_million_unlocks_its_achievement_and_still_goes_to_the_gates(float total, string achievement)
    {
        var book = Book();
        Score.TotalScore = total;
        bool? uploaded = null;
        book.CalculateAndUploadFinalScore(ok => uploaded = ok);
        world.StepFixed(3);

        Assert.Equal(100, GameServicesStore.AchievementProgress(achievement));
        Assert.True(uploaded);
    }

    /// <summary>
    /// The level chooses the car and the score must be above zero: Forge with 10 points wins one,
    /// Forge with 0 does not, and City has none to give.
    /// </summary>
    [Theory]
    [InlineData(LevelName.SkatePark, 10f, "evilred")]
    [InlineData(LevelName.Forge, 10f, "missile")]
    [InlineData(LevelName.Forge, 0f, null)]
    [InlineData(LevelName.City, 10f, null)]
    public void Scoring_in_the_skate_park_or_the_forge_wins_its_car_once(LevelName level, float total, string? car)
    {
        PlayerData.SelectedLevel = (int)level;
        var book = Book();
        Score.TotalScore = total;
        book.CalculateAndUploadFinalScore(null);
        // The second call finds the car already in won, so neither the car nor the sound may come
        // twice. A null callback is accepted.
        book.CalculateAndUploadFinalScore(null);

        Assert.Equal(car is null ? Array.Empty<string>() : new[] { car }, won);
        Assert.Equal(car is null ? 0 : 1, world.Sounds.Count(s => s == "World/WinCarDuringGame"));
    }

    [Fact]
    public void With_an_earlier_upload_failure_the_score_is_still_the_local_best_and_the_callback_says_it_was_not_sent()
    {
        PlayerData.SelectedLevel = (int)LevelName.StuntArena;
        // Set before the book starts, this makes the next upload report false while the local best
        // is still recorded.
        PlayerData.SwitchScoreUploadFailed = true;
        var book = Book();
        Score.TotalScore = 5000f;
        bool? uploaded = null;

        book.CalculateAndUploadFinalScore(ok => uploaded = ok);
        world.StepFixed(3);

        Assert.False(uploaded);
        Assert.Equal(5000f, book.GameServices!.GetLocalHighscore(LevelLeaderboard.Score));
        Assert.Empty(GameServicesStore.Scores("Score"));

        // The retry goes through although the first attempt was held back, and it posts the same
        // 5000 without the total being set again.
        book.RetryUploadScore(ok => uploaded = ok);
        world.StepFixed(3);
        Assert.True(uploaded);
        Assert.Equal(5000, GameServicesStore.Scores("Score").Single().Value);
    }

    /// <summary>
    /// Blockfort has no level entry, so the lookup gives null. The run must still complete: the
    /// callback reports true and the 700-point combo reaches its own leaderboard.
    /// </summary>
    [Fact]
    public void A_level_without_a_leaderboard_ends_its_run_without_throwing_and_still_posts_the_statistics()
    {
        PlayerData.SelectedLevel = (int)LevelName.Blockfort;
        var book = Book();
        book.ReportComboEnded(700f);
        Score.TotalScore = 700f;
        bool? uploaded = null;

        book.CalculateAndUploadFinalScore(ok => uploaded = ok);
        world.StepFixed(3);

        Assert.Null(book.GetLevelLeaderboardData(LevelName.Blockfort));
        Assert.True(uploaded);
        Assert.Equal(700, GameServicesStore.Scores("Combo").Single().Value);
    }

    /// <summary>
    /// Career values live in the book as floats and reach PlayerData only through SaveScores, which
    /// drops the fraction: 7.9 is stored as 7, where rounding would give 8.
    /// </summary>
    [Fact]
    public void Career_statistics_are_saved_as_whole_numbers_and_come_back_at_the_next_start()
    {
        var book = Book();
        book.GetCareerStatsData(CareerStats.TotalJumps)!.SetScore(7.9f);
        book.ReportWreck();
        Assert.Equal(0, PlayerData.GetCareerStatScore(CareerStats.TotalJumps));

        book.SaveScores();
        Assert.Equal(7, PlayerData.GetCareerStatScore(CareerStats.TotalJumps));

        Platform.Scenes.SceneObject.Destroy(book.sceneObject);
        // The step lets the destruction take effect before a second book starts and loads the
        // stored values.
        world.StepFixed();
        world.Book();
        Assert.Equal((7f, 1f), (StuntWorld.Career(CareerStats.TotalJumps), StuntWorld.Career(CareerStats.TotalWrecks)));
    }

    /// <summary>
    /// This statistic is computed from the two hooks, with both numbers padded to two digits: 3 of
    /// 12 becomes 03/12. Since it is derived, SaveScores writes no key for it.
    /// </summary>
    [Fact]
    public void The_cars_unlocked_statistic_reads_the_car_manager_and_shows_out_of_all_cars()
    {
        StuntHooks.UnlockedCarCount = () => 3;
        StuntHooks.TotalCarCount = () => 12;
        var book = Book();
        var cars = book.GetCareerStatsData(CareerStats.TotalCarsUnlocked)!;
        Assert.Equal("03/12", cars.ScoreToString());
        book.SaveScores();
        Assert.False(PlayerData.HasKey(PlayerData.Keys.CAREER_STAT_PREFIX + CareerStats.TotalCarsUnlocked));
    }

    [Fact]
    public void Resetting_scores_clears_level_bests_and_the_best_combo_and_keeps_the_other_bests_and_the_career()
    {
        // Stored before the book starts, because the book reads its bests then; the check before
        // the reset proves that they were loaded.
        foreach (var id in new[] { "Score", "ScoreCity", "Flips", "Spins", "Height", "Airtime", "Combo" }) PlayerData.SetLocalScore(id, 50f);
        PlayerData.SetCareerStatScore(CareerStats.TotalWrecks, 4);
        var book = Book();
        Assert.Equal(50f, book.GetStatLeaderboardData(StatLeaderboard.Combo)!.Score);

        book.ResetScores();

        Assert.Equal((0f, 0f, 0f), (PlayerData.GetLocalScore("Score"), PlayerData.GetLocalScore("ScoreCity"), PlayerData.GetLocalScore("Combo")));
        Assert.All(new[] { "Flips", "Spins", "Height", "Airtime" }, id => Assert.Equal(50f, PlayerData.GetLocalScore(id)));
        // The reset has to reach the entries in memory as well as PlayerData, or the next save
        // could bring the old combo back.
        Assert.Equal((0f, 50f), (book.GetStatLeaderboardData(StatLeaderboard.Combo)!.Score, book.GetStatLeaderboardData(StatLeaderboard.Flips)!.Score));
        Assert.Equal(4, PlayerData.GetCareerStatScore(CareerStats.TotalWrecks));
    }

    /// <summary>
    /// TIME drops the fraction, so 125.5 seconds is 2 minutes 5 seconds. TWODECIMALS pads to two
    /// digits before the point and rounds, so 3.256 becomes 03.26. INT rounds 1234.5 up and groups
    /// thousands. A format outside the enum gives null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(ScoreData.Format.TIME, 125.5f, "02:05")]
    [InlineData(ScoreData.Format.SECONDS, 125.5f, "125.500")]
    [InlineData(ScoreData.Format.TWODECIMALS, 125.5f, "125.50")]
    [InlineData(ScoreData.Format.TWODECIMALS, 3.256f, "03.26")]
    [InlineData(ScoreData.Format.INT, 1234.5f, "1,235")]
    [InlineData((ScoreData.Format)9, 1f, null)]
    public void Entries_show_values_in_their_format(ScoreData.Format format, float value, string? shown)
    {
        Assert.Equal(shown, new ScoreData { FormatType = format }.FormatScore(value));
    }

    [Fact]
    public void The_score_screen_counts_up_through_a_clamped_share_of_the_session_value()
    {
        var entry = new ScoreData();
        entry.SetSessionScore(1000f, false);
        // Shares are clamped to 0..1: half of 1000 is 500, 2 is treated as the full value and -1
        // as nothing.
        Assert.Equal(("500", "1,000", "0"), (entry.GetScoreAtPercentage(0.5f), entry.GetScoreAtPercentage(2f), entry.GetScoreAtPercentage(-1f)));
    }

    [Fact]
    public void Levels_and_leaderboards_map_both_ways_and_an_unmapped_value_gives_none()
    {
        Assert.Equal(LevelLeaderboard.None, Score.LevelToLeaderboard(LevelName.Blockfort));
        Assert.Equal(LevelName.Forge, Score.LeaderboardToLevel(LevelLeaderboard.ScoreForge));
        Assert.Equal(LevelName.None, Score.LeaderboardToLevel(LevelLeaderboard.None));
        // Looking up None returns None but also logs a warning.
        Assert.Contains(world.Warnings, w => w.Contains("Can't find LevelName for LevelLeaderboard: None"));
        Assert.Equal(Achievement.ChallengeComplete_Bowl, Score.LevelToAchievement(LevelName.SkatePark));
        Assert.Equal(Achievement.None, Score.LevelToAchievement(LevelName.TestZone));
        // Going from board to level and back must return the same board, so a new board needs an
        // entry in both mappings.
        foreach (var board in Enum.GetValues<LevelLeaderboard>().Where(b => b != LevelLeaderboard.None))
            Assert.Equal(board, Score.LevelToLeaderboard(Score.LeaderboardToLevel(board)));
    }

    [Fact]
    public void A_multiplayer_best_is_stored_only_when_beaten()
    {
        // The second, lower score must not overwrite 300; a level with no stored score reads as 0.
        Score.SetMultiplayerHighscore(LevelName.Playroom, 300f);
        Score.SetMultiplayerHighscore(LevelName.Playroom, 200f);
        Assert.Equal(300f, Score.GetMultiplayerHighscore(LevelName.Playroom));
        Assert.Equal(0f, Score.GetMultiplayerHighscore(LevelName.Wall));
        Assert.Equal("MultiplayerHighscore_Playroom", Score.FormatMultiplayerHighscoreKey(LevelName.Playroom));
    }

    [Fact]
    public void Every_shipped_entry_has_a_label_in_the_game_library_and_the_book_starts_without_a_complaint()
    {
        var book = Book();
        Assert.Empty(world.Warnings);
        Assert.DoesNotContain(world.Lines, l => l.level == Platform.Scenes.LogLevel.Error);
        Assert.Equal(6, book.LevelLeaderboardsData.Length);
        // One value of each of these two enums has no entry, hence the minus one; adding an enum
        // value without an entry fails here.
        Assert.Equal(Enum.GetValues<StatLeaderboard>().Length - 1, book.StatsLeaderboardData.Length);
        Assert.Equal(Enum.GetValues<CareerStats>().Length - 1, book.CareerStatsData.Length);
        InternalXMLHelper.LoadInternalData(Localization.TRANSLATION_PATH, out LocalizationModel? library);
        var entries = book.LevelLeaderboardsData.Cast<ScoreData>().Concat(book.StatsLeaderboardData).Concat(book.CareerStatsData);
        Assert.All(entries, e =>
        {
            // The has flag tells a missing key from a present one, and the key is the failure
            // message, so a failing entry can be found.
            library!.GetText(e.LocalisationKey, out bool has);
            Assert.True(has, e.LocalisationKey);
        });
    }
}
