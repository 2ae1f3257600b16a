/*
 * Runs the HUD against a live car, its stunt detector and a clock, and reads back what the labels,
 * fades and sounds do. The constructor builds that set for each test, and StartRun then picks a
 * mode and starts the clock and the HUD session. From there tests feed in values through
 * timer.AddTime, the hub's fields or direct HUD calls, and step world.Host to let frames pass.
 * Several tests compare the thread's allocation counter before and after such a call, to hold the
 * HUD to making no garbage during play.
 */
using System.Numerics;
using Game.Core;
using Game.Flow;
using Game.Screens;
using Game.Stunts;
using Game.Tests.Core;
using Game.Vehicle;
using Platform.Audio;
using Platform.Scenes;
using Timer = Game.Flow.Timer;

namespace Game.Tests.Screens;

/// <summary>The run's HUD over player 0's car and the run clock, stepped in 1/60 s frames.</summary>
public sealed class HudUITests : IDisposable
{
    private readonly CoreWorld world = new();
    private readonly RecordingAudioBackend audio = new();
    private readonly HudUI hud;
    private readonly Timer timer;
    private readonly VehicleParent car;
    private readonly StuntDetect hub;

    public HudUITests()
    {
        // The recording backend goes in before Audio initializes, so that the sounds end up in the
        // list Played searches.
        AudioEngine.UseBackend(audio);
        new SceneObject("Audio").AddComponent<Audio>().Initialize();
        // Gives the car something to land on; without it the car would keep falling while the
        // clock runs.
        new SceneObject("Ground").AddComponent<Platform.Physics.BoxCollider>().size = new Vector3(200, 1, 200);
        var cars = new SceneObject("Car Manager").AddComponent<Car>();
        cars.Initialize();
        car = cars.SpawnCar(0, new Vector3(0, 1f, 0), Quaternion.Identity)!;
        hub = car.StuntDetect!;
        timer = new SceneObject("Timer").AddComponent<Timer>();
        hud = HudLayout.Build(GuiKit.Canvas("HUD").transform);
        world.Host.Step();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Order matters: the mode is stored and the clock set and handed over before StartGameSession,
    /// so the session begins with both in place. The closing step lets the HUD draw its first
    /// frame.
    /// </summary>
    private void StartRun(ModeName mode, float duration = 60f)
    {
        PlayerData.SelectedMode = (int)mode;
        timer.Setup(duration);
        timer.Set();
        hud.SetTimerReference(timer);
        hud.StartGameSession();
        hud.SetActive(true);
        world.Host.Step();
    }

    /// <summary>
    /// Matches by substring, so a path also catches events whose names merely begin with it.
    /// </summary>
    private List<string> Played(string path) => audio.Calls.Where(c => c.StartsWith("Play ", StringComparison.Ordinal) && c.Contains("event:/" + path)).ToList();

    [Fact]
    public void A_hint_box_is_as_wide_as_its_hint_up_to_the_prompts_width_and_stays_centred_under_the_car()
    {
        StartRun(ModeName.Time);
        var box = hud.tutorial!.hint!.GetComponent<Platform.UI.RectTransform>()!;
        var text = box.sceneObject.GetComponentInChildren<Platform.UI.Text>(includeInactive: true)!;
        // Shows one hint, lets a frame pass for the layout, checks centring and fit, and returns
        // the box's width. The checks therefore run again for each hint measured below.
        float Width(string hint)
        {
            hud.tutorial.DisplayTutorial(3f, hint, force: true, slowTime: false, controls: null);
            world.Host.Step();
            var bounds = box.GetWorldBounds();
            Assert.Equal(Platform.UI.UiScreen.Size.X / 2f, bounds.x + bounds.width / 2f, 1);
            // Text may be wider than its rectangle only once the box has reached its 680 limit,
            // where a long hint has to wrap.
            Assert.True(text.preferredWidth <= text.rectTransform.rect.width || box.sizeDelta.X == 680f, $"{hint} is cut in a {box.sizeDelta.X} box");
            return box.sizeDelta.X;
        }

        float shortBox = Width("Steady!");
        // The lower bound asks for at least 24 units of room beyond the words themselves.
        Assert.InRange(shortBox, text.preferredWidth + 24, 200);
        Assert.Equal(680f, Width("Steady! Hold <color=red>Left Control</color> until the car stops turning, then let go and land it on all four wheels."));
        // Returning to the short hint proves that the box shrinks again and does not just keep the
        // widest size it has had.
        Assert.Equal(shortBox, Width("Steady!"));
    }

    [Fact]
    public void Bonuses_within_a_second_add_up_in_one_text_that_flies_to_the_clock_and_goes()
    {
        StartRun(ModeName.Time);
        timer.AddTime(2);
        world.Host.StepSeconds(0.5f);
        // Half a second after the first bonus, so the two are summed: 2 + 3 reads "+5".
        timer.AddTime(3);
        Assert.Equal("+5", hud.ActiveAddTimeEffect!.text);
        world.Host.Step();
        // Searches the whole scene, so a second bonus text drawn over the first would fail here.
        Assert.Single(SceneObject.FindAllOfType<Platform.UI.Text>(), t => t.text.StartsWith('+') && t.sceneObject.activeInHierarchy);
        world.Host.StepSeconds(1.2f);
        Assert.Null(hud.ActiveAddTimeEffect);
        // The sum starts over once the text has gone, shown again by the same text and tweens: no garbage.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Only the measured call stands between the two readings, because an assert in there could
        // allocate and be counted too.
        timer.AddTime(1);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("+1", hud.ActiveAddTimeEffect!.text);
        Assert.Equal(0, made);
    }

    [Fact]
    public void A_message_slides_in_stays_and_slides_out_and_neither_it_nor_the_first_time_bonus_makes_garbage()
    {
        StartRun(ModeName.Time);
        var label = hud.messageLabel!;
        var rt = label.rectTransform;
        // Kept to show at the end that the slides move the label sideways only.
        float y = rt.anchoredPosition.Y;
        (float x, float alpha) Shown() => (MathF.Round(rt.anchoredPosition.X, 2), MathF.Round(label.alpha, 2));

        long before = GC.GetAllocatedBytesForCurrentThread();
        hud.DoDisplayMessage(0, "CLEAN LANDING");
        timer.AddTime(5);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        Assert.Equal("+5", hud.ActiveAddTimeEffect!.text);

        // Before any frame has passed, the label already waits 50 units to the right, fully
        // transparent.
        Assert.Equal((50f, 0f), Shown());
        world.Host.StepSeconds(0.3f);
        Assert.Equal((0f, 1f), Shown());
        // 1.5 s after the message began it must still be held in place.
        world.Host.StepSeconds(1.2f);
        Assert.Equal((0f, 1f), Shown());
        // A new message mid-way starts over from the right, and its slide out waits its full time again.
        hud.DoDisplayMessage(0, "1 OF 10 FOUND!");
        Assert.Equal(("1 OF 10 FOUND!", 50f, 0f), (label.text, Shown().x, Shown().alpha));
        // This is 3 s after the first message. Had that one's slide out kept its own schedule, the
        // label would be gone by now.
        world.Host.StepSeconds(1.5f);
        Assert.Equal((0f, 1f), Shown());
        // 2.1 s after the restart the label has left to the other side, at -50.
        world.Host.StepSeconds(0.6f);
        Assert.Equal((-50f, 0f), Shown());
        Assert.Equal(y, rt.anchoredPosition.Y);
    }

    [Fact]
    public void Scores_are_rounded_for_the_total_and_truncated_for_the_streak_and_come_back_at_once_after_a_pause()
    {
        StartRun(ModeName.Time);
        // The fractions are chosen to tell the two rules apart: 12.6 rounds up to 13, while 12.9
        // is cut to 12.
        hub.TotalScore = 12.6f;
        hub.StreakScore = 12.9f;
        world.Host.StepSeconds(0.5f);
        Assert.Equal("13", hud.totalScoreLabel!.text);
        Assert.Equal(12, hud.comboTimerWidget!.DisplayedStreakScore);

        hud.SetActive(false);
        hud.SetActive(true);
        // Showing the HUD again blanks the total, and a single frame must bring back the full 13,
        // with no half second to wait.
        Assert.Equal("", hud.totalScoreLabel.text);
        world.Host.Step();
        Assert.Equal("13", hud.totalScoreLabel.text);
    }

    [Fact]
    public void A_stunt_text_the_hub_clears_stays_for_two_seconds_of_game_time()
    {
        StartRun(ModeName.Time);
        // The hub stands still, so only this test writes its stunt text.
        hub.enabled = false;
        hub.StuntString = "Back flip";
        // The HUD needs a frame with the text set; cleared before that, it would never have been
        // seen.
        world.Host.Step();
        hub.StuntString = "";
        // The two waits bracket the limit: at 1.9 s the text is still there, at 2.1 s it is gone.
        world.Host.StepSeconds(1.9f);
        Assert.Equal("Back flip", hud.currentStuntLabel!.text);
        world.Host.StepSeconds(0.2f);
        Assert.Equal("", hud.currentStuntLabel.text);
    }

    [Fact]
    public void A_stunt_line_score_and_clock_changing_every_frame_are_shown_without_garbage()
    {
        StartRun(ModeName.Time);
        hub.enabled = false;
        // The hub's lines are made before counting; the HUD must show them and its own figures without strings.
        var lines = Enumerable.Range(0, 400).Select(i => $"{1000 + i * 7}\n DRIFT").ToArray();
        var labels = new[] { hud.currentStuntLabel!, hud.totalScoreLabel!, hud.remainingTimeLabel! };
        void Frame(int i)
        {
            hub.StuntString = lines[i];
            hub.TotalScore = 1000 + i * 3;
            world.Host.Step();
            // Laying out each label here brings the cost of text layout into the measurement as
            // well.
            foreach (var label in labels) _ = label.Layout(1.5f);
        }
        // A hundred uncounted frames let whatever is made once, such as growing buffers, be made
        // before counting starts.
        for (int i = 0; i < 100; i++) Frame(i);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 100; i < 400; i++) Frame(i);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // The final figures are checked too, since a HUD that had stopped updating would also
        // allocate nothing. The last total is 1000 + 399 * 3 = 2197.
        Assert.Equal(lines[399], hud.currentStuntLabel!.text);
        Assert.Equal(NumberFormat.ScoreToString(1000 + 399 * 3), hud.totalScoreLabel!.text);
        Assert.Equal(timer.Remaining(), hud.remainingTimeLabel!.text);
        Assert.True(bytes == 0, $"300 frames of changing HUD figures allocated {bytes} bytes");
    }

    [Fact]
    public void The_last_three_seconds_tick_the_ten_second_mark_is_announced_and_the_end_sounds()
    {
        var announcer = new SceneObject("Announcer").AddComponent<Announcer>();
        announcer.Initialize();
        // A constant in place of chance makes the announcer behave the same on each run.
        announcer.random = () => 0f;
        StartRun(ModeName.Time, 12f);
        // A 12 s clock stepped for 12.2 s passes through the ten second mark, the last three
        // seconds and the end in one go.
        world.Host.StepSeconds(12.2f);
        Assert.Equal(3, Played("UI/TimerCount").Count);
        Assert.Single(Played("UI/TimerEnd"));
        Assert.Equal("00 sec", hud.remainingTimeLabel!.text);
    }

    [Fact]
    public void A_clock_picked_up_in_free_roam_shows_its_count_without_building_a_text()
    {
        hud.SetTotalClocks(3);
        // The clock is long enough that it cannot run out within the few seconds stepped here.
        StartRun(ModeName.Free, 86400f);
        world.Host.StepSeconds(1f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        timer.AddTime(5);
        // Only the reference is kept, so reading the label between the two pickups adds nothing to
        // the count.
        string one = hud.clocksCollectedText!.text;
        timer.AddTime(5);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(("Clocks 1/3", "Clocks 2/3"), (one, hud.clocksCollectedText.text));
        Assert.Equal(0, made);
    }

    [Fact]
    public void The_last_clock_of_a_hunt_shows_its_time_and_record_without_building_a_text()
    {
        hud.SetTotalClocks(2);
        StartRun(ModeName.Free, 86400f);
        world.Host.StepSeconds(1f);
        timer.AddTime(5);
        // With the second stepped before, the hunt lasts about 62.5 s, which is the "00:01:02."
        // expected below; the digits after the point are left open.
        world.Host.StepSeconds(61.5f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        timer.AddTime(5);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        // The expected text is put together after the counting, from the time the HUD stored,
        // because formatting it makes strings. Its red second line marks a new record.
        float taken = PlayerData.CollectAllClocksTime;
        string expected = GameTexts.Format(HudUI.CollectedTimeKey, TimeHelper.FormatDetailed(taken))
            + "\n<color=red>" + GameTexts.Get(HudUI.HighscoreKey) + "</color>";
        Assert.StartsWith("All clocks in 00:01:02.", hud.clocksCollectedText!.text);
        Assert.Equal(expected, hud.clocksCollectedText.text);
        Assert.Equal(0, made);
    }

    [Fact]
    public void A_total_of_clocks_set_after_the_session_started_is_the_one_the_count_shows()
    {
        hud.SetTotalClocks(3);
        StartRun(ModeName.Free, 86400f);
        // Comes after StartGameSession, so a total copied at the start of the session would still
        // show 3.
        hud.SetTotalClocks(5);

        timer.AddTime(5);

        Assert.Equal("Clocks 1/5", hud.clocksCollectedText!.text);
    }

    [Fact]
    public void Free_roam_counts_clocks_also_under_a_cinematic_shot_and_keeps_only_a_better_collect_all_time()
    {
        hud.SetTotalClocks(2);
        StartRun(ModeName.Free, 86400f);
        Assert.Equal("Clocks 0/2", hud.clocksCollectedText!.text);
        // In free roam the clock runs on but its panel stays hidden.
        Assert.False(hud.remainingTimePanel!.activeSelf);
        world.Host.StepSeconds(3f);
        timer.AddTime(5);
        Assert.Equal("Clocks 1/2", hud.clocksCollectedText.text);
        // A cinematic shot hides the HUD; the clock picked up meanwhile still counts.
        hud.SetActive(false);
        // 3 s before and 2 s during the shot make 5 s in all, so time under the hidden HUD counts
        // towards the result.
        world.Host.StepSeconds(2f);
        timer.AddTime(5);
        Assert.Equal(2, hud.CurrentClocks);
        Assert.StartsWith("All clocks in 00:00:05", hud.clocksCollectedText.text);
        Assert.Contains("<color=red>", hud.clocksCollectedText.text);
        float best = PlayerData.CollectAllClocksTime;
        // The small margin allows for the single frames stepped around the 5 s.
        Assert.InRange(best, 5f, 5.1f);

        // A slower second run changes nothing stored.
        hud.SetActive(true);
        // A new session sets the clock count back, and the timer is wound up again so the hunt is
        // timed afresh.
        hud.StartGameSession();
        timer.Setup(86400f);
        timer.Set();
        // Both clocks are picked up after 8 s, slower than the stored 5 s, so neither the red line
        // nor the stored time may change.
        world.Host.StepSeconds(8f);
        timer.AddTime(5);
        timer.AddTime(5);
        Assert.DoesNotContain("<color=red>", hud.clocksCollectedText.text);
        Assert.Equal(best, PlayerData.CollectAllClocksTime);
    }

    [Fact]
    public void A_message_slides_in_holds_and_is_gone_after_two_seconds_and_a_reset_fades_the_screen()
    {
        StartRun(ModeName.Time);
        hud.DoDisplayMessage(0, "");
        Assert.Equal("", hud.messageLabel!.text);
        hud.DoDisplayMessage(3, "Gate 1 of 4");
        world.Host.StepSeconds(1f);
        Assert.Equal("Gate 1 of 4", hud.messageLabel.text);
        Assert.Equal(1f, hud.messageLabel.alpha, 2);
        Assert.Equal(0f, hud.messageLabel.rectTransform.anchoredPosition.X, 1);
        // 2.1 s have passed since the message, just over its two seconds on screen.
        world.Host.StepSeconds(1.1f);
        Assert.Equal(0f, hud.messageLabel.alpha, 2);

        var fade = hud.resetFadeImage!.GetComponent<Platform.UI.Image>()!;
        Car.Instance!.RespawnCar(0);
        // The fade must be fully opaque half a second after the respawn and fully clear a second
        // later.
        world.Host.StepSeconds(0.5f);
        Assert.Equal(1f, fade.alpha, 2);
        world.Host.StepSeconds(1f);
        Assert.Equal(0f, fade.alpha, 2);
    }

    // Over Christmas the sky is white, and the HUD's own white and pale texts vanish into it unless they lie on a
    // panel or carry a dark outline.
    [Fact]
    public void Every_hud_text_that_lies_straight_over_the_world_has_a_dark_outline()
    {
        StartRun(ModeName.Time);
        var root = hud.transform;
        // Offenders are gathered by name so that one failure lists them all.
        var bare = new List<string>();
        foreach (var text in hud.GetComponentsInChildren<Platform.UI.Text>(includeInactive: true))
        {
            if (OnPanel(text.transform, root)) continue;
            var o = text.outlineColor;
            // The weighted sum approximates brightness as the eye sees it: pure blue gives 0.11
            // and passes as dark, pure red gives 0.3 and does not. An outline too faint or too
            // thin fails as well.
            bool dark = o.a >= 0.8f && 0.3f * o.r + 0.59f * o.g + 0.11f * o.b < 0.2f && text.outlineWidth >= 1.5f;
            if (!dark) bare.Add(text.transform.parent?.sceneObject.name + "/" + text.sceneObject.name);
        }
        Assert.Empty(bare);
    }

    // The quests' "3 OF 6 FOUND!" lines land here; they must not cover the tutorial hint, the stunt text or the car,
    // which the chase camera frames from about 60 % of the screen's height down.
    [Fact]
    public void The_message_line_sits_under_the_hint_and_the_stunt_text_and_above_the_car()
    {
        StartRun(ModeName.Time);
        var message = hud.messageLabel!.rectTransform.GetWorldBounds();
        var hint = hud.tutorial!.hint!.GetComponent<Platform.UI.RectTransform>()!.GetWorldBounds();
        var stunt = hud.currentStuntLabel!.rectTransform.GetWorldBounds();
        Assert.False(message.Overlaps(hint), "the message covers the tutorial hint");
        Assert.False(message.Overlaps(stunt), "the message covers the stunt text");
        // The lower edge of the message, in pixels from the top. At a height of 1080 it has to
        // stay above 594.
        float bottom = Platform.UI.UiScreen.ToScreen(new Vector2(0, message.y)).Y;
        Assert.True(bottom < 0.55f * Platform.UI.UiScreen.Size.Y, $"the message reaches down to {bottom} px, over the car");
    }

    private static bool OnPanel(Platform.Scenes.Transform text, Platform.Scenes.Transform root)
    {
        // Climbs from the text's parent and stops short of the HUD root, so an image on the root
        // itself does not count as a panel.
        for (var t = text.parent; t is not null && t != root; t = t.parent)
        {
            if (Opaque(t)) return true;
            // A panel's face, or a strip laid behind the words beside them.
            if (t.Find("Face") is { } face && Opaque(face)) return true;
            if (t.Find("Backing") is { } backing && Opaque(backing)) return true;
        }
        return false;

        // An image at least half opaque counts as a backing; an object without an image does not.
        static bool Opaque(Platform.Scenes.Transform t) => t.sceneObject.GetComponent<Platform.UI.Image>() is { } image && image.color.a >= 0.5f;
    }
}
