using Game.Core;
using Platform.Scenes;

namespace Game.Stunts;

/// <summary>
/// The score book, one manager of the main scene. It holds the banked total of the run, the final score of the last
/// timed run and one entry per level leaderboard, statistic leaderboard and career statistic (content "ScoreBook"),
/// counts the session statistics the stunt hub and its detectors report while a session runs, posts the final score and
/// statistics at game over through the game services it owns, and keeps local bests, career statistics and multiplayer
/// bests in the player data. Career statistics grow in memory and are written only by <see cref="SaveScores"/>.
/// </summary>
public sealed class Score : Singleton<Score>
{
    public const string DefaultEntriesResource = "ScoreBook";

    /// <summary>Banked total of the current run; every hub that detects stunts copies its total here each physics step.</summary>
    public static float TotalScore;

    /// <summary>The total at the end of the last timed run.</summary>
    public static float FinalScore;

    /// <summary>Resource the entries are read from at <see cref="Initialize"/>; empty keeps the arrays as they are set.</summary>
    public string entriesResource = DefaultEntriesResource;

    /// <summary>Resource of the game services' id map.</summary>
    public string servicesIdsResource = GameServices.IdsResource;

    public LevelScoreData[] LevelLeaderboardsData = Array.Empty<LevelScoreData>();
    public StatScoreData[] StatsLeaderboardData = Array.Empty<StatScoreData>();
    public CareerStatsData[] CareerStatsData = Array.Empty<CareerStatsData>();

    private bool inSession;

    public GameServices? GameServices { get; private set; }
    public bool InSession => inSession;

    public void Initialize()
    {
        if (!string.IsNullOrEmpty(entriesResource) && !Resources.Populate(entriesResource, this))
            Log.Warning($"Score - no score entries '{entriesResource}'; no statistic is kept");
        LevelLeaderboardsData = Array.FindAll(LevelLeaderboardsData ?? Array.Empty<LevelScoreData>(), e => e is not null);
        StatsLeaderboardData = Array.FindAll(StatsLeaderboardData ?? Array.Empty<StatScoreData>(), e => e is not null);
        CareerStatsData = Array.FindAll(CareerStatsData ?? Array.Empty<CareerStatsData>(), e => e is not null);

        GameServices = new GameServices(servicesIdsResource);
        if (!PlayerData.GameServicesAuthFailed && !QuoltBuildParameters.VESTRAN_BUILD) GameServices.Authenticate();
        LoadScores();
        SetHighscores();
    }

    public void StartSession() => inSession = true;

    public void StopSession() => inSession = false;

    public void ReportJumpHeightAndDuration(float height, float seconds)
    {
        if (!inSession) return;
        if (seconds >= 8f) GameServices?.UnlockAchievement(Achievement.ToInifity);
        GetStatLeaderboardData(StatLeaderboard.Airtime)?.SetSessionScore(seconds, true);
        GetStatLeaderboardData(StatLeaderboard.Height)?.SetSessionScore(height, true);
        GetCareerStatsData(CareerStats.TotalJumps)?.AddScore(1f);
    }

    public void ReportComboFlipsAndSpins(int flips, int spins)
    {
        if (!inSession) return;
        GetStatLeaderboardData(StatLeaderboard.Flips)?.SetSessionScore(flips, true);
        GetStatLeaderboardData(StatLeaderboard.Spins)?.SetSessionScore(spins, true);
    }

    public void ReportComboEnded(float score)
    {
        if (!inSession) return;
        GetStatLeaderboardData(StatLeaderboard.Combo)?.SetSessionScore(score, true);
    }

    /// <summary>A wreck that lost a streak.</summary>
    public void ReportWreck() => GetCareerStatsData(CareerStats.TotalWrecks)?.AddScore(1f);

    /// <summary>
    /// Game over of a timed run: takes the final score, raises the level's session value and local best, unlocks the
    /// score achievements, wins the level's car, and posts the score and the statistics. <paramref name="onComplete"/>
    /// tells whether the level score reached its leaderboard (true also when the gates chose not to post).
    /// </summary>
    public void CalculateAndUploadFinalScore(Action<bool>? onComplete)
    {
        FinalScore = TotalScore;
        var level = (LevelName)PlayerData.SelectedLevel;
        var leaderboard = LevelToLeaderboard(level);
        GetLevelLeaderboardData(level)?.SetSessionScore(FinalScore, true);

        if (FinalScore == 0f) GameServices?.UnlockAchievement(Achievement.EFDAT);
        if (FinalScore >= 10_000_000f) GameServices?.UnlockAchievement(Achievement.TenMillion);

        if (FinalScore > 0f && level == LevelName.SkatePark) GameServices.WinCarOnce("evilred");
        if (FinalScore > 0f && level == LevelName.Forge) GameServices.WinCarOnce("missile");

        if (GameServices is null) onComplete?.Invoke(false);
        else if (PlayerData.SwitchScoreUploadFailed)
        {
            // An earlier upload failed: the score is not sent now, but it is still the level's best here, and the
            // screens hear that it was not uploaded so they can offer the retry.
            GameServices.RecordLocalScore(FinalScore, leaderboard);
            onComplete?.Invoke(false);
        }
        else GameServices.PostToLevelLeaderboard(FinalScore, leaderboard, onComplete);

        if (GameServices is not null)
            foreach (var entry in StatsLeaderboardData) GameServices.PostToStatLeaderboard(entry.SessionScore, entry.myType);
        inSession = false;
    }

    /// <summary>Posts the last final score to the selected level's leaderboard again.</summary>
    public void RetryUploadScore(Action<bool>? onComplete)
    {
        if (GameServices is null)
        {
            onComplete?.Invoke(false);
            return;
        }
        GameServices.PostToLevelLeaderboard(FinalScore, LevelToLeaderboard((LevelName)PlayerData.SelectedLevel), onComplete);
    }

    /// <summary>Session values back to 0 and bests from the local table.</summary>
    public void SetHighscores()
    {
        if (GameServices is null) return;
        foreach (var entry in StatsLeaderboardData)
        {
            entry.SetSessionScore(0f, false);
            entry.SetScore(GameServices.GetLocalHighscore(entry.myType));
        }
        foreach (var entry in LevelLeaderboardsData)
        {
            entry.SetSessionScore(0f, false);
            entry.SetScore(GameServices.GetLocalHighscore(entry.myType));
        }
    }

    public void SaveScores()
    {
        GameServices?.SaveLocal();
        foreach (var entry in CareerStatsData)
            if (entry.myType != CareerStats.TotalCarsUnlocked) PlayerData.SetCareerStatScore(entry.myType, (int)entry.Score);
        PlayerData.ForceWrite();
    }

    /// <summary>The settings screen's reset: level bests and the best combo go; other statistics and the career stay.</summary>
    public void ResetScores()
    {
        GameServices?.ResetLocalHighscores();
        GetStatLeaderboardData(StatLeaderboard.Combo)?.SetScore(0f);
        SetHighscores();
        SaveScores();
    }

    public void LoadScores()
    {
        GameServices?.LoadLocal();
        foreach (var entry in CareerStatsData)
        {
            if (entry.myType == CareerStats.TotalCarsUnlocked)
            {
                entry.SetScore(StuntHooks.UnlockedCarCount?.Invoke() ?? 0);
                entry.SetMaxScore(StuntHooks.TotalCarCount?.Invoke() ?? -1);
            }
            else entry.SetScore(PlayerData.GetCareerStatScore(entry.myType));
        }
    }

    public LevelScoreData? GetLevelLeaderboardData(LevelName level)
    {
        var board = LevelToLeaderboard(level);
        LevelScoreData? entry = null;
        if (board != LevelLeaderboard.None)
            foreach (var e in LevelLeaderboardsData)
                if (e.myType == board) { entry = e; break; }
        if (entry is null && PlatformDependent.Editor) Log.Warning("GetLevelScoreData not found for level " + level);
        return entry;
    }

    public StatScoreData? GetStatLeaderboardData(StatLeaderboard type)
    {
        // Plain loops: a search with a closure made garbage at every landing and every banked streak.
        StatScoreData? entry = null;
        foreach (var e in StatsLeaderboardData)
            if (e.myType == type) { entry = e; break; }
        if (entry is null && PlatformDependent.Editor) Log.Warning("GetStatScoreData not found for type=" + type);
        return entry;
    }

    public CareerStatsData? GetCareerStatsData(CareerStats type)
    {
        CareerStatsData? entry = null;
        foreach (var e in CareerStatsData)
            if (e.myType == type) { entry = e; break; }
        if (entry is null && PlatformDependent.Editor) Log.Warning("GetStatScoreData not found for type=" + type);
        return entry;
    }

    /// <summary>The local player's online entry of the level's leaderboard, or null.</summary>
    public void LoadOnlineRank(LevelName level, Action<Platform.Services.LeaderboardScore?> onScoreLoaded)
    {
        if (GameServices is null) onScoreLoaded(null);
        else GameServices.LoadOnlineScore(LevelToLeaderboard(level), onScoreLoaded);
    }

    public static float GetMultiplayerHighscore(LevelName level) => PlayerData.GetFloat(FormatMultiplayerHighscoreKey(level), 0f);

    public static void SetMultiplayerHighscore(LevelName level, float highscore)
    {
        if (highscore > GetMultiplayerHighscore(level)) PlayerData.SetFloat(FormatMultiplayerHighscoreKey(level), highscore);
    }

    public static string FormatMultiplayerHighscoreKey(LevelName level) => PlayerData.Keys.MULTIPLAYER_SCORE_PREFIX + level;

    public static LevelLeaderboard LevelToLeaderboard(LevelName level) => level switch
    {
        LevelName.StuntArena => LevelLeaderboard.Score,
        LevelName.SkatePark => LevelLeaderboard.ScoreSkatePark,
        LevelName.TestZone => LevelLeaderboard.ScoreTestZone,
        LevelName.City => LevelLeaderboard.ScoreCity,
        LevelName.Techtropolis => LevelLeaderboard.ScoreTechtropolis,
        LevelName.Forge => LevelLeaderboard.ScoreForge,
        _ => LevelLeaderboard.None,
    };

    public static LevelName LeaderboardToLevel(LevelLeaderboard leaderboard)
    {
        switch (leaderboard)
        {
            case LevelLeaderboard.Score: return LevelName.StuntArena;
            case LevelLeaderboard.ScoreSkatePark: return LevelName.SkatePark;
            case LevelLeaderboard.ScoreTestZone: return LevelName.TestZone;
            case LevelLeaderboard.ScoreCity: return LevelName.City;
            case LevelLeaderboard.ScoreTechtropolis: return LevelName.Techtropolis;
            case LevelLeaderboard.ScoreForge: return LevelName.Forge;
            default:
                Log.Warning("Score - Can't find LevelName for LevelLeaderboard: " + leaderboard);
                return LevelName.None;
        }
    }

    public static Achievement LevelToAchievement(LevelName level) => level switch
    {
        LevelName.StuntArena => Achievement.ChallengeComplete_StuntArena,
        LevelName.SkatePark => Achievement.ChallengeComplete_Bowl,
        LevelName.City => Achievement.ChallengeComplete_City,
        LevelName.Techtropolis => Achievement.ChallengeComplete_Techtropolis,
        LevelName.Forge => Achievement.ChallengeComplete_Forge,
        _ => Achievement.None,
    };

    /// <summary>Best air time of the current session, seconds (0 without a score book).</summary>
    public static float SessionAirtime => SessionOf(StatLeaderboard.Airtime);
    public static float SessionHeight => SessionOf(StatLeaderboard.Height);
    public static int SessionFlips => (int)SessionOf(StatLeaderboard.Flips);
    public static int SessionSpins => (int)SessionOf(StatLeaderboard.Spins);
    public static float SessionCombo => SessionOf(StatLeaderboard.Combo);

    private static float SessionOf(StatLeaderboard type)
        => Instance?.StatsLeaderboardData is { } entries ? Array.Find(entries, e => e.myType == type)?.SessionScore ?? 0f : 0f;

    /// <summary>A new run: the totals back to 0 and, when a book exists, its session values too.</summary>
    public static void ResetSession()
    {
        TotalScore = 0f;
        if (Instance is not { } book) return;
        foreach (var entry in book.StatsLeaderboardData) entry.SetSessionScore(0f, false);
    }
}
