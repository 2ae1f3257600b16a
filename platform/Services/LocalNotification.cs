namespace Platform.Services;

/// <summary>One scheduled local notification.</summary>
/// <param name="Id">Given by <see cref="LocalNotifications.Schedule"/>, unique within the pending list.</param>
/// <param name="Title">Headline.</param>
/// <param name="Body">Alert text.</param>
/// <param name="FireDate">Local date and time it fires.</param>
/// <param name="LargeIcon">Icon file name, or null.</param>
public sealed record LocalNotification(int Id, string Title, string Body, DateTime FireDate, string? LargeIcon);
