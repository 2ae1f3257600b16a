namespace Platform.UI;

/// <summary>Nine-point alignment of text (and of children in a layout group).</summary>
public enum TextAnchor
{
    /// <summary>Top, left.</summary>
    UpperLeft,
    /// <summary>Top, centred.</summary>
    UpperCenter,
    /// <summary>Top, right.</summary>
    UpperRight,
    /// <summary>Middle, left.</summary>
    MiddleLeft,
    /// <summary>Middle, centred.</summary>
    MiddleCenter,
    /// <summary>Middle, right.</summary>
    MiddleRight,
    /// <summary>Bottom, left.</summary>
    LowerLeft,
    /// <summary>Bottom, centred.</summary>
    LowerCenter,
    /// <summary>Bottom, right.</summary>
    LowerRight,
}
