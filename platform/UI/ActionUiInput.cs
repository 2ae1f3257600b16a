using System.Numerics;
using Platform.Input;

namespace Platform.UI;

/// <summary>
/// Interface input from the input layer's actions: navigation from two axes, submit and cancel from two buttons, each read
/// from every player and the system player, so whoever holds a controller can drive the menus. The pointer still comes
/// straight from the mouse (in a window only). Action names are the game's, handed in by the game.
/// </summary>
public sealed class ActionUiInput : IUiInput
{
    private readonly string horizontal, vertical, submit, cancel;
    private readonly RaylibUiInput pointer = new();

    /// <summary>Creates the adapter over four action names of the bindings file.</summary>
    public ActionUiInput(string horizontalAction, string verticalAction, string submitAction, string cancelAction)
    {
        horizontal = horizontalAction;
        vertical = verticalAction;
        submit = submitAction;
        cancel = cancelAction;
    }

    /// <summary>Axis values below this do not navigate. Default 0.5.</summary>
    public float DeadZone { get; set; } = 0.5f;

    /// <inheritdoc />
    public UiInputState Read()
    {
        float x = 0, y = 0;
        bool sub = false, can = false;
        // Every player, the system player last; by index, so a frame's poll makes no garbage.
        var list = InputSystem.players;
        for (int i = 0; i <= list.Count; i++)
        {
            var p = i < list.Count ? list[i] : InputSystem.systemPlayer;
            float ax = p.GetAxis(horizontal), ay = p.GetAxis(vertical);
            if (MathF.Abs(ax) >= DeadZone) x += MathF.Sign(ax);
            if (MathF.Abs(ay) >= DeadZone) y += MathF.Sign(ay);
            sub |= p.GetButtonDown(submit);
            can |= p.GetButtonDown(cancel);
        }
        var mouse = UiSystem.HostWindow.IsOpen ? pointer.Read() : default;
        return new UiInputState(new Vector2(Math.Clamp(x, -1, 1), Math.Clamp(y, -1, 1)), sub, can,
            mouse.pointerPresent, mouse.pointerPosition, mouse.pointerDown, mouse.scroll);
    }
}
