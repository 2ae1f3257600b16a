namespace Platform.Input;

/// <summary>The direction of a swipe, in eight 45-degree sectors centred on the screen axes; up is towards the top of the screen.</summary>
public enum SwipeDirection
{
    /// <summary>No swipe yet.</summary>
    None,
    /// <summary>Towards the left edge.</summary>
    Left,
    /// <summary>Towards the right edge.</summary>
    Right,
    /// <summary>Towards the top edge.</summary>
    Up,
    /// <summary>Towards the bottom edge.</summary>
    Down,
    /// <summary>Up and left.</summary>
    UpperLeft,
    /// <summary>Up and right.</summary>
    UpperRight,
    /// <summary>Down and left.</summary>
    LowerLeft,
    /// <summary>Down and right.</summary>
    LowerRight,
}
