/*
 * Drives the static GameServicesStore (sign-in, leaderboards, achievements and the file they are
 * saved in) inside a HeadlessWorld. Requests answer through callbacks, so a test makes a request,
 * steps the world's host once and then reads what the callback captured. Apart from scores seeded
 * directly with SetScore, reports count only after a sign-in, which is why most tests begin with
 * one. Restarting the world and reading again shows what reached the disk. Two tests also measure
 * the bytes allocated on the current thread, and they need earlier reports and saves to have run
 * first.
 */
using Platform.Hosting;
using Platform.Services;

namespace Platform.Tests.Services;

public sealed class GameServicesStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own world
    /// and disposes it afterwards.
    /// </summary>
    private readonly HeadlessWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Captures the answer in a local and steps once to have it delivered. If the callback has not
    /// run by then, result is still null and reading Value throws, so the helper also checks that
    /// one step is enough.
    /// </summary>
    private (bool ok, string? error) SignIn()
    {
        (bool, string?)? result = null;
        GameServicesStore.SignIn((ok, error) => result = (ok, error));
        world.Host.Step();
        return result!.Value;
    }

    /// <summary>
    /// Works as SignIn does, and serves refused reports too: a signed-out or unsaved report must
    /// still call back within one step, or Value throws here.
    /// </summary>
    private (bool ok, string? error) Report(string id, long score)
    {
        (bool, string?)? result = null;
        GameServicesStore.ReportScore(id, score, (ok, error) => result = (ok, error));
        world.Host.Step();
        return result!.Value;
    }

    /// <summary>
    /// One expected flag covers three facts that must agree: the answer, the IsSignedIn state, and
    /// an error that is null exactly when the sign-in succeeded.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Sign_in_succeeds_only_where_services_exist_and_accept(bool available, bool accepts, bool expected)
    {
        // Both switches are set before the request, so that they are in force whenever the store
        // looks at them.
        GameServicesStore.IsAvailable = available;
        GameServicesStore.SignInSucceeds = accepts;
        var (ok, error) = SignIn();
        Assert.Equal(expected, ok);
        Assert.Equal(expected, GameServicesStore.IsSignedIn);
        Assert.Equal(expected, error is null);
    }

    [Fact]
    public void Reports_fail_until_signed_in_and_every_callback_runs()
    {
        Assert.False(Report("ScoreCity", 10).ok);
        // Starts as null so that a callback that never ran is told apart from a refusal:
        // Assert.False on a bool? fails for null as well as for true.
        bool? achieved = null;
        GameServicesStore.ReportAchievement("DK", 100, (ok, _) => achieved = ok);
        world.Host.Step();
        Assert.False(achieved);
        // The refused score of 10 must leave no trace on the board.
        Assert.Empty(GameServicesStore.Scores("ScoreCity"));
    }

    [Fact]
    public void Scores_keep_each_players_best_and_survive_a_restart_with_ids_mapped()
    {
        // Reports below use the game's own id, while the read after the restart uses the mapped
        // one, so the saved file must hold the scores under "board.city".
        GameServicesStore.MapLeaderboard("ScoreCity", "board.city");
        SignIn();
        Assert.True(Report("ScoreCity", 500).ok);
        // A score below the player's best is still answered with ok, but the board keeps 500.
        Assert.True(Report("ScoreCity", 300).ok);
        // Progress above 100 is capped, so 150 reads back as 100. The callback may be null.
        GameServicesStore.ReportAchievement("DK", 150, null);
        GameServicesStore.ReportAchievement("Half", 50, null);
        world.Host.Step();
        // Progress does not go down: 20 after 50 leaves 50.
        GameServicesStore.ReportAchievement("Half", 20, null);
        world.Host.Step();

        world.Restart();
        Assert.Equal(500, GameServicesStore.Scores("board.city").Single().Value);
        Assert.Equal(100, GameServicesStore.AchievementProgress("DK"));
        Assert.Equal(50, GameServicesStore.AchievementProgress("Half"));
    }

    [Fact]
    public void An_achievement_reported_again_at_no_more_progress_leaves_the_file_alone()
    {
        SignIn();
        string file = ServiceFiles.PathOf(GameServicesStore.FileName);
        GameServicesStore.ReportAchievement("DK", 100, null);
        world.Host.Step();
        Assert.True(File.Exists(file));
        // Deleting the file turns it into a probe: if the repeated report saved anything, the file
        // would be back after the next step.
        File.Delete(file);
        bool? ok = null;
        GameServicesStore.ReportAchievement("DK", 100, (o, _) => ok = o);
        world.Host.Step();
        Assert.True(ok);
        Assert.False(File.Exists(file));
        // New progress is written, with what was there.
        GameServicesStore.ReportAchievement("Half", 50, null);
        world.Host.Step();
        // DK can only come back from the file written for Half, as the earlier file was deleted. A
        // save therefore has to write everything held in memory, not just the entry that changed.
        world.Restart();
        Assert.Equal(100, GameServicesStore.AchievementProgress("DK"));
        Assert.Equal(50, GameServicesStore.AchievementProgress("Half"));
    }

    /// <summary>
    /// Boards, players and achievements are each reported in reverse name order (b-board before
    /// a-board, J before Ann, Zeta before Alpha), so the expected text matches only if the save
    /// sorts them.
    /// </summary>
    [Fact]
    public void The_file_lists_boards_players_and_achievements_in_name_order_and_a_later_save_writes_from_kept_room()
    {
        SignIn();
        GameServicesStore.LocalPlayerName = "J\u00f6rg \"the\" driver";
        // This score is far above the int maximum of 2147483647, so it must stay a long all the
        // way into the file.
        Report("b-board", 1_234_567_890_123);
        GameServicesStore.LocalPlayerName = "Ann";
        Report("b-board", 5);
        // A first score below zero is kept as it is; a best that started from zero would lose the
        // -3.
        Report("a-board", -3);
        GameServicesStore.ReportAchievement("Zeta", 33.3, null);
        GameServicesStore.ReportAchievement("Alpha", 100, null);
        world.Host.Step();
        string file = ServiceFiles.PathOf(GameServicesStore.FileName);
        string[] expected =
        [
            "{",
            "  \"version\": 1,",
            "  \"leaderboards\": {",
            "    \"a-board\": {",
            "      \"Ann\": -3",
            "    },",
            "    \"b-board\": {",
            "      \"Ann\": 5,",
            "      \"J\\u00F6rg \\u0022the\\u0022 driver\": 1234567890123",
            "    }",
            "  },",
            "  \"achievements\": {",
            "    \"Alpha\": 100,",
            "    \"Zeta\": 33.3",
            "  }",
            "}",
        ];
        // The whole text is compared, so indentation, the platform's line ending and the missing
        // final newline are all part of what is checked.
        Assert.Equal(string.Join(Environment.NewLine, expected), File.ReadAllText(file));
        // A save goes through a temporary file beside the real one, and none may be left once it
        // is done.
        Assert.False(File.Exists(file + ".tmp"));

        // Another achievement, once the first saves have made their room: its save is the file's few handles, not a
        // copy of the file's text.
        GameServicesStore.ReportAchievement("Middle", 50, null);
        // Counting starts after the report, so the 2048-byte limit covers only the step that does
        // the save.
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Host.Step();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        // The comma shows that Middle was written before Zeta, in name order. The file is read
        // after the count is taken, so that reading is not charged to the save.
        Assert.Contains("\"Middle\": 50,", File.ReadAllText(file));
        Assert.True(made < 2048, $"the save made {made} bytes");
    }

    [Fact]
    public void An_achievement_unlocked_in_play_is_reported_and_saved_making_nothing_but_its_files_handle()
    {
        SignIn();
        Report("board", 10);
        string file = ServiceFiles.PathOf(GameServicesStore.FileName);
        // The first reports and saves of the process make the service's room and the file's names.
        Action<bool, string?> heard = static (_, _) => { };
        GameServicesStore.ReportAchievement("First", 100, heard);
        world.Host.Step();
        GameServicesStore.ReportAchievement("Second", 100, heard);
        world.Host.Step();

        // Unlike the test above, the count here includes the report call as well as the step that
        // saves it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        GameServicesStore.ReportAchievement("Third", 100, heard);
        world.Host.Step();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("\"Third\": 100", File.ReadAllText(file));
        Assert.False(File.Exists(file + ".tmp"));
        // What is left is the handle of the new temporary file the write goes through (64 bytes here).
        Assert.True(made <= 96, $"the report and its save made {made} bytes");
    }

    [Fact]
    public void A_player_centred_load_returns_the_window_around_the_local_player()
    {
        // Seeds p1 to p20 with 100 to 2000 before any sign-in, which SetScore does not need.
        for (int i = 1; i <= 20; i++) GameServicesStore.SetScore("Airtime", "p" + i, i * 100);
        SignIn();
        Report("Airtime", 1050); // ten players above: rank 11
        IReadOnlyList<LeaderboardScore>? page = null;
        LeaderboardScore? me = null;
        // A page of 5 centred on rank 11 reaches two places to each side, giving ranks 9 to 13.
        GameServicesStore.LoadPlayerCenteredScores("Airtime", 5, (p, m, _) => (page, me) = (p, m));
        world.Host.Step();
        Assert.Equal(11, me!.Rank);
        Assert.Equal(1050, me.Value);
        Assert.Equal(new[] { 9, 10, 11, 12, 13 }, page!.Select(s => s.Rank));

        // Both variables still hold the first load's results, so the empty page and the null score
        // must come from this second answer.
        GameServicesStore.LoadPlayerCenteredScores("Empty", 10, (p, m, _) => (page, me) = (p, m));
        world.Host.Step();
        Assert.Empty(page!);
        Assert.Null(me);
    }

    [Fact]
    public void Signed_out_loads_fail_with_an_error_and_views_still_close()
    {
        string? loadError = null;
        GameServicesStore.LoadPlayerCenteredScores("Airtime", 10, (_, _, e) => loadError = e);
        // The "unset" marker tells a callback that never ran from one that did. The view must both
        // answer and give a real error, hence the two asserts on it below.
        string? viewError = "unset";
        GameServicesStore.ShowLeaderboards(null, e => viewError = e);
        world.Host.Step();
        Assert.NotNull(loadError);
        Assert.NotNull(viewError);
        Assert.NotEqual("unset", viewError);
    }

    [Fact]
    public void A_report_that_cannot_be_saved_fails_and_a_damaged_file_starts_empty()
    {
        string file = Path.Combine(world.DataFolder, GameServicesStore.FileName);
        // This is valid JSON with the wrong shapes: a text where a score belongs and an array
        // where the achievements object belongs.
        File.WriteAllText(file, "{\"leaderboards\": {\"Airtime\": {\"p\": \"lots\"}}, \"achievements\": []}");
        SignIn();
        Assert.Empty(GameServicesStore.Scores("Airtime")); // the bad entry is skipped with a warning
        // A directory with the temporary file's name makes the write fail, while loading and
        // signing in are untouched.
        Directory.CreateDirectory(file + ".tmp");
        var (ok, error) = Report("Airtime", 5);
        // The player is signed in by now, so the refusal comes from the failed save: a report is
        // answered with ok only if it could be stored.
        Assert.False(ok);
        Assert.NotNull(error);
        // Clears the log counts raised on purpose here, as they are kept in a static class.
        Platform.Scenes.Log.ResetCounts();
    }
}
