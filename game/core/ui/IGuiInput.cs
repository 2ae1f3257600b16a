using Platform.UI;

namespace Game.Core;

/// <summary>
/// What screens read from the input devices. The input-device service answers it in the full game; tests fake it;
/// <see cref="UiKitGuiInput"/> stands in until then. Action ids are the UI navigation actions of the bindings.
/// </summary>
public interface IGuiInput
{
    /// <summary>The input players (the system player left out), or null while the input system is not ready.</summary>
    IReadOnlyList<int>? Players { get; }

    /// <summary>The action went down this frame for the player.</summary>
    bool GetButtonDown(int player, int actionId);

    /// <summary>The action is held by the player.</summary>
    bool GetButton(int player, int actionId);

    /// <summary>Any button of the player went down this frame.</summary>
    bool GetAnyButtonDown(int player);

    /// <summary>The primary pointer (a touch or the left mouse button) went down this frame.</summary>
    bool PrimaryPointerDown { get; }

    /// <summary>The Escape key code, which is the phone's back key, went down this frame.</summary>
    bool EscapeKeyDown { get; }

    /// <summary>Screens should show a selected element: a controller is in use, or touch is not an input here.</summary>
    bool ShowSelected { get; }

    /// <summary>The player is using the touch screen (or the mouse standing in for it).</summary>
    bool IsTouchInput { get; }

    /// <summary>Turns every controller on or off (the loading overlay turns them off while it is up).</summary>
    void EnableInput(bool enable);

    /// <summary>The kind of input device in use changed.</summary>
    event Action? InputDetected;

    /// <summary>The UI delivered a navigation move to the selected element (after the selection moved).</summary>
    event Action<MoveDirection>? AxisEventSent;
}
