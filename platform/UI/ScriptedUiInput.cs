using System.Numerics;

namespace Platform.UI;

/// <summary>
/// Interface input driven by code, for tests and bots. Held values (<see cref="Navigate"/>, pointer) stay until changed;
/// <see cref="Submit"/>, <see cref="Cancel"/> and <see cref="Scroll"/> count for the next read only.
/// </summary>
public sealed class ScriptedUiInput : IUiInput
{
    private bool submit, cancel;
    private float scroll;

    /// <summary>Held navigation direction (x right, y up).</summary>
    public Vector2 Navigate { get; set; }

    /// <summary>Whether a pointer is present.</summary>
    public bool PointerPresent { get; set; } = true;

    /// <summary>Pointer position in screen pixels (top-left origin).</summary>
    public Vector2 PointerPosition { get; set; } = new(-1000, -1000);

    /// <summary>Whether the primary pointer button is held.</summary>
    public bool PointerDown { get; set; }

    /// <summary>Holds a direction (use <see cref="Release"/> to let go).</summary>
    public void Hold(MoveDirection d) => Navigate = d switch
    {
        MoveDirection.Up => Vector2.UnitY, MoveDirection.Down => -Vector2.UnitY,
        MoveDirection.Left => -Vector2.UnitX, MoveDirection.Right => Vector2.UnitX, _ => Vector2.Zero,
    };

    /// <summary>Lets go of the navigation direction.</summary>
    public void Release() => Navigate = Vector2.Zero;

    /// <summary>Presses submit for the next frame.</summary>
    public void Submit() => submit = true;

    /// <summary>Presses cancel for the next frame.</summary>
    public void Cancel() => cancel = true;

    /// <summary>Turns the wheel for the next frame (positive away from the user).</summary>
    public void Scroll(float notches) => scroll += notches;

    /// <inheritdoc />
    public UiInputState Read()
    {
        var s = new UiInputState(Navigate, submit, cancel, PointerPresent, PointerPosition, PointerDown, scroll);
        submit = cancel = false;
        scroll = 0;
        return s;
    }
}
