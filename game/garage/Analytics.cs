using Game.Core;
using Platform.Services;

namespace Game.Garage;

/// <summary>
/// The analytics facade. Events go to the local analytics log, and only where the platform allows analytics (the
/// free-to-play edition); elsewhere every call does nothing. A player who declined tracking is honoured by the log.
/// </summary>
public static class Analytics
{
    public const string GameStartEvent = "gameStart";
    public const string GameOverEvent = "gameOver";
    public const string CompletedChallengeEvent = "completedChallenge";

    public static bool enabled { get; private set; }

    static Analytics() => Platform.Scenes.Runtime.ResetHooks += () => enabled = false;

    public static void Initialize() => enabled = PlatformDependent.Analytics;

    /// <summary>Passes the player's consent answer on: true stops events from being recorded.</summary>
    public static void LimitUserTracking(bool limit)
    {
        if (enabled) AnalyticsLog.LimitUserTracking = limit;
    }

    /// <summary>A new timed run started its clock.</summary>
    public static void GameStart()
    {
        if (enabled) AnalyticsLog.Send(GameStartEvent);
    }

    /// <summary>A run ended with this score on the selected level.</summary>
    public static void GameOver(float score)
    {
        if (!enabled) return;
        AnalyticsLog.Send(GameOverEvent, new KeyValuePair<string, object?>[]
        {
            new("level", ((LevelName)PlayerData.SelectedLevel).ToString()),
            new("sessionScore", score),
            new("totalCoins", Coins.Amount),
            new("unlockedCars", Vehicle.Car.Instance?.UnlockedCarCount ?? 0),
        });
    }

    /// <summary>A finished challenge's reward is being collected; the balance is the one before it is paid.</summary>
    public static void CompletedChallenge(string hash, int reward)
    {
        if (!enabled) return;
        AnalyticsLog.Send(CompletedChallengeEvent, new KeyValuePair<string, object?>[]
        {
            new("hash", hash),
            new("reward", reward),
            new("totalCoins", Coins.Amount),
        });
    }
}
