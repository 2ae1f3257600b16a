using System.Numerics;
using Raylib_cs;

namespace Platform.UI;

/// <summary>
/// Interface input straight from the devices: arrows or WASD and the first gamepad's d-pad or left stick navigate;
/// Enter, Space or the pad's bottom face button submit; Escape, Backspace or the right face button cancel; the mouse is
/// the pointer (ignored until it first moves, since its first report is not where the user put it).
/// Reads nothing without a window.
/// </summary>
public sealed class RaylibUiInput : IUiInput
{
    private bool mouseSeen, hasLast;
    private Vector2 lastMouse;

    /// <summary>Stick deflection that counts as a direction. Default 0.5.</summary>
    public float StickDeadZone { get; set; } = 0.5f;

    /// <inheritdoc />
    public UiInputState Read()
    {
        if (!UiSystem.HostWindow.IsOpen) return default;
        float x = 0, y = 0;
        if (Down(KeyboardKey.Left) || Down(KeyboardKey.A)) x -= 1;
        if (Down(KeyboardKey.Right) || Down(KeyboardKey.D)) x += 1;
        if (Down(KeyboardKey.Up) || Down(KeyboardKey.W)) y += 1;
        if (Down(KeyboardKey.Down) || Down(KeyboardKey.S)) y -= 1;
        bool submit = Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter) || Pressed(KeyboardKey.Space);
        bool cancel = Pressed(KeyboardKey.Escape) || Pressed(KeyboardKey.Backspace);
        const int pad = 0;
        if (Raylib.IsGamepadAvailable(pad))
        {
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft)) x -= 1;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight)) x += 1;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp)) y += 1;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown)) y -= 1;
            float sx = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            float sy = -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            if (MathF.Abs(sx) >= StickDeadZone) x += MathF.Sign(sx);
            if (MathF.Abs(sy) >= StickDeadZone) y += MathF.Sign(sy);
            submit |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceDown);
            cancel |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceRight);
        }
        var mouse = Raylib.GetMousePosition();
        if (!mouseSeen)
        {
            if (hasLast && mouse != lastMouse) mouseSeen = true;
            lastMouse = mouse;
            hasLast = true;
        }
        bool present = mouseSeen && Raylib.IsCursorOnScreen();
        return new UiInputState(new Vector2(Math.Clamp(x, -1, 1), Math.Clamp(y, -1, 1)), submit, cancel, present, mouse,
            present && Raylib.IsMouseButtonDown(MouseButton.Left), present ? Raylib.GetMouseWheelMove() : 0f);
    }

    private static bool Down(KeyboardKey k) => Raylib.IsKeyDown(k);
    private static bool Pressed(KeyboardKey k) => Raylib.IsKeyPressed(k);
}
