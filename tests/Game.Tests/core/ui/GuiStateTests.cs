/*
 * Covers the behaviour that GuiState gives its screens: input hooks and their delay after showing,
 * activation callbacks, selection on controller or touch input, and navigation sounds.
 * RecordingScreen overrides the hooks and writes each call to a list, so tests compare calls and
 * their order. GuiWorld supplies the canvas, clock, events, sounds and a FakeGuiInput; Step lets
 * frames pass and Frame runs one frame with scripted input. Time matters throughout, since
 * controller input counts only once a screen has been shown for more than 0.1 s.
 */
using Game.Core;
using Platform.Scenes;
using Platform.UI;

namespace Game.Tests.Core.Ui;

public sealed class GuiStateTests : IDisposable
{
    private const int Submit = GuiState.UI_Navigation_UISubmit;
    private const int Cancel = GuiState.UI_Navigation_UICancel;
    private const int Option = GuiState.UI_Navigation_UIOption;
    private const int Alternate = GuiState.UI_Navigation_UIOptionAlt;
    private const int Select = GuiState.UI_Navigation_UISelect;

    private GuiWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Replaces the whole world, so it must come before a test creates a screen or touches
    /// world.Input; anything made earlier belongs to the disposed world.
    /// </summary>
    private void Use(PlatformDependent.Platform platform)
    {
        world.Dispose();
        world = new GuiWorld(platform);
    }

    public sealed class RecordingScreen : GuiState
    {
        public List<string> Calls { get; } = new();
        protected override void OnActivate() => Calls.Add("Activate");
        protected override void OnDeactivate() => Calls.Add("Deactivate");
        protected override void OnInitialize() => Calls.Add("Initialize");
        protected override void OnSubmitInput() => Calls.Add("Submit");
        protected override void OnSelectInput() => Calls.Add("Select");
        protected override void OnCancelInput() => Calls.Add("Cancel");
        protected override void OnOptionInput() => Calls.Add("Option");
        protected override void OnAlternateOptionInput() => Calls.Add("Alternate");
        protected override void OnSecretInput() => Calls.Add("Secret");
        protected override void OnTouchScreen() => Calls.Add("Touch");
        protected override void OnAnyButton() => Calls.Add("Any");
        protected override void OnNavigateInput(MoveDirection direction) => Calls.Add("Navigate " + direction);
        /// <summary>
        /// Leaves out the lifecycle calls, so input tests can compare the complete list without the
        /// entries that showing the screen adds.
        /// </summary>
        public IEnumerable<string> InputCalls => Calls.Where(c => c is not ("Activate" or "Deactivate" or "Initialize"));
    }

    /// <summary>
    /// The object is inactive while the component is added, so nothing runs until SetActive. With
    /// shown set to false a test can add buttons and a default selection before the first show.
    /// </summary>
    private RecordingScreen NewScreen(bool shown = true)
    {
        var rt = UiObjects.CreateElement("Screen", world.Canvas.transform);
        rt.sceneObject.SetActive(false);
        var screen = rt.sceneObject.AddComponent<RecordingScreen>();
        if (shown) screen.SetActive(true);
        return screen;
    }

    /// <summary>
    /// Two frames make exactly 0.1 s, so a frame lasts 0.05 s. The delay must be exceeded, not just
    /// reached: a press in frame 2 is ignored and one in frame 3, at 0.15 s, is heard.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)] // exactly 0.1 s: the window is still closed
    [InlineData(3, true)]
    public void Controller_presses_reach_the_hooks_only_after_more_than_a_tenth_of_a_second(int pressFrame, bool heard)
    {
        var screen = NewScreen();
        world.Step(pressFrame - 1);
        world.Frame(() => world.Input.Press(0, Submit));

        Assert.Equal(heard, screen.Calls.Contains("Submit"));
    }

    [Fact]
    public void The_input_delay_runs_on_real_time_so_it_also_passes_while_paused()
    {
        // A delay measured in scaled time would never pass at a scale of 0, and a pause menu could
        // then not be operated.
        Time.timeScale = 0f;
        var screen = NewScreen();
        world.Step(2);
        world.Frame(() => world.Input.Press(0, Submit));

        Assert.Contains("Submit", screen.Calls);
    }

    [Fact]
    public void Every_show_closes_the_input_window_again()
    {
        var screen = NewScreen();
        world.Step(5);
        // The window was open after five frames. Hiding and showing restarts the delay, so the
        // press one frame later comes too early.
        screen.SetActive(false);
        screen.SetActive(true);
        world.Frame(() => world.Input.Press(0, Cancel));

        Assert.DoesNotContain("Cancel", screen.Calls);
    }

    [Fact]
    public void Several_actions_in_one_frame_run_their_hooks_in_a_fixed_order()
    {
        var screen = NewScreen();
        world.Step(3);
        world.Frame(() =>
        {
            // The presses are entered in exactly the reverse of the expected hook order, so the
            // result cannot come from the order of pressing. Any follows once at the end, although
            // five actions went down.
            foreach (int a in new[] { Select, Cancel, Submit, Alternate, Option }) world.Input.Press(0, a);
        });

        Assert.Equal(new[] { "Option", "Alternate", "Submit", "Cancel", "Select", "Any" }, screen.InputCalls);
    }

    [Fact]
    public void Holding_option_and_alternate_and_pressing_select_enters_the_secret()
    {
        var screen = NewScreen();
        world.Step(3);
        world.Frame(() => world.Input.Press(0, Option));
        // Press lasts one frame, so the action is added to Held by hand to keep it down. The two
        // idle frames further on add nothing to the list, which shows that holding alone calls no
        // hook.
        world.Input.Held.Add((0, Option));
        world.Frame(() => world.Input.Press(0, Alternate));
        world.Input.Held.Add((0, Alternate));
        world.Step(2);
        world.Frame(() => world.Input.Press(0, Select));

        // Secret comes in the same frame as the Select press, after the Select hook and before
        // Any.
        Assert.Equal(new[] { "Option", "Any", "Alternate", "Any", "Select", "Secret", "Any" }, screen.InputCalls);
    }

    [Fact]
    public void The_phone_back_key_cancels_once_for_each_input_player()
    {
        Use(PlatformDependent.Platform.Android);
        // The back key belongs to no player, so the loop over the players sees it once for each of
        // the two. It is not a controller button, hence no Any call.
        world.Input.PlayerList = new List<int> { 0, 1 };
        var screen = NewScreen();
        world.Step(3);
        world.Frame(() => world.Input.Escape = true);

        Assert.Equal(new[] { "Cancel", "Cancel" }, screen.InputCalls);
    }

    [Theory]
    [InlineData(PlatformDependent.Platform.StandAlone, false)]
    [InlineData(PlatformDependent.Platform.Android, true)]
    public void The_back_key_counts_only_on_the_phone(PlatformDependent.Platform platform, bool down)
    {
        Use(platform);
        world.Input.Escape = true;
        Assert.Equal(down, AndroidBackButton.Down());
    }

    [Theory]
    [InlineData(PlatformDependent.Platform.Android, true)]
    [InlineData(PlatformDependent.Platform.StandAlone, false)]
    public void A_touch_reaches_the_screen_at_once_where_touch_is_an_input(PlatformDependent.Platform platform, bool heard)
    {
        Use(platform);
        var screen = NewScreen();
        // The touch comes in the first frame after showing, when a controller press would still be
        // ignored. On a platform without touch the same pointer press is not reported.
        world.Frame(() => world.Input.Pointer = true);

        Assert.Equal(heard, screen.Calls.Contains("Touch"));
    }

    [Fact]
    public void Showing_a_shown_screen_changes_nothing_and_the_clock_keeps_running()
    {
        var screen = NewScreen();
        world.Step(4);
        screen.SetActive(true);
        screen.SetActive(false);
        screen.SetActive(false);
        screen.SetActive(true);

        // Initialize runs once, before the first Activate, and repeated calls with the same state
        // add nothing.
        Assert.Equal(new[] { "Initialize", "Activate", "Deactivate", "Activate" }, screen.Calls);
        world.Step(1);
        screen.SetActive(true);
        // The time counts from the latest real show: one frame, not the four from before the hide.
        // Calling SetActive(true) on the shown screen must not reset it to zero.
        Assert.Equal(GuiWorld.FrameSeconds, screen.ActiveTime, 4);
    }

    [Fact]
    public void A_screen_first_shown_before_the_input_system_was_ready_never_polls_controllers_but_hears_touch()
    {
        Use(PlatformDependent.Platform.Android);
        // The list is null only while the screen is first shown. Filling it afterwards does not
        // help, because the screen made its decision at that moment; touch does not depend on the
        // player list.
        world.Input.PlayerList = null;
        var screen = NewScreen();
        world.Input.PlayerList = new List<int> { 0 };
        world.Step(3);
        world.Frame(() => { world.Input.Press(0, Submit); world.Input.Pointer = true; });

        Assert.Equal(new[] { "Touch" }, screen.InputCalls);
    }

    [Fact]
    public void With_the_debug_panel_open_controllers_are_ignored_but_touch_still_works()
    {
        Use(PlatformDependent.Platform.Android);
        var screen = NewScreen();
        world.Step(3);
        // Set only after the delay has passed, so it is the open panel and not the delay that
        // blocks the Submit press.
        GuiState.DebugPanelProbe = () => true;
        world.Frame(() => { world.Input.Press(0, Submit); world.Input.Pointer = true; });

        Assert.Equal(new[] { "Touch" }, screen.InputCalls);
        Assert.False(screen.AllowControllerInput);
    }

    /// <summary>
    /// Places three buttons 100 units apart, with the greater y on top, so that Up and Down have
    /// neighbours to move between. It is called on a screen not yet shown, because the default
    /// selection must be set before the show that uses it.
    /// </summary>
    private (Button top, Button middle, Button bottom) Column(RecordingScreen screen)
    {
        Button Make(string name, float y)
        {
            var rt = UiObjects.CreateElement(name, screen.transform);
            rt.sizeDelta = new System.Numerics.Vector2(200, 40);
            rt.anchoredPosition = new System.Numerics.Vector2(0, y);
            rt.sceneObject.AddComponent<Image>();
            return rt.sceneObject.AddComponent<Button>();
        }
        return (Make("Top", 100), Make("Middle", 0), Make("Bottom", -100));
    }

    [Fact]
    public void A_touch_platform_selects_nothing_on_show_until_a_controller_button_is_pressed()
    {
        Use(PlatformDependent.Platform.Android);
        var screen = NewScreen(shown: false);
        var (top, _, _) = Column(screen);
        screen.selectOnControllerInput = top.sceneObject;
        // With no selection to be shown, as under touch, the screen appears without a focused
        // button. The later Submit press, made once the flag is back on, brings up the default
        // selection.
        world.Input.ShowSelectedValue = false;
        screen.SetActive(true);
        Assert.Null(world.Events.selected);

        world.Step(3);
        world.Input.ShowSelectedValue = true;
        world.Frame(() => world.Input.Press(0, Submit));
        Assert.Same(top, world.Events.selected);
    }

    [Fact]
    public void Switching_to_touch_clears_the_selection_and_a_controller_brings_the_default_back()
    {
        var screen = NewScreen(shown: false);
        var (top, middle, _) = Column(screen);
        screen.selectOnControllerInput = top.sceneObject;
        screen.SetActive(true);
        // Selecting a button other than the default makes the return meaningful: the screen goes
        // back to Top, not to the last selected button.
        world.Events.SetSelected(middle);

        world.Input.ShowSelectedValue = false;
        world.Input.RaiseInputDetected();
        Assert.Null(world.Events.currentSelectedGameObject);

        world.Input.ShowSelectedValue = true;
        world.Input.RaiseInputDetected();
        Assert.Same(top, world.Events.selected);

        // A hidden screen no longer listens: another screen's selection is left alone.
        screen.SetActive(false);
        // This button belongs to no screen. If the hidden screen still reacted to the input
        // change, it would clear this selection.
        var elsewhere = UiObjects.CreateElement("Elsewhere", world.Canvas.transform).sceneObject.AddComponent<Button>();
        world.Events.SetSelected(elsewhere);
        world.Input.ShowSelectedValue = false;
        world.Input.RaiseInputDetected();
        Assert.Same(elsewhere, world.Events.selected);
    }

    [Fact]
    public void The_navigation_sound_plays_once_per_real_move_and_never_against_an_edge()
    {
        var screen = NewScreen(shown: false);
        var (top, _, _) = Column(screen);
        screen.selectOnControllerInput = top.sceneObject;
        screen.SetActive(true);
        world.Step(3);

        // Up from Top and the last Down from Bottom hit the edge and stay silent; the two moves
        // between them play the sound. The Navigate hook hears all four attempts, moved or not.
        world.Events.Move(MoveDirection.Up);
        world.Events.Move(MoveDirection.Down);
        world.Events.Move(MoveDirection.Down);
        world.Events.Move(MoveDirection.Down);

        Assert.Equal(new[] { "navigation", "navigation" }, world.Sounds.Played);
        Assert.Equal(4, screen.Calls.Count(c => c.StartsWith("Navigate", StringComparison.Ordinal)));
    }

    [Fact]
    public void Navigation_moves_are_ignored_early_after_a_show_and_not_heard_at_all_once_hidden()
    {
        var screen = NewScreen(shown: false);
        var (top, _, _) = Column(screen);
        screen.selectOnControllerInput = top.sceneObject;
        screen.SetActive(true);
        // Sent straight after the show, within the delay, so it must cause neither a hook call nor
        // a sound.
        world.Events.Move(MoveDirection.Down);
        world.Step(3);
        screen.SetActive(false);
        // Selected again by hand so that the next move has a starting point. The silence then
        // comes from the screen being hidden, not from an empty selection.
        world.Events.SetSelected(top);
        world.Events.Move(MoveDirection.Down);

        Assert.DoesNotContain(screen.Calls, c => c.StartsWith("Navigate", StringComparison.Ordinal));
        Assert.Empty(world.Sounds.Played);
    }
}
