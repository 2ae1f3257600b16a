/*
 * Checks how UiKitGuiInput turns scripted devices into button presses, pointer presses and the
 * event system's navigation switch. Each test sets up `devices`, moves on a frame with
 * world.Step() and then asks `input`, because a press belongs to one frame only. The constructor
 * hooks InputDetected up to `seen`, so announcements can be counted as well.
 */
using Game.Core;
using Platform.UI;

namespace Game.Tests.Core.Ui;

public sealed class UiKitGuiInputTests : IDisposable
{
    private readonly GuiWorld world = new();
    private readonly ScriptedUiInput devices = new();
    private readonly UiKitGuiInput input;
    private readonly List<string> seen = new();

    public UiKitGuiInputTests()
    {
        input = new UiKitGuiInput(devices);
        input.InputDetected += () => seen.Add("detected");
    }

    public void Dispose() => world.Dispose();

    private (bool submit, bool cancel, bool any, bool pointer) Read()
        => (input.GetButtonDown(0, GuiState.UI_Navigation_UISubmit), input.GetButtonDown(0, GuiState.UI_Navigation_UICancel),
            input.GetAnyButtonDown(0), input.PrimaryPointerDown);

    [Fact]
    public void Submit_and_cancel_count_for_the_frame_they_went_down_only()
    {
        devices.Submit();
        world.Step();
        Assert.Equal((true, false, true, false), Read());
        // A second read in the same frame gives the same answer: asking does not use the press up.
        Assert.Equal((true, false, true, false), Read());
        world.Step();
        Assert.Equal((false, false, false, false), Read());
    }

    [Fact]
    public void A_new_direction_is_a_button_press_but_holding_it_is_not()
    {
        devices.Hold(MoveDirection.Down);
        world.Step();
        Assert.True(input.GetAnyButtonDown(0));
        // The direction is still held and nothing new is scripted, so only the change into it may
        // count.
        world.Step();
        Assert.False(input.GetAnyButtonDown(0));
    }

    [Fact]
    public void The_pointer_counts_on_the_frame_it_goes_down_and_a_device_switch_is_announced()
    {
        devices.Submit();
        world.Step();
        Read();
        devices.PointerDown = true;
        world.Step();
        Assert.True(input.PrimaryPointerDown);
        world.Step();
        Assert.False(input.PrimaryPointerDown);

        // Three frames with two kinds of device give exactly two announcements, so a frame without
        // a switch has to stay silent.
        Assert.Equal(new[] { "detected", "detected" }, seen);
    }

    [Fact]
    public void Switched_off_controllers_press_nothing_and_move_no_selection()
    {
        input.EnableInput(false);
        devices.Submit();
        world.Step();

        // Both ways in are closed: the query for buttons here, and below the event system's own
        // navigation, which moves the selection without asking for a button.
        Assert.False(input.GetButtonDown(0, GuiState.UI_Navigation_UISubmit));
        Assert.False(world.Events.sendNavigationEvents);
        input.EnableInput(true);
        Assert.True(world.Events.sendNavigationEvents);
    }

    [Fact]
    public void The_desktop_always_shows_a_selection_and_is_never_touch()
    {
        devices.PointerDown = true;
        world.Step();
        Assert.True(input.ShowSelected);
        Assert.False(input.IsTouchInput);
        Assert.Equal(new[] { 0 }, input.Players);
    }
}
