using System.Numerics;

namespace Platform.UI;

/// <summary>
/// One frame of interface input as the event system reads it.
/// <see cref="navigate"/> is the held navigation direction (x right, y up, each −1..1); the event system turns it into
/// moves with key-repeat. <see cref="submit"/> and <see cref="cancel"/> are true in the frame the action went down.
/// Pointer values are in screen pixels (top-left origin); <see cref="pointerDown"/> is whether the primary button is held.
/// </summary>
public readonly record struct UiInputState(
    Vector2 navigate,
    bool submit,
    bool cancel,
    bool pointerPresent,
    Vector2 pointerPosition,
    bool pointerDown,
    float scroll);
