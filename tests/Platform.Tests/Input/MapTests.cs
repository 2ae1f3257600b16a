/*
 * Checks how enabling and disabling map categories changes what a player reads. Each test starts
 * from freshly loaded fixture bindings, holds keys or pad buttons through the script, and steps a
 * frame so that the input states are worked out again. Switches belong to a player, and loading
 * bindings puts them back to the values in the JSON.
 */
using Platform.Input;
using static Platform.Tests.Input.InputFixture;

namespace Platform.Tests.Input;

public sealed class MapTests : IDisposable
{
    private readonly HeadlessWorld world = new(0.05f);

    public MapTests() => Use();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_category_disabled_at_start_reads_nothing_until_the_player_enables_it()
    {
        // The key is never released in this test, so later changes in the axis come from the map
        // switch alone.
        Script.PressKey("Z");
        world.Host.Step();
        Assert.False(P(0).AreMapsEnabled("Photo"));
        Assert.Equal(0f, P(0).GetAxis(Zoom));

        Assert.Equal(1, P(0).SetMapsEnabled(true, "Photo"));
        world.Host.Step();
        Assert.Equal(1f, P(0).GetAxis(Zoom));
        // Enabling the map while the key is held counts as a fresh press, and disabling it below
        // counts as a release.
        Assert.True(P(0).GetButtonDown(Zoom));

        P(0).SetMapsEnabled(false, "Photo");
        world.Host.Step();
        Assert.Equal(0f, P(0).GetAxis(Zoom));
        Assert.True(P(0).GetButtonUp(Zoom));
    }

    [Fact]
    public void Maps_switch_per_player()
    {
        var pad0 = Script.ConnectJoystick(0);
        var pad1 = Script.ConnectJoystick(1);
        world.Host.Step();
        // The system player is included so that its Menu map goes off too, which the last
        // assertion checks. Only player 1 gets the category back.
        foreach (var p in InputSystem.GetPlayers(includeSystem: true)) p.SetMapsEnabled(false, "Menu");
        P(1).SetMapsEnabled(true, "Menu");
        Script.Press(pad0, "A");
        Script.Press(pad1, "A");
        world.Host.Step();
        Assert.False(P(0).GetButton(Ok));
        Assert.True(P(1).GetButton(Ok));
        // The same button still drives the other category's action.
        Assert.True(P(0).GetButton(Jump));
        Assert.False(InputSystem.systemPlayer.AreMapsEnabled("Menu"));
    }

    [Fact]
    public void Element_maps_of_disabled_categories_are_listed_only_when_asked()
    {
        Assert.Empty(P(0).GetElementMapsWithAction(Zoom));
        var all = P(0).GetElementMapsWithAction("Photo_Zoom", includeDisabled: true);
        // The three are the keys Z and X and the right stick's Y axis; the stick is listed
        // although no joystick is connected.
        Assert.Equal(3, all.Count);
        var x = all.Single(m => m.elementIdentifierName == "X");
        Assert.True(x.Contributes(AxisPole.Negative));
        Assert.False(x.Contributes(AxisPole.Positive));
        var stick = all.Single(m => m.controllerType == ControllerType.Joystick);
        // An entry without a "pole" on a stick axis feeds both directions, while the X key above
        // has "negative" and feeds just that one.
        Assert.True(stick.Contributes(AxisPole.Positive) && stick.Contributes(AxisPole.Negative));
    }

    [Fact]
    public void Loading_other_bindings_resets_map_switches_and_states()
    {
        P(0).SetMapsEnabled(true, "Photo");
        Script.PressKey("Space");
        world.Host.Step();
        Assert.True(P(0).GetButton(Jump));
        Use();
        // No frame is stepped after the reload, so the cleared switch and button state come from
        // loading itself, even with Space still held in the script.
        Assert.False(P(0).AreMapsEnabled("Photo"));
        Assert.False(P(0).GetButton(Jump));
        Assert.True(P(0).hasKeyboard);
    }
}
