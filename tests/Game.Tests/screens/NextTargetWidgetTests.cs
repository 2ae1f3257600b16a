using System.Globalization;
using Game.Core;
using Game.Flow;
using Game.Screens;
using Game.Stunts;
using Game.Tests.Stunts;
using Platform.Hosting;
using Platform.Scenes;

namespace Game.Tests.Screens;

/// <summary>The results screens' progress bar towards the next car or the level's best, and the points it carries.</summary>
public sealed class NextTargetWidgetTests : IDisposable
{
    private readonly StuntWorld world = new();
    private readonly CultureInfo culture = DisplayCulture.Current;
    private readonly NextTargetWidgetUI widget;
    private int completions;

    public NextTargetWidgetTests()
    {
        DisplayCulture.Current = CultureInfo.InvariantCulture;
        PlayerData.SelectedLevel = (int)LevelName.StuntArena;
        widget = NextTargetWidgetUI.Build(GuiKit.Canvas("Results").transform, 0, 0, 800);
    }

    public void Dispose()
    {
        ScoreCars.Roster = null;
        DisplayCulture.Current = culture;
        world.Dispose();
    }

    /// <summary>Car 0 owned, car 1 the next prize car at <paramref name="target"/>.</summary>
    private FakeRoster CarAt(float target)
    {
        var roster = new FakeRoster().Add(CarStatus.Unlocked).Add(CarStatus.Locked, score: target).Add(CarStatus.Locked, score: target * 3);
        ScoreCars.Roster = roster;
        return roster;
    }

    private void Setup(int carried)
    {
        PlayerData.LeftOverPoints = carried;
        widget.Setup(() => completions++, multiplayer: false);
    }

    private float FillFor(float score)
    {
        widget.StartTween(score);
        float seconds = 0f;
        while (widget.Tweening && seconds < 5f)
        {
            world.Host.Step();
            seconds += StuntWorld.Step;
        }
        return seconds;
    }

    // Relative luminance contrast of two colours, 1 (none) to 21 (black on white).
    private static float Contrast(Color a, Color b)
    {
        static float L(Color c)
        {
            static float Lin(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
            return 0.2126f * Lin(c.r) + 0.7152f * Lin(c.g) + 0.0722f * Lin(c.b);
        }
        float la = L(a), lb = L(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    // The numbers are centred on the bar, so part of them lies over the fill and part over the empty frame, and the
    // points are red: each of its inks must stand out from both, by itself or inside a dark outline.
    [Fact]
    public void The_bars_numbers_read_over_the_fill_and_over_the_empty_frame()
    {
        var text = widget.amountText!;
        var fill = widget.progressBar!.GetComponent<Platform.UI.Image>()!.color;
        Assert.True(Platform.UI.RichText.TryParseColor("red", out var points));
        foreach (var (ink, inkName) in new[] { (text.color, "ink"), (points, "red points") })
        foreach (var (under, underName) in new[] { (fill, "fill"), (widget.frameColor, "frame") })
        {
            // An outline draws its own edge round every glyph, whatever lies beneath.
            bool outlined = text.outlineWidth > 0f && text.outlineColor.a > 0.5f && Contrast(ink, text.outlineColor) >= 3f;
            Assert.True(Contrast(ink, under) >= 3f || outlined,
                $"the {inkName} over the {underName} has a contrast of {Contrast(ink, under):0.0} and no outline to lift it");
        }
    }

    [Fact]
    public void Carried_points_and_a_run_short_of_the_car_fill_part_way_with_sound_and_carry_on()
    {
        CarAt(10_000f);
        Setup(3000);
        Assert.Equal(0.3f, widget.Progress, 3);
        Assert.Equal("<color=red>3,000</color> / 10,000", widget.amountText!.text);

        widget.StartTween(4000f);
        Assert.True(widget.FillSoundPlaying, "a fill past 0.4 of the way is heard");
        float seconds = FillFor(4000f) ;
        Assert.InRange(seconds, 2.34f - 0.05f, 2.34f + 0.05f);
        Assert.Equal(0.7f, widget.Progress, 3);
        Assert.Equal("<color=red>7,000</color> / 10,000", widget.amountText.text);
        Assert.Equal(GameTexts.Get("score-car-required"), widget.infoText!.text);
        Assert.False(widget.TargetReached);
        Assert.Equal(7000, PlayerData.LeftOverPoints);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Reaching_the_car_flashes_and_plays_the_moment_the_bar_is_full_and_carries_nothing()
    {
        CarAt(10_000f);
        Setup(8000);
        widget.StartTween(5000f);
        Assert.True(world.Host.StepUntil(() => widget.TargetReached, 300));
        // Full at 2,000 of the run's 5,000: well before the fill ends.
        Assert.True(widget.Tweening);
        Assert.Contains(NextTargetWidgetUI.FillBarCompleteEvent, world.Sounds);
        Assert.False(widget.FillSoundPlaying);
        FillFor(5000f);
        Assert.Equal(1f, widget.Progress);
        Assert.Equal(GameTexts.Get("score-car-new"), widget.infoText!.text);
        Assert.Equal("<color=red>10,000</color> / 10,000", widget.amountText!.text);
        Assert.Equal(0, PlayerData.LeftOverPoints);
    }

    [Fact]
    public void A_run_of_nothing_draws_at_once_silently_and_only_a_skip_ends_the_fill()
    {
        CarAt(10_000f);
        Setup(1200);
        widget.StartTween(0f);
        Assert.False(widget.Tweening);
        Assert.False(widget.FillSoundPlaying);
        Assert.Equal(0.12f, widget.Progress, 3);
        Assert.Equal(0, completions);
        Assert.Equal(1200, PlayerData.LeftOverPoints);
        widget.SkipTween();
        Assert.Equal(1, completions);
        Assert.Equal(1200, PlayerData.LeftOverPoints);
    }

    [Fact]
    public void A_skip_part_way_counts_the_whole_run_into_the_carried_points()
    {
        CarAt(10_000f);
        Setup(0);
        widget.StartTween(2500f);
        world.Host.StepFrames(5);
        widget.SkipTween();
        Assert.False(widget.Tweening);
        Assert.Equal(2500, PlayerData.LeftOverPoints);
        Assert.Equal(0.25f, widget.Progress, 3);
    }

    [Fact]
    public void Leaving_the_screen_while_it_fills_still_stores_the_points_the_fill_carries()
    {
        CarAt(10_000f);
        Setup(500);
        widget.StartTween(2000f);
        world.Host.StepFrames(3);
        widget.Stop();
        Assert.False(widget.Tweening);
        Assert.Equal(2500, PlayerData.LeftOverPoints);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void With_every_prize_car_owned_the_bar_aims_at_the_levels_best_and_drops_the_carried_points()
    {
        ScoreCars.Roster = new FakeRoster().Add(CarStatus.Unlocked).Add(CarStatus.Unlockable).Add(CarStatus.Locked, spinner: false);
        var book = world.Book();
        Setup(4321);
        Assert.True(widget.TargetIsHighscore);
        Assert.Equal(0, PlayerData.LeftOverPoints);
        Assert.Equal(0f, widget.Progress);

        // No best yet: the run fills the bar completely and shows on its own as the new best.
        Assert.Equal(0f, book.GetLevelLeaderboardData(LevelName.StuntArena)!.score);
        FillFor(900f);
        Assert.Equal(1f, widget.Progress);
        Assert.Equal(GameTexts.Get("score-highscore"), widget.infoText!.text);
        Assert.Equal("<color=red>900</color>", widget.amountText!.text);
        Assert.Equal(0, PlayerData.LeftOverPoints);

        // A stored best is the target; a run below it shows the pair.
        book.GetLevelLeaderboardData(LevelName.StuntArena)!.SetScore(2000f);
        Setup(0);
        FillFor(500f);
        Assert.Equal(0.25f, widget.Progress, 3);
        Assert.Equal("<color=red>500</color> / 2,000", widget.amountText.text);
        Assert.DoesNotContain(NextTargetWidgetUI.FillBarCompleteEvent, world.Sounds.Skip(1));
    }

    [Fact]
    public void A_locked_car_the_prize_chain_does_not_hand_out_is_never_announced_and_the_points_are_kept()
    {
        // The first locked car comes from a quest while a prize car is still locked behind it: no score wins it,
        // so the bar must not fill towards it, announce it or spend the carried points on it.
        ScoreCars.Roster = new FakeRoster().Add(CarStatus.Unlocked).Add(CarStatus.Locked, spinner: false).Add(CarStatus.Locked, score: 5000f);
        world.Book();
        Setup(3000);
        Assert.Equal(-1, widget.FirstUnavailableCar);
        FillFor(4000f);
        Assert.NotEqual(GameTexts.Get("score-car-new"), widget.infoText!.text);
        Assert.False(ScoreCars.WinNextCar(7000f));
        Assert.Equal(7000, PlayerData.LeftOverPoints);
    }

    [Fact]
    public void Hidden_in_a_match_without_a_best_to_chase_it_fills_silently_and_carries_nothing()
    {
        ScoreCars.Roster = new FakeRoster().Add(CarStatus.Unlocked);
        world.Book();
        PlayerData.MultiplayerSelectedMode = (int)MultiplayerModeName.Virus;
        PlayerData.LeftOverPoints = 800;
        widget.Setup(() => completions++, multiplayer: true);
        Assert.False(widget.sceneObject.activeSelf);
        widget.StartTween(3000f);
        Assert.False(widget.FillSoundPlaying);
        FillFor(3000f);
        Assert.Empty(world.Sounds);
        Assert.Equal(1, completions);
        Assert.Equal(0, PlayerData.LeftOverPoints);
    }
}
