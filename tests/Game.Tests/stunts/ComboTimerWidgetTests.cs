/*
 * Plays streaks on the HUD widget and checks its labels, bar and animations at chosen moments.
 * Most tests call the widget's update methods directly, in the way a hub would, and step the world
 * to let the animations run; the last one binds it to a real hub and lets the car drive it. Three
 * tests also measure heap allocation, which must be zero while a streak plays. The language texts
 * and the multiplier cap are static state, set before the widget is built.
 */
using System.Numerics;
using Game.Core;
using Game.Stunts;
using Game.Vehicle;
using Platform.Scenes;
using Platform.UI;

namespace Game.Tests.Stunts;

/// <summary>The HUD's streak display: count-up, multiplier label and pop, and the cool-down fill and flash.</summary>
public sealed class ComboTimerWidgetTests : IDisposable
{
    private readonly StuntWorld world = new();
    private readonly ComboTimerWidget widget;

    public ComboTimerWidgetTests()
    {
        // The texts must be there before Build, since the widget looks up its max word then.
        new SceneObject("Texts").AddComponent<Localization>().Initialize();
        GlobalControl.maxMultiplierStatic = 10;
        widget = ComboTimerWidget.Build(GuiKit.Canvas("HUD").transform, 0, 0, 600, 70);
    }

    public void Dispose() => world.Dispose();

    private void Seconds(float s) => world.StepFixed((int)MathF.Round(s / StuntWorld.Step));

    private string ScoreLabel => widget.comboTimerText!.text;

    [Fact]
    public void The_score_counts_up_in_steps_of_a_fifth_of_a_second_taking_the_latest_value_at_each_new_step()
    {
        widget.UpdateScore(1000);
        Seconds(0.1f);
        int halfway = widget.DisplayedStreakScore;
        Assert.InRange(halfway, 1, 999);
        // Arrives halfway through the step to 1000 and does not redirect it: at 0.22 s the label
        // still shows exactly 1000.
        widget.UpdateScore(1500);
        Seconds(0.12f);
        // The thousands separator follows the culture, so a dot is read as a comma.
        Assert.Equal((1000, "1,000"), (widget.DisplayedStreakScore, ScoreLabel.Replace('.', ',')));

        widget.UpdateScore(2500);
        Seconds(0.22f);
        Assert.Equal(2500, widget.DisplayedStreakScore);

        widget.UpdateScore(4000);
        // A zero does not wait for the running step: two steps of 0.2 s would not fit into the 0.3
        // s that follow, yet the label is empty by then.
        widget.UpdateScore(0);
        Seconds(0.3f);
        Assert.Equal((0, ""), (widget.DisplayedStreakScore, ScoreLabel));
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "")]
    [InlineData(2, "*2")]
    [InlineData(9, "*9")]
    [InlineData(10, "*10 MAX")]
    public void The_multiplier_shows_from_two_with_the_max_suffix_at_the_cap(int multiplier, string label)
    {
        widget.UpdateMultiplier(multiplier);
        // The real multiply sign is swapped for a star, so the expected labels don't depend on
        // which character is used.
        Assert.Equal(label, widget.multiplierText!.text.Replace(StuntTexts.MultiplySymbol, "*"));
    }

    [Theory]
    [InlineData(SystemLanguage.German, "", " max")]
    [InlineData(SystemLanguage.English, "", " max")]
    [InlineData(SystemLanguage.English, "TOP", " TOP")]
    public void A_max_word_without_any_usable_text_keeps_the_built_in_word(SystemLanguage language, string value, string shown)
    {
        // German has no fallback; an empty English text has none to fall back to either.
        var loc = Localization.Instance!;
        loc.CurrentLanguage = language;
        loc.LocalizationModel = new LocalizationModel
        {
            LocalizationMaps = { new LocalizationMap(ComboTimerWidget.MaxMultiplierKey, new[] { new Translation(SystemLanguage.English, Localization.Platform.Default, value) }) },
        };
        // A second widget is built because the first took its word before the model was replaced.
        // The expected words start with the space that parts them from the number.
        var other = ComboTimerWidget.Build(GuiKit.Canvas("Other HUD").transform, 0, 0, 600, 70);
        Assert.Equal(shown, other.maxString);
    }

    [Fact]
    public void A_new_multiplier_pops_a_white_copy_that_grows_fades_and_hides()
    {
        var pop = widget.multiplierFadeText!;
        widget.UpdateMultiplier(2);
        Assert.True(pop.sceneObject.activeSelf);
        Assert.Equal((pop.text, 1f), (widget.multiplierText!.text, pop.color.a));
        // Caught in mid-flight: at 0.4 s the copy is both larger and partly faded, and by 0.9 s it
        // has gone.
        Seconds(0.4f);
        Assert.InRange(pop.transform.localScale.X, 1.5f, 3.4f);
        Assert.InRange(pop.color.a, 0.05f, 0.95f);
        Seconds(0.5f);
        Assert.False(pop.sceneObject.activeSelf);

        // The same multiplier again is no change; a drop below 2 hides the label and the copy.
        widget.UpdateMultiplier(2);
        Assert.False(pop.sceneObject.activeSelf);
        widget.UpdateMultiplier(3);
        Assert.True(pop.sceneObject.activeSelf);
        widget.UpdateMultiplier(0);
        Assert.Equal("", widget.multiplierText.text);
        Assert.False(pop.sceneObject.activeSelf);
    }

    [Fact]
    public void The_pop_grows_away_from_the_streak_score_and_never_covers_it()
    {
        var pop = widget.multiplierFadeText!;
        var score = widget.comboTimerText!.GetComponent<RectTransform>()!.GetWorldBounds();
        widget.UpdateMultiplier(3);
        var start = pop.GetComponent<RectTransform>()!.GetWorldBounds();
        // Late enough for the copy to be near its widest, early enough for it still to be shown.
        // The scale check makes sure that a grown copy is compared.
        Seconds(0.75f);
        Assert.True(pop.transform.localScale.X > 3f);
        var grown = pop.GetComponent<RectTransform>()!.GetWorldBounds();
        // The left edge stays put, so all the growth goes to the right, away from the score.
        Assert.Equal(start.x, grown.x, 1);
        Assert.True(grown.x >= score.xMax, $"pop from {grown.x}, score up to {score.xMax}");
    }

    /// <summary>
    /// The argument counts the seconds left before banking; at 4 and 3 the fill, punch and flash
    /// have not begun.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(3)]
    public void An_early_cool_down_pulse_only_resets_the_visuals(int seconds)
    {
        widget.SetCombo(seconds);
        Seconds(0.5f);
        Assert.Equal((0f, false), (widget.comboTimerImage!.fillAmount, widget.Flashing));
        Assert.Equal(Vector3.One, widget.comboTimerText!.transform.localScale);
        Assert.Equal(Color.white, widget.comboTimerText.color);
    }

    [Fact]
    public void Two_seconds_before_banking_the_bar_fills_and_in_the_last_second_bar_and_labels_flash_red()
    {
        var bar = widget.comboTimerImage!;
        widget.SetCombo(2);
        Seconds(0.1f);
        // The pulse also punches the score label, so shortly after it the scale is off 1.
        Assert.NotEqual(Vector3.One, widget.comboTimerText!.transform.localScale);
        Seconds(0.9f);
        // The fill takes two seconds, so one second in it stands at about half.
        Assert.InRange(bar.fillAmount, 0.45f, 0.55f);
        Assert.False(widget.Flashing);

        widget.SetCombo(1);
        Seconds(0.2f);
        Assert.True(widget.Flashing);
        // White turns to red by losing green while red stays high, hence the two limits.
        Assert.True(bar.color.g < 0.2f && bar.color.r > 0.9f, $"bar {bar.color}");
        Assert.True(widget.comboTimerText.color.g < 0.2f);
        Seconds(1f);
        // The fill begun by the pulse at 2 has now had 2.2 s and is full; the pulse at 1 did not
        // restart it.
        Assert.Equal(1f, bar.fillAmount, 2);

        widget.ResetVisuals();
        widget.ResetFill();
        Seconds(0.3f);
        Assert.Equal((false, 0f), (widget.Flashing, bar.fillAmount));
        Assert.Equal((Color.white, Color.white), (bar.color, widget.comboTimerText.color));
    }

    // A whole streak on the widget: its count-up, multiplier pops, cool-down fill, punches and flashes, then the reset as
    // the streak is banked.
    private void Streak(int score)
    {
        widget.UpdateScore(score);
        Seconds(0.3f);
        // Each multiplier comes 0.3 s after the last, before the previous pop has run out, so pops
        // are also restarted halfway.
        for (int m = 2; m <= 4; m++)
        {
            widget.UpdateMultiplier(m);
            Seconds(0.3f);
        }
        // Pulses come every half second here, so the reset meets a bar that is only about half
        // full and still flashing.
        for (int s = 3; s >= 1; s--)
        {
            widget.SetCombo(s);
            Seconds(0.5f);
        }
        widget.ResetVisuals();
        widget.ResetFill();
        widget.UpdateMultiplier(0);
        widget.UpdateScore(0);
        // Longer than the 0.2 s count step, so nothing is left moving when the caller checks the
        // end state.
        Seconds(0.3f);
    }

    [Fact]
    public void A_streak_after_the_first_counts_pops_pulses_and_flashes_without_garbage()
    {
        // Whatever is allocated once, on first use, is spent here, outside the measurement.
        Streak(500);
        Assert.Equal(Color.white, widget.comboTimerText!.color);

        // Counts this thread's allocations only, so tests running in parallel don't disturb it.
        // The second reading is taken before any assertion, as assertions may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Streak(900);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, made);
        Assert.Equal((false, 0f, ""), (widget.Flashing, widget.comboTimerImage!.fillAmount, ScoreLabel));
    }

    [Fact]
    public void Once_bound_to_its_hub_even_the_first_streak_animates_without_garbage_and_ends_as_a_later_one_does()
    {
        var (_, hub) = world.Car();
        // Binding is what prepares the animations. Unbinding at once keeps the hub from driving
        // the widget, while the preparation must last.
        widget.Bind(hub);
        widget.Bind(null); // the streak below is played on the widget itself
        Seconds(1f);

        // The labels' own room for their characters and the pop's first showing, which any first text takes, are not
        // what this is about.
        widget.UpdateScoreLabel(987654);
        widget.multiplierText!.SetText("x4 max");
        widget.multiplierFadeText!.SetText("x4 max");
        widget.multiplierFadeText.sceneObject.SetActive(true);
        Seconds(0.2f);
        widget.multiplierFadeText.sceneObject.SetActive(false);
        // Puts the score label back to empty, so that the streak starts as a first one would.
        widget.UpdateScoreLabel(0);
        Seconds(0.5f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Streak(500);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, made);
        Assert.Equal((false, 0f, ""), (widget.Flashing, widget.comboTimerImage!.fillAmount, ScoreLabel));
        Assert.Equal((Color.white, Vector3.One), (widget.comboTimerText!.color, widget.comboTimerText.transform.localScale));
        Assert.False(widget.multiplierFadeText!.sceneObject.activeSelf);
    }

    [Fact]
    public void Binding_gives_the_labels_room_for_the_first_streaks_score_and_multiplier()
    {
        var (_, hub) = world.Car();
        widget.Bind(hub);
        widget.Bind(null);
        // Only the pop's first showing and the first formatting of figures are done ahead here; the labels have written
        // nothing yet.
        Span<char> figures = stackalloc char[64];
        // Formats into a stack buffer, which warms up number formatting without writing to any
        // label. The labels' room must therefore come from Bind alone.
        NumberFormat.TryFormatScore(987654, figures, out _);
        figures.TryWrite($"{StuntTexts.MultiplySymbol}{GlobalControl.maxMultiplierStatic}{" max"}", out _);
        widget.multiplierFadeText!.sceneObject.SetActive(true);
        Seconds(0.2f);
        widget.multiplierFadeText.sceneObject.SetActive(false);
        Seconds(0.5f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        widget.UpdateScore(987654);
        Seconds(0.3f);
        // At the cap the label is at its longest, with two digits and the max word.
        widget.UpdateMultiplier(GlobalControl.maxMultiplierStatic);
        Seconds(0.3f);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(NumberFormat.ScoreToString(987654), ScoreLabel);
        // Cuts the max word off at the space, leaving the sign and the number.
        Assert.EndsWith(GlobalControl.maxMultiplierStatic.ToString(), widget.multiplierText!.text.Split(' ')[0]);
        Assert.Equal(0, made);
    }

    [Fact]
    public void Bound_to_a_hub_it_follows_the_streak_and_its_cool_down_pulses()
    {
        var (car, hub) = world.Car();
        widget.Bind(hub);
        // Boosting keeps the streak alive while the score and multiplier are set and shown.
        car.boosting = true;
        world.StepFixed();
        hub.StreakScore = 800f;
        hub.Multiplier = 3;
        Seconds(0.5f);
        Assert.Equal((800, "*3"), (widget.DisplayedStreakScore, widget.multiplierText!.text.Replace(StuntTexts.MultiplySymbol, "*")));

        car.boosting = false;
        // The pulse at 2 comes about 2 s into a cool-down of about 4 s, so at 3.3 s the bar is
        // near 1.3 / 2 = 0.65 and the last second's flash is on.
        Seconds(3.3f);
        Assert.True(widget.Flashing);
        Assert.True(widget.comboTimerImage!.fillAmount > 0.5f);

        // At 4.3 s the cool-down is over: the hub has cleared its score, and the widget must have
        // followed without a direct call.
        Seconds(1f);
        Assert.Equal(0f, hub.StreakScore);
        Assert.Equal("", ScoreLabel);
        Assert.Equal((false, 0f), (widget.Flashing, widget.comboTimerImage.fillAmount));
    }
}
