/*
 * Checks the loading overlay and the looping busy image by running them in a headless GuiWorld.
 * The overlay is built on the world's canvas, and its visibility and skip events are recorded in
 * fields. Each test then advances 0.05 s frames and compares the overlay's state and the
 * recordings with exact values. Delays count from the call that asked for them, so the sum of the
 * elapsed steps decides what is expected. Disposing the world resets the static input and sounds
 * that the next test starts from.
 */
using Game.Core;
using Platform.Scenes;
using Platform.UI;

namespace Game.Tests.Core.Ui;

public sealed class LoaderUITests : IDisposable
{
    /// <summary>
    /// Not readonly, because Use swaps in a world for another platform.
    /// </summary>
    private GuiWorld world = new();
    private LoaderUI loader;
    private readonly List<bool> visibility = new();
    private int skips;

    public LoaderUITests() => loader = NewLoader();

    public void Dispose() => world.Dispose();

    private LoaderUI NewLoader()
    {
        var l = LoaderUILayout.Create(world.Canvas.transform);
        l.OnLoaderVisiblityChanged += visibility.Add;
        l.OnSkipLoading += () => skips++;
        return l;
    }

    /// <summary>
    /// The old world is disposed first because its Dispose resets the static input and sounds; done
    /// after building the new world, it would wipe what that one had just installed. The loader is
    /// rebuilt too, since it hangs on the old canvas.
    /// </summary>
    private void Use(PlatformDependent.Platform platform)
    {
        world.Dispose();
        world = new GuiWorld(platform);
        visibility.Clear();
        loader = NewLoader();
    }

    /// <summary>
    /// Searched afresh on each read, so it follows the loader that Use puts in place.
    /// </summary>
    private Image[] Dots => loader.center!.GetComponentsInChildren<Image>(includeInactive: true);

    /// <summary>
    /// The second show drops the hide due at 0.5 s, so no false is recorded and controllers are not
    /// switched back on. It reports true again although the overlay was already up.
    /// </summary>
    [Fact]
    public void A_show_before_the_delayed_hide_keeps_the_overlay_up_with_controllers_off()
    {
        loader.Show();
        loader.Hide(0.5f);
        world.Seconds(0.2f);
        loader.Show();
        world.Seconds(1f);

        Assert.True(loader.Visible);
        Assert.False(world.Input.EnableCalls.Last());
        Assert.Equal(new[] { true, true }, visibility);
    }

    /// <summary>
    /// The hide due at 1.0 s is dropped by the show at 0.2 s. The one asked at 0.3 s is due at 3.3
    /// s, so the overlay is up at 1.8 s and gone at 3.4 s.
    /// </summary>
    [Fact]
    public void A_hide_asked_before_a_later_show_cannot_end_that_show_early()
    {
        loader.Show();
        loader.Hide(1f);
        world.Seconds(0.2f);
        loader.Show();
        world.Seconds(0.1f);
        loader.Hide(3f);

        world.Seconds(1.5f);
        Assert.True(loader.Visible);
        world.Seconds(1.6f);
        Assert.False(loader.Visible);
    }

    /// <summary>
    /// Hide requests do not replace one another. The 0.5 s one hides the overlay and turns
    /// controllers back on; the 2 s one still runs and reports a second false, seen at 0.5 + 1.6 =
    /// 2.1 s.
    /// </summary>
    [Fact]
    public void Of_two_hide_requests_the_earlier_one_hides_the_overlay_and_the_later_one_reports_again()
    {
        loader.Show();
        loader.Hide(2f);
        loader.Hide(0.5f);
        world.Seconds(0.5f);

        Assert.False(loader.Visible);
        Assert.Equal(new[] { true, false }, visibility);
        Assert.Equal(new[] { false, true }, world.Input.EnableCalls);

        world.Seconds(1.6f);
        Assert.Equal(new[] { true, false, false }, visibility);
    }

    [Fact]
    public void A_hide_of_an_overlay_that_is_not_up_still_reports_it_hidden_after_the_delay()
    {
        loader.Hide(0.3f);
        Assert.Empty(visibility);
        world.Seconds(0.35f);

        Assert.Equal(new[] { false }, visibility);
        Assert.False(loader.Visible);
    }

    /// <summary>
    /// The second hide is still pending when the show comes at 0.3 s. That show must drop it, or
    /// the overlay would vanish at 1.0 s, inside the wait that ends at 1.3 s.
    /// </summary>
    [Fact]
    public void A_later_repeated_hide_does_not_touch_a_new_show()
    {
        loader.Show();
        loader.Hide(0.1f);
        loader.Hide(1f);
        world.Seconds(0.3f);
        loader.Show();
        world.Seconds(1f);

        Assert.True(loader.Visible);
        Assert.Equal(new[] { true, false, true }, visibility);
    }

    /// <summary>
    /// Even a zero delay waits for the next frame. With 0.5 s the overlay survives nine frames
    /// (0.45 s) and goes on the tenth.
    /// </summary>
    [Fact]
    public void The_hide_never_happens_inside_the_call_and_the_overlay_stays_visible_until_it_runs()
    {
        loader.Show();
        loader.Hide(0f);
        Assert.True(loader.Visible);
        world.Step();
        Assert.False(loader.Visible);

        loader.Show();
        loader.Hide(0.5f);
        world.Seconds(0.45f);
        Assert.True(loader.Visible);
        world.Step();
        Assert.False(loader.Visible);
    }

    /// <summary>
    /// The wait must not belong to the active scene, or unloading that scene would leave the
    /// overlay up for good.
    /// </summary>
    [Fact]
    public void A_pending_hide_survives_the_unload_of_the_level_that_was_active_when_it_was_asked()
    {
        var level = SceneManager.CreateScene("Level");
        SceneManager.SetActiveScene(level);
        loader.Show();
        loader.Hide(0.5f);
        SceneManager.UnloadScene(level);
        world.Seconds(0.6f);

        Assert.False(loader.Visible);
    }

    [Fact]
    public void The_hide_waits_on_real_time()
    {
        Time.timeScale = 0f;
        loader.Show();
        loader.Hide(0.5f);
        world.Seconds(0.55f);

        Assert.False(loader.Visible);
    }

    [Fact]
    public void The_see_through_variant_has_a_half_background_and_black_dots()
    {
        loader.ShowTransparent();
        world.Seconds(0.55f);

        // The half-clear background must not stick: the plain show below sets it back to opaque.
        Assert.Equal(0.5f, loader.background!.color.a, 3);
        var lit = Dots[0].color;
        Assert.Equal((0f, 0f, 0f), (lit.r, lit.g, lit.b));
        Assert.True(lit.a > 0.8f);

        loader.Show();
        Assert.Equal(1f, loader.background.color.a, 3);
    }

    /// <summary>
    /// Dot 0 is dark until 0.5 s, then lit and fading until its phase wraps at 1.00 s. Dot 4 of the
    /// 8 runs half a second behind: at 0.95 s its phase is 0.45 and it is dark, at 1.05 s it is
    /// 0.55 and lit.
    /// </summary>
    [Theory]
    [InlineData(0, 0.45f, false)]
    [InlineData(0, 0.55f, true)]
    [InlineData(0, 0.95f, true)]
    [InlineData(0, 1.00f, false)]
    [InlineData(4, 0.95f, false)]
    [InlineData(4, 1.05f, true)]
    public void Each_dot_lights_once_its_phase_passes_the_range_and_fades_out_over_the_rest_of_the_second(int dot, float seconds, bool lit)
    {
        loader.Show();
        world.Seconds(seconds);

        Assert.Equal(8, Dots.Length);
        Assert.Equal(lit, Dots[dot].color.a > 0.001f);
    }

    /// <summary>
    /// The fade covers phases 0.5 to 1, so at 0.75 s the alpha is (1 - 0.75) / 0.5 = 0.5, while red
    /// keeps its laid-out value.
    /// </summary>
    [Fact]
    public void A_lit_dot_fades_linearly_from_its_own_colour()
    {
        var laidOut = Color.Lerp(GuiStyle.Accent, GuiStyle.AccentDark, 0f);
        loader.Show();
        world.Seconds(0.75f);

        var c = Dots[0].color;
        Assert.Equal(laidOut.r, c.r, 3);
        Assert.Equal(0.5f, c.a, 2);
    }

    [Fact]
    public void A_touch_asks_to_skip_once_per_touch_down_also_right_after_the_show()
    {
        Use(PlatformDependent.Platform.Android);
        loader.Show();
        world.Frame(() => world.Input.Pointer = true);
        // A frame with the pointer up separates the touches, so the next press counts as a new
        // touch down.
        world.Step();
        world.Frame(() => world.Input.Pointer = true);

        Assert.Equal(2, skips);
    }

    [Fact]
    public void Without_touch_controls_the_overlay_never_asks_to_skip()
    {
        loader.Show();
        world.Step(3);
        world.Frame(() => world.Input.Pointer = true);

        Assert.Equal(0, skips);
    }

    [Fact]
    public void The_overlay_starts_hidden_and_clear()
    {
        Assert.False(loader.Visible);
        loader.Show();
        Assert.Equal(1f, loader.GetComponent<CanvasGroup>()!.alpha);
        Assert.All(Dots, d => Assert.Equal(0f, d.color.a));
    }
}

public sealed class UILoaderTests : IDisposable
{
    private readonly GuiWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_fill_loops_on_game_time_and_stands_still_while_paused()
    {
        // At speed 2 the fill reaches 0.25 * 2 = 0.5, and after another 0.25 s it has come full
        // circle to 0.
        var root = UiObjects.CreateElement("Busy", world.Canvas.transform);
        var image = UiObjects.CreateElement(UILoader.LoaderImageName, root.transform).sceneObject.AddComponent<Image>();
        image.fillAmount = 0f;
        root.sceneObject.AddComponent<UILoader>().loaderSpeed = 2f;

        world.Seconds(0.25f);
        Assert.Equal(0.5f, image.fillAmount, 3);
        world.Seconds(0.25f);
        Assert.Equal(0f, image.fillAmount, 3);

        Time.timeScale = 0f;
        world.Seconds(0.3f);
        Assert.Equal(0f, image.fillAmount, 3);
    }
}
