using Platform.Services;

namespace Game.Garage;

/// <summary>Local notifications through the services layer (a local stand-in on the desktop).</summary>
public sealed class AndroidLocalNotificationService : ILocalNotificationService
{
    public const string LargeIcon = "coin.png";

    public void Clear()
    {
        LocalNotifications.ClearShown();
        LocalNotifications.CancelAll();
    }

    public void Plan(DateTime dateTime, string title, string body) => LocalNotifications.Schedule(title, body, dateTime, LargeIcon);
}
