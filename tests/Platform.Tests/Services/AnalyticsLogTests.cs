/*
 * Tests the analytics log, which appends one JSON object per line to a file in the world's data
 * folder. The tests cover the line format, writing on a worker with WriteBehind, the choice to
 * limit tracking, and a file that cannot be written. Send returns whether the event was taken,
 * which is checked against the file and RecordedCount. Clock can be replaced to give events known
 * times; with WriteBehind on, FinishWrites or a quit has to come before the file is read.
 */
using System.Text.Json;
using Platform.Hosting;
using Platform.Services;

namespace Platform.Tests.Services;

public sealed class AnalyticsLogTests : IDisposable
{
    private readonly HeadlessWorld world = new();

    public void Dispose() => world.Dispose();

    private string LogFile => Path.Combine(world.DataFolder, AnalyticsLog.FileName);

    [Fact]
    public void Events_are_appended_as_json_lines_with_their_fields_in_order()
    {
        // A fixed UTC time lets the test compare the whole time string, down to .000Z.
        AnalyticsLog.Clock = () => new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        Assert.True(AnalyticsLog.Send("gameStart"));
        Assert.True(AnalyticsLog.Send("gameOver", new KeyValuePair<string, object?>[]
        {
            new("level", "City"), new("sessionScore", 1234.5f), new("totalCoins", 700), new("note", "a\"b\nc"),
        }));
        var lines = File.ReadAllLines(LogFile);
        // The newline inside note must be escaped, or the two events would take three lines here.
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("gameStart", first.RootElement.GetProperty("event").GetString());
        Assert.Equal("2026-01-02T03:04:05.000Z", first.RootElement.GetProperty("time").GetString());
        Assert.False(first.RootElement.TryGetProperty("fields", out _));
        using var second = JsonDocument.Parse(lines[1]);
        var fields = second.RootElement.GetProperty("fields");
        Assert.Equal(new[] { "level", "sessionScore", "totalCoins", "note" }, fields.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1234.5, fields.GetProperty("sessionScore").GetDouble());
        Assert.Equal("a\"b\nc", fields.GetProperty("note").GetString());
    }

    // Written behind play, the lines are the ones a write in the call makes, in the order sent, with each event's time
    // and values as they were when it was sent; quitting waits for them, and a reset turns the worker off again.
    [Fact]
    public void Events_written_behind_reach_the_file_in_order_as_they_were_sent()
    {
        var clock = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        AnalyticsLog.Clock = () => clock;
        // One shared builder, changed after each Send below, so a worker that turned it into text
        // late would write too many exclamation marks.
        var note = new System.Text.StringBuilder("first");
        KeyValuePair<string, object?>[] Fields(int i) => new KeyValuePair<string, object?>[] { new("i", i), new("score", i * 0.5f), new("note", note) };
        for (int i = 0; i < 40; i++) Assert.True(AnalyticsLog.Send("e" + i, Fields(i)));
        // These 40 lines were written during the calls. The file is then deleted so that the
        // second batch starts from nothing.
        string[] inCall = File.ReadAllLines(LogFile);
        File.Delete(LogFile);

        AnalyticsLog.WriteBehind = true;
        for (int i = 0; i < 40; i++)
        {
            Assert.True(AnalyticsLog.Send("e" + i, Fields(i)));
            // Moves on after the event is sent, so event i must carry 5 + i seconds and i
            // exclamation marks. The last has 44 seconds, so no minute rolls over.
            clock = clock.AddSeconds(1);
            note.Append('!');
        }
        AnalyticsLog.FinishWrites();
        string[] behind = File.ReadAllLines(LogFile);
        Assert.Equal(inCall.Length, behind.Length);
        for (int i = 0; i < behind.Length; i++)
        {
            using var line = JsonDocument.Parse(behind[i]);
            Assert.Equal("e" + i, line.RootElement.GetProperty("event").GetString());
            Assert.Equal(new DateTime(2026, 1, 2, 3, 4, 5 + i, DateTimeKind.Utc).ToString("yyyy-MM-ddTHH:mm:ss.fffZ"), line.RootElement.GetProperty("time").GetString());
            Assert.Equal("first" + new string('!', i), line.RootElement.GetProperty("fields").GetProperty("note").GetString());
        }
        // Whole lines can be compared for the first event alone, because the clock and the note
        // had not yet moved when it was sent.
        Assert.Equal(inCall[0], behind[0]);
        // 40 written in the call and 40 behind; deleting the file does not lower the count.
        Assert.Equal(80, AnalyticsLog.RecordedCount);

        for (int i = 0; i < 20; i++) AnalyticsLog.Send("quit" + i);
        world.Host.Quit();
        // The 40 lines already there plus these 20, without FinishWrites: Quit does the waiting.
        Assert.Equal(60, File.ReadAllLines(LogFile).Length);
        world.Restart();
        Assert.False(AnalyticsLog.WriteBehind);
    }

    [Fact]
    public void Limited_tracking_records_nothing_and_the_choice_holds_after_a_restart()
    {
        AnalyticsLog.LimitUserTracking = true;
        world.Restart();
        Assert.True(AnalyticsLog.LimitUserTracking);
        Assert.False(AnalyticsLog.Send("gameStart"));
        Assert.False(File.Exists(LogFile));

        AnalyticsLog.LimitUserTracking = false;
        Assert.True(AnalyticsLog.Send("gameStart"));
        Assert.Single(File.ReadAllLines(LogFile));
    }

    [Fact]
    public void A_log_that_cannot_be_written_reports_failure_without_throwing()
    {
        // A folder with the log's name stands where the file should be, so opening it for writing
        // fails.
        Directory.CreateDirectory(LogFile);
        Assert.False(AnalyticsLog.Send("gameStart"));
        Assert.False(AnalyticsLog.Send("gameStart"));
        Assert.Equal(1, Platform.Scenes.Log.WarningCount); // said once, not per event
        Assert.Equal(0, AnalyticsLog.RecordedCount);
    }
}
