namespace Game.Garage;

/// <summary>What the game needs of the platform's local notifications.</summary>
public interface ILocalNotificationService
{
    /// <summary>Removes shown notifications and cancels every scheduled one.</summary>
    void Clear();

    /// <summary>Schedules one notification at a local date and time.</summary>
    void Plan(DateTime dateTime, string title, string body);
}
