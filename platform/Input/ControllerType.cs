namespace Platform.Input;

/// <summary>The kinds of input device a player can hold.</summary>
public enum ControllerType
{
    /// <summary>The one keyboard.</summary>
    Keyboard = 0,
    /// <summary>The one mouse.</summary>
    Mouse = 1,
    /// <summary>A gamepad (up to four at once through the window back end, any number scripted).</summary>
    Joystick = 2,
}
