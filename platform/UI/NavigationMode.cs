namespace Platform.UI;

/// <summary>How a selectable finds its neighbours.</summary>
public enum NavigationMode
{
    /// <summary>No navigation away from (or onto, automatically) this element.</summary>
    None,
    /// <summary>Automatic, left and right only.</summary>
    Horizontal,
    /// <summary>Automatic, up and down only.</summary>
    Vertical,
    /// <summary>The nearest selectable on screen in the direction of the move.</summary>
    Automatic,
    /// <summary>The targets named in <see cref="Navigation"/>.</summary>
    Explicit,
}
