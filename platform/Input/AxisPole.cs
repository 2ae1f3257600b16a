namespace Platform.Input;

/// <summary>Which direction of an action an element drives.</summary>
public enum AxisPole
{
    /// <summary>Drives the action towards +1.</summary>
    Positive,
    /// <summary>Drives the action towards -1.</summary>
    Negative,
}
