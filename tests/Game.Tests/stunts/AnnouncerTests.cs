/*
 * Feeds the announcer reports and reads back which lines it played, from the calls recorded by a
 * fake audio backend. Two things decide whether a line is heard: a gate that needs three seconds
 * of real time since the last line, and a chance drawn through a replaceable random function.
 * Tests control the first by stepping the world and the second by queueing draws. Most wait 3.1 s
 * first, because the gate starts closed.
 */
using Game.Core;
using Game.Stunts;
using Game.Vehicle;
using Platform.Audio;
using Platform.Scenes;

namespace Game.Tests.Stunts;

/// <summary>The announcer over the shipped lines: its real-time gate, its chances and the once-per-run reminder.</summary>
public sealed class AnnouncerTests : IDisposable
{
    private readonly StuntWorld world = new();
    private readonly RecordingAudioBackend audio = new();
    private readonly Announcer announcer;
    private readonly Queue<float> draws = new();

    public AnnouncerTests()
    {
        // The recording backend goes in before Audio is initialized, so that the audio set up here
        // already talks to it.
        AudioEngine.UseBackend(audio);
        new SceneObject("Audio").AddComponent<Audio>().Initialize();
        announcer = new SceneObject("Announcer").AddComponent<Announcer>();
        announcer.Initialize();
        // Each chance draws the next value; with none queued every chance comes up.
        announcer.random = () => draws.Count > 0 ? draws.Dequeue() : 0f;
    }

    public void Dispose() => world.Dispose();

    /// <summary>The lines played so far, by event name.</summary>
    private List<string> Said()
        => audio.Calls.Where(c => c.StartsWith("Play ", StringComparison.Ordinal) && c.Contains("event:/Announcer/"))
            .Select(c => c[(c.IndexOf("event:/Announcer/", StringComparison.Ordinal) + "event:/Announcer/".Length)..])
            .ToList();

    /// <summary>
    /// Rounding keeps a float quotient just under a whole number from losing a step.
    /// </summary>
    private void Seconds(float s) => world.StepFixed((int)MathF.Round(s / StuntWorld.Step));

    /// <summary>
    /// Traced: the report at 0 s is refused, Go plays at 3.1 s, the new car comes 2 s after Go and
    /// is refused, and the highscore comes 3.2 s after Go and plays.
    /// </summary>
    [Fact]
    public void Nothing_is_said_in_the_first_three_seconds_and_then_at_most_one_line_every_three_seconds_of_real_time()
    {
        announcer.ReportRunStarted();
        Seconds(3.1f);
        announcer.ReportRunStarted();
        Seconds(2f);
        announcer.ReportWonNewCar();
        Time.timeScale = 0f;
        Seconds(1.2f);
        // Paused, yet real time ran on: the gate is open again.
        announcer.ReportNewHighscore();
        Time.timeScale = 1f;

        Assert.Equal(new[] { "Go", "NewHighscore" }, Said());
    }

    [Fact]
    public void The_almost_out_of_time_line_is_tried_once_per_run_even_when_the_first_try_fell_in_the_gap()
    {
        Seconds(3.1f);
        announcer.ReportRunEnded();
        // TimeUp has just played, so this try is refused by the gate, yet it uses up the run's
        // only try. That is why the next one stays silent although the gate is open again.
        announcer.ReportTenSecondsRemaining();
        Seconds(3.1f);
        announcer.ReportTenSecondsRemaining();
        Assert.Equal(new[] { "TimeUp" }, Said());

        announcer.ResetAnnouncer();
        // No wait is needed after the reset: the refused tries did not restart the gap, which
        // still runs from TimeUp.
        announcer.ReportTenSecondsRemaining();
        Assert.Equal(new[] { "TimeUp", "AlmostOutOfTime" }, Said());
    }

    /// <summary>
    /// A draw must lie below the chance, so a draw equal to it stays silent. The silent rows that
    /// draw 0 show that a condition refused the line, not luck: a jump of exactly 30, or a lost
    /// streak.
    /// </summary>
    public static TheoryData<string, Action<Announcer>, float, string?> Chances => new()
    {
        // case, report, the chance's draw, line said
        { "jump at the high point 30", a => a.ReportJump(30f), 0f, null },
        { "jump above 30, draw under 0.4", a => a.ReportJump(30.5f), 0.39f, "Jump" },
        { "jump above 30, draw at 0.4", a => a.ReportJump(60f), 0.4f, null },
        { "reset, draw under 0.5", a => a.ReportReset(), 0.49f, "Reset" },
        { "reset, draw at 0.5", a => a.ReportReset(), 0.5f, null },
        { "clean landing", a => a.ReportCleanLanding(), 0.2f, "CleanLanding" },
        { "banked streak", a => a.OnComboEnded(0, true), 0.1f, "OutOfControl" },
        { "lost streak", a => a.OnComboEnded(0, false), 0f, null },
        { "multiplier +1 (curve 0.1)", a => a.OnMultiplierIncreased(0, 1, 2), 0.05f, "Combo" },
        { "multiplier +1, draw over the curve", a => a.OnMultiplierIncreased(0, 1, 2), 0.2f, null },
        { "multiplier +5 (curve 1)", a => a.OnMultiplierIncreased(0, 5, 8), 0.99f, "Combo" },
        { "crash", a => a.OnPlayerCrashed(0), 0f, "Quolt" },
        { "challenge finished", a => a.ReportChallengeComplete(), 0f, "YouDidIt" },
    };

    [Theory]
    [MemberData(nameof(Chances))]
    public void Each_line_plays_on_its_chance(string @case, Action<Announcer> report, float draw, string? line)
    {
        // Gets past the opening gap, without which every row would be silent and the rows
        // expecting null would prove nothing.
        Seconds(3.1f);
        draws.Enqueue(draw);
        report(announcer);
        Assert.True((line is null ? Array.Empty<string>() : new[] { line }).SequenceEqual(Said()), @case);
    }

    [Fact]
    public void The_announcer_follows_the_cars_of_the_last_setup_only()
    {
        var car = TestCarBuilder.Build(new System.Numerics.Vector3(0, 1, 0), System.Numerics.Quaternion.Identity);
        StuntDetect.AddDetectorsTo(car.sceneObject);
        var hub = car.StuntDetect!;
        hub.DetectStunts = true;
        GlobalControl.maxMultiplierStatic = 10;
        Seconds(3.1f);

        announcer.ResetAnnouncer();
        announcer.Setup(new[] { car });
        hub.IncreaseMultiplier(3);
        // Opens the gate again, so the silence after the second increase can only come from the
        // reset having let go of the car. No draw is queued, so the chance would come up.
        Seconds(3.1f);
        announcer.ResetAnnouncer();
        hub.IncreaseMultiplier(3);

        Assert.Equal(new[] { "Combo" }, Said());
    }

    [Fact]
    public void Every_line_is_a_shipped_sound_on_the_announcer_bus()
    {
        string[] lines =
        {
            announcer.GoEvent, announcer.QuoltEvent, announcer.ComboEvent, announcer.TimeUpEvent, announcer.NewCarEvent,
            announcer.NewHighscoreEvent, announcer.JumpEvent, announcer.ResetEvent, announcer.CleanLandingEvent,
            announcer.YouDidItEvent, announcer.OutOfControlEvent, announcer.AlmostOutOfTimeEvent,
        };
        // Twelve distinct paths mean that no two lines share a sound by mistake.
        Assert.Equal(12, lines.Distinct().Count());
        Assert.All(lines, path =>
        {
            Assert.True(AudioEngine.EventExists(path), path);
            Assert.Equal(Audio.AnnouncerBus, AudioEngine.Table.Find(path)!.bus);
        });
        Assert.False(AudioEngine.GetBus(Audio.AnnouncerBus).Mute);
    }
}
