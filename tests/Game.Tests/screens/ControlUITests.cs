/*
 * Builds the on-screen driving controls on a test canvas and reads back which panels and buttons
 * are active. Each test forces a platform and, where it matters, stores a scheme and a visibility
 * choice before calling SetActive, because what appears depends on those settings.
 */
using Game.Core;
using Game.Screens;
using Game.Tests.Core;
using Platform.UI;

namespace Game.Tests.Screens;

public sealed class ControlUITests : IDisposable
{
    private readonly CoreWorld world = new();
    private readonly ControlUI controls = ControlUI.Build(GuiKit.Canvas("Controls").transform);

    public void Dispose()
    {
        // The forced platform is static and outlives this instance, so leaving it set would carry
        // over into the next test.
        BuildOverrides.BuildPlatform = null;
        world.Dispose();
    }

    /// <summary>
    /// activeSelf is the button's own flag, so the answer does not change when a parent panel is
    /// hidden.
    /// </summary>
    private static bool Shown(Button b) => b.sceneObject.activeSelf;

    [Fact]
    public void The_chosen_scheme_shows_every_button_but_the_start_ones_when_the_controls_are_shown()
    {
        BuildOverrides.BuildPlatform = PlatformDependent.Platform.Android;
        PlayerData.SelectedControlScheme = 1;
        PlayerData.ShowControls = true;
        controls.SetActive(true);
        Assert.Same(controls.touchB, controls.ActiveTouchScheme);
        Assert.True(controls.touchB!.activeSelf);
        Assert.False(controls.touchA!.activeSelf);
        Assert.All(controls.Buttons!.Where(b => !b.sceneObject.name.Contains("Start")), b => Assert.True(Shown(b)));
        controls.SetActive(false);
        Assert.False(controls.touchB.activeSelf);
    }

    [Fact]
    public void Hidden_controls_keep_their_buttons_hidden_and_a_hint_shows_one_by_name_in_any_case()
    {
        BuildOverrides.BuildPlatform = PlatformDependent.Platform.Android;
        PlayerData.SelectedControlScheme = 0;
        PlayerData.ShowControls = false;
        controls.SetActive(true);
        Assert.True(controls.touchA!.activeSelf);
        var pads = controls.Buttons!.Where(b => !b.sceneObject.name.Contains("Start")).ToList();
        Assert.All(pads, b => Assert.False(Shown(b)));
        controls.SetButtonVisiblity("boost", true);
        // Comparing the whole list proves two things: lower-case "boost" found "Boost", and no
        // other pad came on with it.
        Assert.Equal(new[] { "Boost" }, pads.Where(Shown).Select(b => b.sceneObject.name));
        controls.HideAllButtons();
        Assert.All(controls.Buttons!, b => Assert.False(Shown(b)));
    }

    [Fact]
    public void The_pause_button_raises_the_pause_and_a_desktop_shows_nothing()
    {
        BuildOverrides.BuildPlatform = PlatformDependent.Platform.Android;
        int pauses = 0;
        controls.OnPauseTapped += () => pauses++;
        controls.SetActive(true);
        controls.Buttons!.Single(b => b.sceneObject.name == "Start Pause").onClick.Invoke();
        Assert.Equal(1, pauses);
        controls.SetActive(false);

        BuildOverrides.BuildPlatform = PlatformDependent.Platform.StandAlone;
        // A second set is built after the platform switch, so nothing from the Android run can be
        // left in it.
        var desktop = ControlUI.Build(GuiKit.Canvas("Desktop").transform);
        desktop.SetActive(true);
        Assert.Null(desktop.Buttons);
        Assert.False(desktop.touchA!.activeSelf);
        // These last two calls have no assert after them: they must simply not throw while Buttons
        // is null.
        desktop.SetButtonVisiblity("boost", true);
        desktop.ShowAllButtons();
    }
}
