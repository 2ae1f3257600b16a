/*
 * Tests the input-device service together with what the screens read: GuiInput, the Android back
 * button and the EventSystem's navigation. Tests that need the game's wiring create GameSeams
 * after the scene, so the previous services return before the world closes. A Probe component then
 * counts, in its Update, what reaches the screens while the scene's key taps step frames.
 */
using Game.Core;
using Platform.Input;
using Platform.Scenes;
using Platform.UI;

namespace Game.Tests.Core;

/// <summary>The input-device service as the running game wires it into the screens, from the first frame on.</summary>
public sealed class InputAtStartTests
{
    /// <summary>Puts in the game's own service seams for one test and gives the previous ones back.</summary>
    private sealed class GameSeams : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the three current services are
        /// saved before Install replaces them. They are static and would otherwise carry over into
        /// later tests.
        /// </summary>
        private readonly IGuiInput input = GuiInput.Current;
        private readonly ILocalizedTextSource? texts = LocalizedTextSource.Current;
        private readonly IGuiSounds sounds = GuiSounds.Current;

        public GameSeams() => ServiceSeams.Install();

        public void Dispose()
        {
            GuiInput.Current = input;
            LocalizedTextSource.Current = texts;
            GuiSounds.Current = sounds;
        }
    }

    /// <summary>Notes, each frame, whether the screens' input saw submit or the back key.</summary>
    private sealed class Probe : Component
    {
        public int submits, backs;
        protected internal override void Update()
        {
            // Asks for the press of player 0 through the seam on each frame, so switching input
            // off there is seen at once.
            if (GuiInput.Current.GetButtonDown(0, GuiState.UI_Navigation_UISubmit)) submits++;
            if (AndroidBackButton.Down()) backs++;
        }
    }

    [Fact]
    public void On_the_desktop_texts_name_keys_before_the_first_key_press()
    {
        using var scene = new LocalizationScene();
        scene.Service.Initialize();

        // No key has been tapped, so the keyboard must have become current in Initialize.
        Assert.Same(InputSystem.keyboard, DetectInput.CurrentController);
        Assert.Equal(DetectInput.InputType.Keyboard, DetectInput.CurrentInputType);
        Assert.Equal("Hold Left Shift!", scene.Service.ReplaceActionsWithButtons("Hold [Boost]!", false));
    }

    [Fact]
    public void A_pad_held_at_start_still_wins_over_the_keyboard()
    {
        using var scene = new InputScene(initialize: false);
        // The pad is connected before Initialize, so the service meets both a held pad and the
        // keyboard when it starts.
        scene.Connect(0);
        scene.Detect.Initialize();
        Assert.Equal(ControllerType.Joystick, DetectInput.CurrentController!.type);
    }

    [Fact]
    public void While_the_loading_overlay_shows_the_keyboard_reaches_no_screen()
    {
        using var scene = new InputScene();
        using var seams = new GameSeams();
        var probe = new SceneObject("Probe").AddComponent<Probe>();

        GuiInput.Current.EnableInput(false);
        scene.TapKey("Enter");
        Assert.Equal(0, probe.submits);

        GuiInput.Current.EnableInput(true);
        scene.TapKey("Enter");
        // A total of 1 also shows that the Enter tapped while input was off is not delivered late.
        Assert.Equal(1, probe.submits);
    }

    [Fact]
    public void Navigation_switched_off_before_the_service_started_comes_back_when_the_overlay_hides()
    {
        using var scene = new InputScene(initialize: false);
        using var seams = new GameSeams();
        var events = new SceneObject("Events").AddComponent<EventSystem>();

        GuiInput.Current.EnableInput(false);
        Assert.False(events.sendNavigationEvents);
        // The service starts while navigation is already off. Switching input on afterwards must
        // still restore it, although the service was not running when it was switched off.
        scene.Detect.Initialize();
        GuiInput.Current.EnableInput(true);

        Assert.True(events.sendNavigationEvents);
    }

    /// <summary>
    /// Starting the service on this profile switches the keyboard off, yet Escape must still
    /// arrive, and exactly once, both with and without that start.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]     // before the input-device service started
    public void On_the_touch_profile_the_back_key_reaches_the_screens(bool initialized)
    {
        using var scene = new InputScene(PlatformDependent.Platform.Android, initialize: initialized);
        using var seams = new GameSeams();
        var probe = new SceneObject("Probe").AddComponent<Probe>();

        scene.TapKey("Escape");

        Assert.Equal(1, probe.backs);
    }

    [Fact]
    public void Each_navigation_move_is_announced_with_its_direction()
    {
        using var scene = new InputScene();
        var seen = new List<MoveDirection>();
        DetectInput.OnAxisEventSent += seen.Add;
        var events = new SceneObject("Events").AddComponent<EventSystem>();
        var canvas = UiObjects.CreateCanvas("Canvas", new System.Numerics.Vector2(1280, 720));
        var button = UiObjects.CreateElement("Button", canvas.transform).sceneObject.AddComponent<Button>();
        // Selected first so that the moves have an element to start from. It is the only button,
        // so a move is announced even when there is nowhere to go.
        button.Select();

        events.Move(MoveDirection.Left);
        events.Move(MoveDirection.Down);

        Assert.Equal(new[] { MoveDirection.Left, MoveDirection.Down }, seen);
    }
}
