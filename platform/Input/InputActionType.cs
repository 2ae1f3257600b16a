namespace Platform.Input;

/// <summary>Whether an action is read mainly as an axis or as a button. Both reads work on either; this is documentation for prompts and tools.</summary>
public enum InputActionType
{
    /// <summary>A value from -1 to 1.</summary>
    Axis,
    /// <summary>Held or not.</summary>
    Button,
}
