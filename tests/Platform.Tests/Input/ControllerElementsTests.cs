/*
 * Checks the element tables that bindings and prompts rely on: names are unique, indices equal
 * list positions, and keyboard names lead to the right Raylib key codes. The tables are static, so
 * no world has to be stepped.
 */
using Platform.Input;
using Raylib_cs;

namespace Platform.Tests.Input;

public sealed class ControllerElementsTests
{
    [Theory]
    [InlineData(ControllerType.Keyboard)]
    [InlineData(ControllerType.Mouse)]
    [InlineData(ControllerType.Joystick)]
    public void Element_names_are_unique_without_regard_to_case_and_indices_match_positions(ControllerType type)
    {
        var list = ControllerElements.For(type);
        // Lookup ignores case, so two names differing only in case would make one of them
        // unreachable.
        Assert.Equal(list.Count, list.Select(e => e.name.ToLowerInvariant()).Distinct().Count());
        Assert.Equal(Enumerable.Range(0, list.Count), list.Select(e => e.index));
        // A negative pairIndex means the element has no partner. Otherwise the link must run both
        // ways: if 3 points to 4, then 4 must point back to 3.
        foreach (var e in list.Where(e => e.pairIndex >= 0)) Assert.Equal(e.index, list[e.pairIndex].pairIndex);
    }

    [Theory]
    [InlineData("A", KeyboardKey.A)]
    [InlineData("Z", KeyboardKey.Z)]
    [InlineData("0", KeyboardKey.Zero)]
    [InlineData("9", KeyboardKey.Nine)]
    [InlineData("F12", KeyboardKey.F12)]
    [InlineData("Keypad 9", KeyboardKey.Kp9)]
    [InlineData("Up Arrow", KeyboardKey.Up)]
    [InlineData("Left Shift", KeyboardKey.LeftShift)]
    public void Keyboard_names_map_to_the_window_key_codes(string name, KeyboardKey key)
        => Assert.Equal(key, ControllerElements.KeyOf(ControllerElements.Find(ControllerType.Keyboard, name)!.index));

    [Fact]
    public void Every_key_name_maps_to_its_own_key_code()
    {
        // Converts each index in the keyboard table. A repeated code would make two names react to
        // one key, and Null would mean a name without a key.
        var codes = Enumerable.Range(0, ControllerElements.Keyboard.Count).Select(ControllerElements.KeyOf).ToArray();
        Assert.Equal(codes.Length, codes.Distinct().Count());
        Assert.DoesNotContain(KeyboardKey.Null, codes);
    }
}
