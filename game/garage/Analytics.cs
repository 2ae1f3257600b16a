using Platform.Services;

namespace Game.Garage;

/// <summary>
/// The analytics facade. Events go to the local analytics log, and only where the platform allows analytics (the
/// free-to-play edition); elsewhere every call does nothing.
/// </summary>
public static class Analytics
{
    public static bool enabled { get; private set; }

    static Analytics() => Platform.Hosting.FrameLoop.ResetHooks += () => enabled = false;

    public static void Initialize() => enabled = Core.PlatformDependent.Analytics;

    /// <summary>Passes the player's consent answer on: true stops events from being recorded.</summary>
    public static void LimitUserTracking(bool limit)
    {
        if (enabled) AnalyticsLog.LimitUserTracking = limit;
    }
}
