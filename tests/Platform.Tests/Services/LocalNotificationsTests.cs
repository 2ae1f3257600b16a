/*
 * Checks that LocalNotifications keeps its schedule on disk, fires an entry when its time comes,
 * and recovers from a damaged file. Time comes from a replaceable Clock that reads the test's now
 * field, so a test moves time by assigning the field and then steps frames to let due entries
 * fire.
 */
using Platform.Hosting;
using Platform.Services;

namespace Platform.Tests.Services;

public sealed class LocalNotificationsTests : IDisposable
{
    private readonly HeadlessWorld world = new();
    private DateTime now = new(2026, 3, 1, 22, 30, 0);

    /// <summary>
    /// The lambda reads the field at each call, so a later change to now is seen without setting
    /// the clock again.
    /// </summary>
    public LocalNotificationsTests() => LocalNotifications.Clock = () => now;

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_scheduled_notification_survives_a_restart_and_fires_once_its_time_has_come()
    {
        LocalNotifications.Schedule("title", "body", now.AddHours(2), "coin.png");

        world.Restart();
        // Set again after the restart so that the test's time is in force before anything is read
        // or stepped.
        LocalNotifications.Clock = () => now;
        var pending = Assert.Single(LocalNotifications.Pending);
        Assert.Equal(("title", "body", now.AddHours(2), "coin.png"), (pending.Title, pending.Body, pending.FireDate, pending.LargeIcon));

        LocalNotification? fired = null;
        LocalNotifications.Fired += n => fired = n;
        world.Host.StepFrames(2);
        Assert.Null(fired);
        // The clock now equals the fire date exactly, so an entry is due at its time and not only
        // after it.
        now = now.AddHours(2);
        world.Host.StepFrames(2);
        Assert.Equal("body", fired!.Body);
        Assert.Empty(LocalNotifications.Pending);
        Assert.Single(LocalNotifications.Shown);
        LocalNotifications.ClearShown();
        Assert.Empty(LocalNotifications.Shown);
    }

    [Fact]
    public void Cancelling_removes_every_scheduled_notification_on_disk_too()
    {
        LocalNotifications.Schedule("a", "b", now.AddMinutes(1));
        LocalNotifications.Schedule("c", "d", now.AddMinutes(2));
        LocalNotifications.CancelAll();
        // Entries removed only from memory would come back here when the schedule is read from
        // disk.
        world.Restart();
        Assert.Empty(LocalNotifications.Pending);
    }

    [Fact]
    public void A_damaged_schedule_file_is_kept_aside_and_scheduling_starts_empty()
    {
        // The array is never closed, so parsing fails when Pending is read on the next line.
        File.WriteAllText(Path.Combine(world.DataFolder, LocalNotifications.FileName), "[1,2");
        Assert.Empty(LocalNotifications.Pending);
        Assert.Single(Directory.GetFiles(world.DataFolder, LocalNotifications.FileName + ".corrupt-*"));
        LocalNotifications.Schedule("t", "b", now.AddMinutes(5));
        Assert.Single(LocalNotifications.Pending);
    }
}
