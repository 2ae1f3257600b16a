/*
 * Tests GameServices against an in-process store: which scores and achievements reach
 * GameServicesStore, which stay local, and what callers are told. Each test builds its service
 * through Services, acts on it, steps the shared StuntWorld so that pending answers arrive, then
 * reads the store, the local bests or the world's log. The constructor routes the static car hooks
 * into the won list. Platform override, cheats and log switch are static too, so Dispose puts them
 * back after each test.
 */
using Game.Core;
using Game.Stunts;
using Platform.Scenes;
using Platform.Services;
using Device = Game.Core.PlatformDependent.Platform;

namespace Game.Tests.Stunts;

/// <summary>The game's side of the game services over the local stand-in: the posting gates, the local bests and achievements.</summary>
public sealed class GameServicesTests : IDisposable
{
    private readonly StuntWorld world = new();
    /// <summary>
    /// Serves both car hooks: winning a car appends its id, and asking whether a car is available
    /// searches the same list. A car won once therefore counts as available from then on, and a
    /// second win would show up as a duplicate entry.
    /// </summary>
    private readonly List<string> won = new();
    private IDisposable? platform;

    public GameServicesTests()
    {
        StuntHooks.IsCarAvailable = won.Contains;
        StuntHooks.WinCarById = won.Add;
        GameServices.ShowLogs = true;
    }

    public void Dispose()
    {
        GameServices.ShowLogs = false;
        Cheat.ResetAll();
        // Null when the test never asked for a platform. The override is lifted before the world
        // goes.
        platform?.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Builds a service ready for use. The platform override goes in first so that construction,
    /// loading and sign-in all run under it; local bests are loaded before signing in. With signIn
    /// false the caller gets a service that has loaded its bests but has not tried to authenticate.
    /// </summary>
    private GameServices Services(Device? on = null, bool signIn = true)
    {
        if (on is not null) platform = BuildOverrides.Use(platform: on);
        var services = new GameServices();
        services.LoadLocal();
        if (signIn)
        {
            services.Authenticate();
            // The sign-in outcome arrives on a later step, so without these steps the caller would
            // hold a service that is still authenticating.
            world.StepFixed(3);
        }
        return services;
    }

    /// <summary>
    /// Returns what the callback was told, or null if it had not been called after three fixed
    /// steps, so a lost answer differs from a refusal.
    /// </summary>
    private bool? PostLevel(GameServices services, float score, LevelLeaderboard board = LevelLeaderboard.ScoreCity)
    {
        bool? result = null;
        services.PostToLevelLeaderboard(score, board, ok => result = ok);
        world.StepFixed(3);
        return result;
    }

    /// <summary>
    /// Each row closes at most one gate, with 100 already posted. The row of 100 against 100 pins
    /// the comparison as strict: an equal score is not sent again.
    /// </summary>
    public static TheoryData<string, Device, bool, bool, float, bool> LevelGates => new()
    {
        // case, platform, signed in, cheat, score (posted best 100), reported
        { "above the posted best", Device.iOS, true, false, 150f, true },
        { "equal to the posted best", Device.iOS, true, false, 100f, false },
        { "not signed in", Device.Android, false, false, 150f, false },
        { "a cheat is on", Device.Android, true, true, 150f, false },
        { "desktop: the local services", Device.StandAlone, true, false, 150f, true },
        { "console: no game services", Device.NintendoSwitch, true, false, 150f, false },
    };

    [Theory]
    [MemberData(nameof(LevelGates))]
    public void A_level_score_is_reported_only_through_every_gate_and_the_local_best_rises_regardless(
        string @case, Device on, bool signedIn, bool cheat, float score, bool reported)
    {
        var services = Services(on);
        // Posted while still signed in and without a cheat, so the gate under test affects only
        // the second post. On the console row this also answers true although nothing is stored.
        Assert.True(PostLevel(services, 100f));
        if (!signedIn)
        {
            services.AndroidSignOut();
            world.StepFixed(3);
        }
        if (cheat) Cheat.Activate(CheatType.Night, null, null);
        // Read after the gate is closed and before the second post. No entry counts as 0, which is
        // how the console row compares 0 with 0.
        long before = GameServicesStore.Scores("ScoreCity").SingleOrDefault()?.Value ?? 0;

        bool? result = PostLevel(services, score);

        // A score held back by a gate still answers true; only a report that was tried and failed
        // answers false.
        Assert.True(result, @case);
        long after = GameServicesStore.Scores("ScoreCity").SingleOrDefault()?.Value ?? 0;
        Assert.Equal(reported ? (long)score : before, after);
        Assert.Equal(score, services.GetLocalHighscore(LevelLeaderboard.ScoreCity));
    }

    [Fact]
    public void A_failed_report_reaches_the_caller_and_leaves_the_posted_best_so_the_retry_goes_through()
    {
        var services = Services();
        // A folder where the leaderboard file belongs makes the stand-in fail to save the report.
        string file = Path.Combine(world.DataFolder, GameServicesStore.FileName);
        Directory.CreateDirectory(file);
        Assert.False(PostLevel(services, 300f, LevelLeaderboard.Score));

        Directory.Delete(file);
        // The same 300 again: had the failed attempt raised the posted best, this would be an
        // equal score and be held back, leaving the store empty.
        Assert.True(PostLevel(services, 300f, LevelLeaderboard.Score));
        Assert.Equal(300, GameServicesStore.Scores("Score").Single().Value);
    }

    /// <summary>
    /// The store holds whole numbers, so fractions are scaled first: airtime 3.25 becomes 3250
    /// (times 1000), height 12.5 becomes 1250 (times 100), flips stay as they are. A null
    /// expectation means the board has no entry, while the local best still keeps the unscaled
    /// score.
    /// </summary>
    [Theory]
    [InlineData(Device.iOS, StatLeaderboard.Airtime, 3.25f, 3250L)]
    [InlineData(Device.tvOS, StatLeaderboard.Height, 12.5f, 1250L)]
    [InlineData(Device.StandAlone, StatLeaderboard.Flips, 4f, 4L)]
    [InlineData(Device.Android, StatLeaderboard.Airtime, 3.25f, null)]
    [InlineData(Device.NintendoSwitch, StatLeaderboard.Combo, 900f, null)]
    public void Statistics_are_reported_scaled_where_the_platform_keeps_them(Device? on, StatLeaderboard stat, float score, long? reported)
    {
        var services = Services(on);
        services.PostToStatLeaderboard(score, stat);
        world.StepFixed(3);

        Assert.Equal(reported, GameServicesStore.Scores(stat.ToString()).SingleOrDefault()?.Value);
        Assert.Equal(score, services.GetLocalHighscore(stat));
    }

    [Theory]
    [InlineData(Device.StandAlone, 100)]
    [InlineData(Device.NintendoSwitch, 0)]
    public void Supersonic_in_a_timed_run_wins_the_rocket_whether_or_not_the_achievement_is_reported(Device? on, double progress)
    {
        var services = Services(on);
        PlayerData.SelectedMode = (int)ModeName.Time;
        services.UnlockAchievement(Achievement.Supersonic);
        // Unlocked twice on purpose: the second call finds the rocket already in the won list, so
        // the list must still hold exactly one entry.
        services.UnlockAchievement(Achievement.Supersonic);
        world.StepFixed(3);

        Assert.Equal(progress, GameServicesStore.AchievementProgress("Supersonic"));
        Assert.Equal(new[] { "rocket" }, won);
    }

    [Fact]
    public void An_achievement_unlocked_in_play_makes_nothing_but_its_saves_file_handle()
    {
        // Logging is switched off because building log text would count towards the measured
        // bytes.
        GameServices.ShowLogs = false;
        var services = Services(Device.StandAlone);
        PlayerData.SelectedMode = (int)ModeName.Free;
        // The first unlocks of the process make the service's room and the file's names.
        services.UnlockAchievement(Achievement.MyPeopleNeedMe);
        world.StepFixed(3);
        services.UnlockAchievement(Achievement.Supersonic);
        world.StepFixed(3);

        // The counter covers this thread only, and the steps lie inside the measured span, so work
        // done on it while the unlock is delivered counts too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        services.UnlockAchievement(Achievement.QUOLT);
        world.StepFixed(3);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(100, GameServicesStore.AchievementProgress("QUOLT"));
        // The new temporary file's handle (64 bytes here) is all.
        Assert.True(made <= 96, $"the unlock made {made} bytes");
    }

    [Fact]
    public void Outside_timed_runs_achievements_win_no_car_and_unknown_names_are_ignored()
    {
        var services = Services();
        PlayerData.SelectedMode = (int)ModeName.Free;
        services.UnlockAchievement(Achievement.QUOLT);
        services.UnlockAchievement("NoSuchAchievement");
        services.UnlockAchievement(Achievement.None);
        world.StepFixed(3);

        Assert.Empty(won);
        Assert.Equal(100, GameServicesStore.AchievementProgress("QUOLT"));
        Assert.Contains(world.Warnings, w => w.Contains("NoSuchAchievement"));
    }

    [Fact]
    public void Sign_in_reports_its_outcome_once_and_a_refusal_is_remembered_for_the_next_start()
    {
        GameServicesStore.SignInSucceeds = false;
        var services = Services(signIn: false);
        var heard = new List<bool>();
        services.OnUserAuthenticatedStatusChanged += heard.Add;

        services.Authenticate();
        // Comes while the first call is still pending, so it must be dropped: one refusal is heard
        // below, not two.
        services.Authenticate();
        Assert.True(services.Authenticating);
        world.StepFixed(3);

        Assert.Equal(new[] { false }, heard);
        Assert.True(PlayerData.GameServicesAuthFailed);
        Assert.Contains(world.Lines, l => l.text == "GameServices - Ignoring repeated call to Authenticate().");

        GameServicesStore.SignInSucceeds = true;
        services.Authenticate();
        world.StepFixed(3);
        Assert.False(PlayerData.GameServicesAuthFailed);
        Assert.False(services.ShowLeaderboardUI() && !services.Authenticated);
    }

    [Fact]
    public void The_score_book_skips_the_automatic_sign_in_after_a_refusal()
    {
        // Set before the book is made, since the book decides about signing in by itself during
        // the steps that follow.
        PlayerData.GameServicesAuthFailed = true;
        var book = world.Book();
        world.StepFixed(3);
        Assert.False(book.GameServices!.Authenticated);
    }

    [Fact]
    public void Online_ranks_come_from_the_local_leaderboards_when_signed_in()
    {
        var services = Services();
        GameServicesStore.SetScore("ScoreForge", "Rival", 900);
        PostLevel(services, 400f, LevelLeaderboard.ScoreForge);
        LeaderboardScore? mine = null;
        services.LoadOnlineScore(LevelLeaderboard.ScoreForge, s => mine = s);
        world.StepFixed(3);
        // The rival's 900 stands above the posted 400, so the player comes second.
        Assert.Equal((400L, 2), (mine!.Value, mine.Rank));

        services.AndroidSignOut();
        world.StepFixed(3);
        bool answered = false;
        services.LoadOnlineScore(LevelLeaderboard.ScoreForge, s => answered = s is null);
        // No step in between: when signed out, the null answer comes within the call itself.
        Assert.True(answered);
    }

    /// <summary>
    /// "Airtime" names a statistic, not a level. "2" guards against plain enum parsing, which
    /// accepts digits as a value.
    /// </summary>
    [Theory]
    [InlineData("ScoreSkatePark", LevelLeaderboard.ScoreSkatePark)]
    [InlineData("Airtime", LevelLeaderboard.None)]
    [InlineData("2", LevelLeaderboard.None)]
    [InlineData("", LevelLeaderboard.None)]
    [InlineData(null, LevelLeaderboard.None)]
    public void Only_level_leaderboard_names_turn_back_into_leaderboards(string? id, LevelLeaderboard board)
        => Assert.Equal(board, GameServices.IDToLevelLeaderboard(id));

    [Fact]
    public void Local_bests_are_stored_under_their_platform_ids_and_read_back()
    {
        // Must be stored before Services runs, because LoadLocal is what brings it into the
        // service.
        PlayerData.SetLocalScore("Height", 7.5f);
        var services = Services(signIn: false);
        Assert.Equal(7.5f, services.GetLocalHighscore(StatLeaderboard.Height));
        Assert.Equal(0f, services.GetLocalHighscore(""));

        // Posted without signing in and read back without stepping: local bests rise at once and
        // depend on no report. The level post also shows that a null callback is accepted.
        services.PostToStatLeaderboard(9f, StatLeaderboard.Height);
        services.PostToLevelLeaderboard(250f, LevelLeaderboard.ScoreTestZone, null);
        services.SaveLocal();
        Assert.Equal((9f, 250f), (PlayerData.GetLocalScore("Height"), PlayerData.GetLocalScore("ScoreTestZone")));
    }

    [Fact]
    public void Without_an_id_map_nothing_is_kept_or_reported_and_nothing_throws()
    {
        var services = new GameServices("NoSuchIds");
        services.LoadLocal();
        services.Authenticate();
        world.StepFixed(3);
        bool? result = null;
        services.PostToLevelLeaderboard(100f, LevelLeaderboard.Score, ok => result = ok);
        services.PostToStatLeaderboard(5f, StatLeaderboard.Flips);
        services.UnlockAchievement(Achievement.DK);
        world.StepFixed(3);

        // The caller still hears true, although neither a local best nor a store entry was made;
        // the missing map shows only as an error in the log.
        Assert.True(result);
        Assert.Equal(0f, services.GetLocalHighscore(LevelLeaderboard.Score));
        Assert.Empty(GameServicesStore.Scores("Score"));
        Assert.Equal(0, GameServicesStore.AchievementProgress("DK"));
        Assert.Contains(world.Lines, l => l.level == LogLevel.Error && l.text.Contains("LoadLocal LevelLeaderboard - Could not find id"));
    }
}
