using Raylib_cs;

namespace Platform.Input;

/// <summary>
/// The element lists of the three controller types. Gamepads follow the common layout with the face buttons named by
/// position: "A" bottom, "B" right, "X" left, "Y" top. Stick Y axes read positive when pushed up; triggers read 0 to 1.
/// Names are matched without regard to case.
/// </summary>
public static class ControllerElements
{
    private static readonly (string Name, KeyboardKey Key)[] KeyTable = BuildKeyTable();

    /// <summary>Keyboard keys, one button each ("A".."Z", "0".."9", "Space", "Left Shift", "Up Arrow", "F1"...).</summary>
    public static IReadOnlyList<ControllerElement> Keyboard { get; } =
        KeyTable.Select((k, i) => new ControllerElement(i, k.Name, ElementKind.Button)).ToArray();

    /// <summary>Mouse buttons, then movement and wheel axes.</summary>
    public static IReadOnlyList<ControllerElement> Mouse { get; } = new[]
    {
        new ControllerElement(0, "Left Mouse Button", ElementKind.Button),
        new ControllerElement(1, "Right Mouse Button", ElementKind.Button),
        new ControllerElement(2, "Middle Mouse Button", ElementKind.Button),
        new ControllerElement(3, "Mouse Button 4", ElementKind.Button),
        new ControllerElement(4, "Mouse Button 5", ElementKind.Button),
        new ControllerElement(5, "Mouse Horizontal", ElementKind.RelativeAxis),
        new ControllerElement(6, "Mouse Vertical", ElementKind.RelativeAxis),
        new ControllerElement(7, "Mouse Wheel", ElementKind.RelativeAxis),
    };

    /// <summary>Gamepad buttons, then the two sticks and the two triggers.</summary>
    public static IReadOnlyList<ControllerElement> Joystick { get; } = new[]
    {
        new ControllerElement(0, "A", ElementKind.Button),
        new ControllerElement(1, "B", ElementKind.Button),
        new ControllerElement(2, "X", ElementKind.Button),
        new ControllerElement(3, "Y", ElementKind.Button),
        new ControllerElement(4, "Left Shoulder", ElementKind.Button),
        new ControllerElement(5, "Right Shoulder", ElementKind.Button),
        new ControllerElement(6, "Back", ElementKind.Button),
        new ControllerElement(7, "Start", ElementKind.Button),
        new ControllerElement(8, "Guide", ElementKind.Button),
        new ControllerElement(9, "Left Stick Button", ElementKind.Button),
        new ControllerElement(10, "Right Stick Button", ElementKind.Button),
        new ControllerElement(11, "D-Pad Up", ElementKind.Button),
        new ControllerElement(12, "D-Pad Down", ElementKind.Button),
        new ControllerElement(13, "D-Pad Left", ElementKind.Button),
        new ControllerElement(14, "D-Pad Right", ElementKind.Button),
        new ControllerElement(15, "Left Stick X", ElementKind.StickAxis, 16),
        new ControllerElement(16, "Left Stick Y", ElementKind.StickAxis, 15),
        new ControllerElement(17, "Right Stick X", ElementKind.StickAxis, 18),
        new ControllerElement(18, "Right Stick Y", ElementKind.StickAxis, 17),
        new ControllerElement(19, "Left Trigger", ElementKind.Trigger),
        new ControllerElement(20, "Right Trigger", ElementKind.Trigger),
    };

    /// <summary>The element list of a controller type.</summary>
    public static IReadOnlyList<ControllerElement> For(ControllerType type) => type switch
    {
        ControllerType.Keyboard => Keyboard,
        ControllerType.Mouse => Mouse,
        _ => Joystick,
    };

    /// <summary>Finds an element by name (any case) in a controller type's list; null when there is none.</summary>
    public static ControllerElement? Find(ControllerType type, string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        // Asked by name every frame (developer keys, button prompts): read in place, without trimming a copy.
        var key = name.AsSpan().Trim();
        var list = For(type);
        for (int i = 0; i < list.Count; i++)
            if (key.Equals(list[i].name, StringComparison.OrdinalIgnoreCase)) return list[i];
        return null;
    }

    internal static KeyboardKey KeyOf(int keyboardElement) => KeyTable[keyboardElement].Key;

    private static (string, KeyboardKey)[] BuildKeyTable()
    {
        var t = new List<(string, KeyboardKey)>();
        for (char c = 'A'; c <= 'Z'; c++) t.Add((c.ToString(), KeyboardKey.A + (c - 'A')));
        for (char c = '0'; c <= '9'; c++) t.Add((c.ToString(), KeyboardKey.Zero + (c - '0')));
        for (int i = 1; i <= 12; i++) t.Add(("F" + i, KeyboardKey.F1 + (i - 1)));
        t.AddRange(new (string, KeyboardKey)[]
        {
            ("Space", KeyboardKey.Space), ("Enter", KeyboardKey.Enter), ("Escape", KeyboardKey.Escape),
            ("Tab", KeyboardKey.Tab), ("Backspace", KeyboardKey.Backspace), ("Insert", KeyboardKey.Insert),
            ("Delete", KeyboardKey.Delete), ("Home", KeyboardKey.Home), ("End", KeyboardKey.End),
            ("Page Up", KeyboardKey.PageUp), ("Page Down", KeyboardKey.PageDown),
            ("Up Arrow", KeyboardKey.Up), ("Down Arrow", KeyboardKey.Down),
            ("Left Arrow", KeyboardKey.Left), ("Right Arrow", KeyboardKey.Right),
            ("Left Shift", KeyboardKey.LeftShift), ("Right Shift", KeyboardKey.RightShift),
            ("Left Control", KeyboardKey.LeftControl), ("Right Control", KeyboardKey.RightControl),
            ("Left Alt", KeyboardKey.LeftAlt), ("Right Alt", KeyboardKey.RightAlt),
            ("Minus", KeyboardKey.Minus), ("Equals", KeyboardKey.Equal),
            ("Left Bracket", KeyboardKey.LeftBracket), ("Right Bracket", KeyboardKey.RightBracket),
            ("Semicolon", KeyboardKey.Semicolon), ("Apostrophe", KeyboardKey.Apostrophe),
            ("Comma", KeyboardKey.Comma), ("Period", KeyboardKey.Period), ("Slash", KeyboardKey.Slash),
            ("Backslash", KeyboardKey.Backslash), ("Backquote", KeyboardKey.Grave),
        });
        for (int i = 0; i <= 9; i++) t.Add(("Keypad " + i, KeyboardKey.Kp0 + i));
        t.AddRange(new (string, KeyboardKey)[]
        {
            ("Keypad Enter", KeyboardKey.KpEnter), ("Keypad Plus", KeyboardKey.KpAdd),
            ("Keypad Minus", KeyboardKey.KpSubtract), ("Keypad Multiply", KeyboardKey.KpMultiply),
            ("Keypad Divide", KeyboardKey.KpDivide), ("Keypad Period", KeyboardKey.KpDecimal),
        });
        return t.ToArray();
    }
}
