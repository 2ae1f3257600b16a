namespace Game.Garage;

/// <summary>
/// The scheduler of the free-coins notification. Start-up creates the platform service; the store's timer schedules
/// through it.
/// </summary>
public static class LocalNotificationManager
{
    /// <summary>Hour of the day before which no notification fires.</summary>
    public const int NO_NOTIFICATIONS_BEFORE = 12;

    public static ILocalNotificationService? service { get; private set; }

    static LocalNotificationManager() => Platform.Scenes.Runtime.ResetHooks += () => service = null;

    public static void Initialize() => service = new AndroidLocalNotificationService();
}
