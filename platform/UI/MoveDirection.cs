namespace Platform.UI;

/// <summary>A navigation move of the event system.</summary>
public enum MoveDirection
{
    /// <summary>Towards the left.</summary>
    Left,
    /// <summary>Upwards.</summary>
    Up,
    /// <summary>Towards the right.</summary>
    Right,
    /// <summary>Downwards.</summary>
    Down,
    /// <summary>No move.</summary>
    None,
}
