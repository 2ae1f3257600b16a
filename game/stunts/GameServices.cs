using Game.Core;
using Platform.Scenes;
using Platform.Services;

namespace Game.Stunts;

/// <summary>
/// The game's side of the platform's game services: sign-in, leaderboard and achievement views, score and achievement
/// reports and player-centred score loads, with the gates that decide whether anything is reported (platform, sign-in,
/// cheats, a score above the best posted this run). It also keeps the local best of every leaderboard, saved in the
/// player data under "s_" + the leaderboard's platform id, whatever the gates say. Offline the platform is the local
/// stand-in, whose leaderboards and achievements live in the data folder.
/// </summary>
public sealed class GameServices
{
    public const string IdsResource = "GameServicesIds";

    /// <summary>What the platform's services take from the game. The desktop's services are the local stand-in.</summary>
    private sealed record Reach(bool LevelScores, bool Statistics, bool Achievements, bool OnlineScores, bool Views);

    public event Action<bool>? OnUserAuthenticatedStatusChanged;

    public static bool ShowLogs;

    private readonly Dictionary<string, float> mHighestLocalScore = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> mHighestPostedScore = new(StringComparer.Ordinal);
    private readonly GameServicesIds ids;

    public bool Authenticating { get; private set; }
    public bool Authenticated => GameServicesStore.IsSignedIn;

    /// <summary>Reads the id map from <paramref name="idsResource"/> and hands it to the platform.</summary>
    public GameServices(string idsResource = IdsResource)
    {
        ids = Resources.Load<GameServicesIds>(idsResource) ?? new GameServicesIds();
        if (ids.leaderboards.Count == 0 && ids.achievements.Count == 0)
            Log.Warning($"GameServices - no ids in '{idsResource}'; no leaderboard or achievement will be kept or reported");
        foreach (var (global, platformId) in ids.leaderboards) GameServicesStore.MapLeaderboard(global, platformId);
        foreach (var (global, platformId) in ids.achievements) GameServicesStore.MapAchievement(global, platformId);
        foreach (var achievement in Enum.GetValues<Achievement>())
            if (achievement != Achievement.None) Unlockable(achievement);
    }

    private static Reach PlatformReach()
    {
        if (PlatformDependent.ApplePhone || PlatformDependent.AppleTV) return FullReach;
        if (PlatformDependent.Android) return AndroidReach;
        if (PlatformDependent.StandAlone) return FullReach;
        return NoReach;
    }

    private static readonly Reach FullReach = new(true, true, true, true, true);
    private static readonly Reach AndroidReach = new(true, false, true, true, true);
    private static readonly Reach NoReach = new(false, false, false, false, false);

    /// <summary>The platform id of a leaderboard's global id; "" when it has none.</summary>
    public string LeaderboardPlatformId(string globalId) => ids.leaderboards.GetValueOrDefault(globalId) ?? "";

    public string AchievementPlatformId(string globalId) => ids.achievements.GetValueOrDefault(globalId) ?? "";

    public void Authenticate()
    {
        if (!GameServicesStore.IsAvailable)
        {
            Write("GameServices - Not available on device.");
            return;
        }
        if (Authenticated || Authenticating)
        {
            Write("GameServices - Ignoring repeated call to Authenticate().");
            return;
        }
        Authenticating = true;
        GameServicesStore.SignIn((success, error) =>
        {
            Authenticating = false;
            Write("GameServices - Authenticate - " + success + " error " + error);
            OnUserAuthenticatedStatusChanged?.Invoke(success);
            // A refused sign-in is not tried again at the next start, only from the statistics screen.
            PlayerData.GameServicesAuthFailed = !success;
        });
    }

    public void AndroidSignOut()
    {
        GameServicesStore.SignOut((success, error) =>
        {
            Write("GameServices - AndroidSignOut - success " + success + " error " + error);
            if (success) OnUserAuthenticatedStatusChanged?.Invoke(false);
        });
    }

    public bool ShowLeaderboardUI()
    {
        if (!Authenticated) return false;
        if (PlatformReach().Views)
            GameServicesStore.ShowLeaderboards(null, error => Write("GameServices - Closed Leaderboard UI error = " + error));
        return true;
    }

    public bool ShowAchievementsUI()
    {
        if (!Authenticated) return false;
        if (PlatformReach().Views)
            GameServicesStore.ShowAchievements(error => Write("GameServices - Closed Achievement UI error = " + error));
        return true;
    }

    /// <summary>The local player's entry of a level leaderboard, or null (not signed in, no online scores here, none found).</summary>
    public void LoadOnlineScore(LevelLeaderboard leaderboard, Action<LeaderboardScore?> onScoreLoaded)
    {
        if (!Authenticated || !PlatformReach().OnlineScores)
        {
            onScoreLoaded(null);
            return;
        }
        GameServicesStore.LoadPlayerCenteredScores(leaderboard.ToString(), 10, (_, user, error) =>
        {
            if (user is not null) Write("GameServices - LoadOnlineScore user " + user.PlayerName + " score " + user.Value);
            if (error is not null) Write("GameServices - LoadOnlineScore error = " + error);
            onScoreLoaded(user);
        });
    }

    /// <summary>The level leaderboard named by a global id; <see cref="LevelLeaderboard.None"/> (logged) for any other id.</summary>
    public static LevelLeaderboard IDToLevelLeaderboard(string? globalID)
    {
        if (globalID is not null && Enum.TryParse(globalID, ignoreCase: false, out LevelLeaderboard value)
            && Enum.IsDefined(value) && value.ToString() == globalID)
            return value;
        Log.Warning("GameServices - IDToLevelLeaderboard - unknown leaderboard id '" + globalID + "'");
        return LevelLeaderboard.None;
    }

    public void LoadLocal()
    {
        foreach (var board in Enum.GetValues<LevelLeaderboard>())
            if (board != LevelLeaderboard.None) LoadLocal(board.ToString(), "GameServices - LoadLocal LevelLeaderboard - Could not find id");
        foreach (var stat in Enum.GetValues<StatLeaderboard>())
            if (stat != StatLeaderboard.None) LoadLocal(stat.ToString(), "GameServices - LoadLocal StatLeaderboard - Could not find id");
    }

    private void LoadLocal(string globalId, string missing)
    {
        string id = LeaderboardPlatformId(globalId);
        if (id.Length == 0)
        {
            Log.Error(missing + " for " + globalId);
            return;
        }
        mHighestLocalScore[id] = PlayerData.GetLocalScore(id);
    }

    public void SaveLocal()
    {
        foreach (var (id, best) in mHighestLocalScore) PlayerData.SetLocalScore(id, best);
    }

    public float GetLocalHighscore(LevelLeaderboard leaderboard) => GetLocalHighscore(LeaderboardPlatformId(leaderboard.ToString()));

    public float GetLocalHighscore(StatLeaderboard statistic) => GetLocalHighscore(LeaderboardPlatformId(statistic.ToString()));

    public float GetLocalHighscore(string leaderboardId)
        => string.IsNullOrEmpty(leaderboardId) ? 0f : mHighestLocalScore.GetValueOrDefault(leaderboardId);

    /// <summary>Every level leaderboard's local best and the best combo go back to 0; the other statistics stay.</summary>
    public void ResetLocalHighscores()
    {
        foreach (var board in Enum.GetValues<LevelLeaderboard>()) ResetLocal(LeaderboardPlatformId(board.ToString()));
        ResetLocal(LeaderboardPlatformId(StatLeaderboard.Combo.ToString()));
    }

    private void ResetLocal(string id)
    {
        if (id.Length > 0 && mHighestLocalScore.ContainsKey(id)) mHighestLocalScore[id] = 0f;
    }

    /// <summary>Raises the local best of a level leaderboard, without reporting anything.</summary>
    public void RecordLocalScore(float score, LevelLeaderboard leaderboard) => RaiseLocal(LeaderboardPlatformId(leaderboard.ToString()), score);

    public void PostToLevelLeaderboard(float score, LevelLeaderboard leaderboard, Action<bool>? onComplete)
    {
        string id = LeaderboardPlatformId(leaderboard.ToString());
        if (id.Length == 0)
        {
            // Nothing to post to (a level without a leaderboard): not a failure the player could retry.
            Write("GameServices - PostToLevelLeaderboard - no leaderboard id for " + leaderboard);
            onComplete?.Invoke(true);
            return;
        }
        RaiseLocal(id, score);
        float posted = PostedBest(id);
        bool signedIn = Authenticated;
        if (!signedIn || Cheat.AnyCheatActive() || score <= posted)
        {
            Write("GameServices - PostToLevelLeaderboard - Not reporting score. Reason: auth = " + signedIn + " or " + score + " <= " + posted + " or AnyCheatActive");
            onComplete?.Invoke(true);
            return;
        }
        Write("GameServices - PostToLevelLeaderboard " + leaderboard + " score " + score + " id " + id);
        if (!PlatformReach().LevelScores)
        {
            onComplete?.Invoke(true);
            return;
        }
        GameServicesStore.ReportScore(leaderboard.ToString(), (long)score, (success, error) =>
        {
            Write("GameServices - ReportScoreWithGlobalID - " + leaderboard + " succes = " + success + " error = " + error);
            if (success) mHighestPostedScore[id] = score;
            onComplete?.Invoke(success);
        });
    }

    public void PostToStatLeaderboard(float score, StatLeaderboard statistic)
    {
        string id = LeaderboardPlatformId(statistic.ToString());
        if (id.Length == 0)
        {
            Write("GameServices - PostToStatLeaderboard - no leaderboard id for " + statistic);
            return;
        }
        RaiseLocal(id, score);
        float posted = PostedBest(id);
        bool signedIn = Authenticated;
        if (!signedIn || Cheat.AnyCheatActive() || score <= posted)
        {
            Write("GameServices - PostToStatLeaderboard - Not reporting score. " + statistic + " Authenticated = " + signedIn + " or " + score + " <= " + posted);
            return;
        }
        Write("GameServices - PostToStatLeaderboard " + statistic + " score " + score + " id " + id);
        if (!PlatformReach().Statistics) return;
        GameServicesStore.ReportScore(statistic.ToString(), ScaledStatistic(score, statistic), (success, _) =>
        {
            if (success) mHighestPostedScore[id] = score;
        });
    }

    /// <summary>What a statistic leaderboard holds: air time in milliseconds, height in centimetres, the rest as they are.</summary>
    public static long ScaledStatistic(float score, StatLeaderboard statistic) => statistic switch
    {
        StatLeaderboard.Airtime => (long)(score * 1000f),
        StatLeaderboard.Height => (long)(score * 100f),
        _ => (long)score,
    };

    public void UnlockAchievement(Achievement achievement)
    {
        if (achievement == Achievement.None) return;
        var (name, reported) = Unlockable(achievement);
        string id = AchievementPlatformId(name);
        bool signedIn = Authenticated;
        if (signedIn && PlatformReach().Achievements && id.Length > 0) GameServicesStore.ReportAchievement(name, 100.0, reported);
        else if (ShowLogs) Write("GameServices - Not unlocking achievement, Authenticated = " + signedIn);

        if (PlayerData.SelectedMode != (int)ModeName.Time) return;
        if (achievement == Achievement.Supersonic) WinCarOnce("rocket");
        else if (achievement == Achievement.QUOLT) WinCarOnce("logo");
    }

    // Each achievement's name and the answer its report is logged with, made with the services: an achievement
    // unlocked in play (by a stunt) formats no name and makes no callback.
    private readonly Dictionary<Achievement, (string name, Action<bool, string?> reported)> unlockables = new();

    private (string name, Action<bool, string?> reported) Unlockable(Achievement achievement)
    {
        if (unlockables.TryGetValue(achievement, out var known)) return known;
        string name = achievement.ToString();
        Action<bool, string?> reported = (success, error) =>
        {
            if (ShowLogs) Write("GameServices - UnlockAchievement - achievement = " + name + " succes = " + success + " error =" + error);
        };
        return unlockables[achievement] = (name, reported);
    }

    /// <summary>Unlocks an achievement by its global id (the detectors report by name); an unknown name is logged and ignored.</summary>
    public void UnlockAchievement(string name)
    {
        if (Enum.TryParse(name, ignoreCase: false, out Achievement achievement) && Enum.IsDefined(achievement)) UnlockAchievement(achievement);
        else Log.Warning("GameServices - UnlockAchievement - unknown achievement '" + name + "'");
    }

    internal static void WinCarOnce(string carId)
    {
        if (StuntHooks.IsCarAvailable?.Invoke(carId) ?? false) return;
        if (StuntHooks.WinCarById is null) return;
        StuntHooks.WinCarById(carId);
        StuntHooks.Sound("World/WinCarDuringGame");
    }

    private void RaiseLocal(string id, float score)
    {
        if (id.Length == 0) return;
        if (!mHighestLocalScore.TryGetValue(id, out float best) || score > best) mHighestLocalScore[id] = score;
    }

    private float PostedBest(string id)
    {
        if (!mHighestPostedScore.TryGetValue(id, out float posted)) mHighestPostedScore[id] = posted = 0f;
        return posted;
    }

    private static void Write(string line)
    {
        if (ShowLogs) Log.Info(line);
    }
}
