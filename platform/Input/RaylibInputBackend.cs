using System.Numerics;
using Platform.Scenes;
using Raylib_cs;

namespace Platform.Input;

/// <summary>
/// Reads the window's keyboard, mouse and gamepads 0-3. The window library polls its devices when the frame is
/// presented, so this only reads states and never polls itself.
/// </summary>
internal sealed class RaylibInputBackend
{
    private const int Slots = 4;

    private static readonly (GamepadButton Button, int Element)[] Buttons =
    {
        (GamepadButton.RightFaceDown, 0), (GamepadButton.RightFaceRight, 1), (GamepadButton.RightFaceLeft, 2),
        (GamepadButton.RightFaceUp, 3), (GamepadButton.LeftTrigger1, 4), (GamepadButton.RightTrigger1, 5),
        (GamepadButton.MiddleLeft, 6), (GamepadButton.MiddleRight, 7), (GamepadButton.Middle, 8),
        (GamepadButton.LeftThumb, 9), (GamepadButton.RightThumb, 10), (GamepadButton.LeftFaceUp, 11),
        (GamepadButton.LeftFaceDown, 12), (GamepadButton.LeftFaceLeft, 13), (GamepadButton.LeftFaceRight, 14),
    };

    private readonly Controller?[] pads = new Controller?[Slots];
    // Some pads report a trigger axis as 0 (half pressed, once rescaled) until it is first touched; a trigger counts
    // only after it has been seen at rest (-1).
    private readonly bool[,] triggerSeenAtRest = new bool[Slots, 2];
    private readonly Dictionary<int, int> keyElement = new();
    private readonly object owner = new();
    private bool mouseSeen;

    public RaylibInputBackend()
    {
        for (int i = 0; i < ControllerElements.Keyboard.Count; i++) keyElement[(int)ControllerElements.KeyOf(i)] = i;
    }

    public void Poll(InputSettings settings)
    {
        ReadKeyboard();
        ReadMouse(settings);
        for (int g = 0; g < Slots; g++) ReadPad(g);
    }

    private void ReadKeyboard()
    {
        var kb = InputSystem.keyboard;
        for (int i = 0; i < ControllerElements.Keyboard.Count; i++)
            if (Raylib.IsKeyDown(ControllerElements.KeyOf(i))) kb.Feed(i, 1f);
        // A key pressed and released between two frames leaves no down state, only an entry in the key queue:
        // count it as held for this frame so the press is not lost at low frame rates.
        for (int guard = 0; guard < 64; guard++)
        {
            int k = Raylib.GetKeyPressed();
            if (k == 0) break;
            if (!keyElement.TryGetValue(k, out int e)) continue;
            kb.Feed(e, 1f);
            InputSystem.KeyPresses.Add(ControllerElements.Keyboard[e].name);
        }
    }

    private void ReadMouse(InputSettings settings)
    {
        var m = InputSystem.mouse;
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) m.Feed(0, 1f);
        if (Raylib.IsMouseButtonDown(MouseButton.Right)) m.Feed(1, 1f);
        if (Raylib.IsMouseButtonDown(MouseButton.Middle)) m.Feed(2, 1f);
        if (Raylib.IsMouseButtonDown(MouseButton.Side)) m.Feed(3, 1f);
        if (Raylib.IsMouseButtonDown(MouseButton.Extra)) m.Feed(4, 1f);
        var pos = Raylib.GetMousePosition();
        InputSystem.mousePosition = pos;
        // The first delta is measured from the window centre, not from a real movement.
        var delta = mouseSeen ? Raylib.GetMouseDelta() : Vector2.Zero;
        mouseSeen = true;
        InputSystem.mouseDelta += delta;
        m.Feed(5, delta.X / settings.mousePixelsForFullAxis);
        m.Feed(6, -delta.Y / settings.mousePixelsForFullAxis);
        float wheel = Raylib.GetMouseWheelMove();
        InputSystem.mouseWheel += wheel;
        m.Feed(7, wheel);
        if (Gestures.useMouse && Raylib.IsMouseButtonDown(MouseButton.Left)) Gestures.Feed(0, pos);
    }

    private void ReadPad(int g)
    {
        bool available = Raylib.IsGamepadAvailable(g);
        var pad = pads[g];
        if (!available)
        {
            if (pad is not null)
            {
                InputSystem.Detach(pad);
                pads[g] = null;
            }
            return;
        }
        if (pad is null || !pad.isConnected)
        {
            string name = Raylib.GetGamepadName_(g);
            if (string.IsNullOrWhiteSpace(name)) name = "Gamepad " + (g + 1);
            pad = InputSystem.NewJoystick(null, name, $"raylib:{g}:{name}", null, owner);
            pads[g] = pad;
            triggerSeenAtRest[g, 0] = triggerSeenAtRest[g, 1] = false;
            InputSystem.Attach(pad);
            Log.Once("input-rumble", LogLevel.Info,
                "Input - gamepad rumble is not available with this window back end; rumble requests are recorded only.");
        }
        foreach (var (button, element) in Buttons)
            if (Raylib.IsGamepadButtonDown(g, button)) pad.Feed(element, 1f);
        pad.Feed(15, Raylib.GetGamepadAxisMovement(g, GamepadAxis.LeftX));
        pad.Feed(16, -Raylib.GetGamepadAxisMovement(g, GamepadAxis.LeftY));
        pad.Feed(17, Raylib.GetGamepadAxisMovement(g, GamepadAxis.RightX));
        pad.Feed(18, -Raylib.GetGamepadAxisMovement(g, GamepadAxis.RightY));
        Trigger(g, 0, GamepadAxis.LeftTrigger, GamepadButton.LeftTrigger2, 19, pad);
        Trigger(g, 1, GamepadAxis.RightTrigger, GamepadButton.RightTrigger2, 20, pad);
    }

    private void Trigger(int g, int side, GamepadAxis axis, GamepadButton button, int element, Controller pad)
    {
        float v = Raylib.GetGamepadAxisMovement(g, axis);
        if (v < -0.5f) triggerSeenAtRest[g, side] = true;
        // The library also reports each trigger as a button once it is touched at all; use that only while the axis
        // cannot be trusted yet, so the analog travel is kept.
        if (triggerSeenAtRest[g, side]) pad.Feed(element, (v + 1f) * 0.5f);
        else if (Raylib.IsGamepadButtonDown(g, button)) pad.Feed(element, 1f);
    }
}
