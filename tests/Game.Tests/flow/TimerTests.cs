/*
 * Steps a countdown clock frame by frame and checks both what it announces and what it says is
 * left. The constructor subscribes to the clock's three events and writes each as a line into one
 * shared list, so a test can check the order across events as well as their number. Start must
 * come before Run, because it sets the 0.1 s frame that Run's ten frames per second count on.
 * Tests that care only about later events clear the list midway.
 */
using Game.Flow;
using Timer = Game.Flow.Timer;
using Game.Tests.Core;
using Platform.Scenes;

namespace Game.Tests.Flow;

public sealed class TimerTests : IDisposable
{
    private readonly CoreWorld world = new();
    private readonly Timer timer;
    private readonly List<string> heard = new();

    public TimerTests()
    {
        timer = new SceneObject("Timer").AddComponent<Timer>();
        timer.OnSecondPassed += s => heard.Add("second " + s);
        timer.OnTimerFinished += () => heard.Add("finished");
        timer.OnTimeAdded += s => heard.Add("added " + s);
    }

    public void Dispose() => world.Dispose();

    // Steps in frames of 0.1 s so each second boundary falls on a frame of its own.
    private void Run(float seconds) => world.Host.StepFrames((int)MathF.Round(seconds * 10f));

    private void Start(float duration)
    {
        world.Host.FrameSeconds = 0.1f;
        timer.Setup(duration);
        timer.Set();
    }

    [Fact]
    public void A_minute_reports_each_second_and_finishes_once_with_a_last_zero()
    {
        Start(60f);
        // One second more than the clock holds, so a repeated finish or a report below zero would
        // show up in the list.
        Run(61f);
        var seconds = heard.Where(h => h.StartsWith("second")).ToList();
        // Rounded up: the first tenth of a second already reports 60 left, the last boundary 0.
        Assert.Equal(Enumerable.Range(0, 61).Select(i => "second " + (60 - i)), seconds);
        Assert.Single(heard, "finished");
        // The finish comes first in its frame, then the last boundary with nothing left.
        Assert.Equal(new[] { "finished", "second 0" }, heard.TakeLast(2));
        // Passed time stops at the duration, though 61 s were stepped.
        Assert.Equal(60f, timer.PassedSeconds(), 3);
        Assert.Equal(0, timer.SecRemaining());
        Assert.True(timer.IsPaused());
    }

    [Fact]
    public void Follows_scaled_game_time_and_stands_still_at_time_scale_zero()
    {
        Start(30f);
        Time.timeScale = 0.5f;
        Run(4f); // two seconds of game time
        Assert.Equal(28, timer.SecRemaining());
        int before = heard.Count;
        Time.timeScale = 0f;
        Run(10f);
        Assert.Equal(28, timer.SecRemaining());
        Assert.Equal(before, heard.Count);
        Time.timeScale = 1f;
        // Full speed again takes 28 to 27; had the frozen 10 s counted, far less would be left.
        Run(1f);
        Assert.Equal(27, timer.SecRemaining());
    }

    [Fact]
    public void Added_seconds_push_the_finish_back_and_are_reported_even_when_zero()
    {
        Start(20f);
        Run(10f);
        timer.AddTime(5);
        timer.AddTime(0);
        Assert.Equal(new[] { "added 5", "added 0" }, heard.Where(h => h.StartsWith("added")));
        heard.Clear();
        // 10 of 20 s are used and 5 added, so the countdown goes on from 15.
        Run(2f);
        Assert.Equal(new[] { "second 15", "second 14" }, heard);
        // Brings the total to 24.9 s of the 25 now allowed; the 0.2 s after it crosses the end.
        Run(12.9f);
        Assert.DoesNotContain("finished", heard);
        Run(0.2f);
        Assert.Contains("finished", heard);
    }

    [Fact]
    public void A_paused_clock_still_loses_the_game_time_that_passed_meanwhile()
    {
        Start(40f);
        Run(20f);
        timer.Pause();
        Run(5f);
        Assert.Equal(20, timer.SecRemaining());
        timer.Continue();
        // One frame after the pause is enough to take off the 5 s: 25.1 of 40 s have passed, and
        // 14.9 rounds up to 15.
        world.Host.Step();
        Assert.Equal(15, timer.SecRemaining());
    }

    [Fact]
    public void Finishing_by_hand_reports_the_finish_at_once_and_no_second()
    {
        Start(30f);
        Run(3.5f);
        heard.Clear();
        timer.Finish();
        Assert.Equal(new[] { "finished" }, heard);
        // Two more seconds would bring reports, or a second finish, if the clock were still
        // running.
        Run(2f);
        Assert.Equal(new[] { "finished" }, heard);
    }

    [Theory]
    [InlineData(9.2f, "10 sec")]
    [InlineData(0.4f, "01 sec")]
    [InlineData(75f, "75 sec")]
    public void Remaining_text_rounds_up_to_two_digits_at_least(float left, string text)
    {
        // No frame is stepped, so the text must be right as soon as the clock is set. 0.4 rounds
        // up to 1 and is padded to 01, while 75 stays in seconds and is not split into minutes.
        Start(left);
        Assert.Equal(text, timer.Remaining());
    }

    [Fact]
    public void Every_run_announces_its_first_second_even_after_a_run_left_in_its_first_second()
    {
        Start(60f);
        Run(0.5f);
        Assert.Equal(new[] { "second 60" }, heard);
        heard.Clear();
        // A new run on the same clock: its first second is announced again.
        timer.Setup(60f);
        // The new run opens with the same number the old one last announced, 60, so a clock that
        // compared against the old number would stay silent here.
        timer.Set();
        Run(0.5f);
        Assert.Equal(new[] { "second 60" }, heard);
    }
}
