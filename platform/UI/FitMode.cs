namespace Platform.UI;

/// <summary>How a <see cref="ContentSizeFitter"/> sizes its element along an axis.</summary>
public enum FitMode
{
    /// <summary>Leave the size alone.</summary>
    Unconstrained,
    /// <summary>The content's minimum size.</summary>
    MinSize,
    /// <summary>The content's preferred size.</summary>
    PreferredSize,
}
