namespace Platform.UI;

/// <summary>
/// What the event system needs from the input devices, read once per frame. The default reads the keyboard, mouse and
/// first gamepad (<see cref="RaylibUiInput"/>); tests script it (<see cref="ScriptedUiInput"/>); the game can put its
/// own input actions behind it.
/// </summary>
public interface IUiInput
{
    /// <summary>Reads this frame's input. Called once per frame by the event system.</summary>
    UiInputState Read();
}
