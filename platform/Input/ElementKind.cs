namespace Platform.Input;

/// <summary>How a controller element reports its value.</summary>
public enum ElementKind
{
    /// <summary>0 or 1.</summary>
    Button,
    /// <summary>A stick axis, -1 to 1; the two axes of one stick share a radial dead zone.</summary>
    StickAxis,
    /// <summary>A trigger, 0 (released) to 1 (fully pressed), with its own dead zone.</summary>
    Trigger,
    /// <summary>A relative axis (mouse movement, wheel), scaled to -1..1, no dead zone.</summary>
    RelativeAxis,
}
