using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Overrides the sizes a layout group reads from an element. A value below 0 leaves that size to the element's
/// content (text, sprite, nested group). Flexible sizes share out the space left over, in proportion.
/// </summary>
public sealed class LayoutElement : Component
{
    /// <summary>The layout groups skip this element entirely. Default false.</summary>
    public bool ignoreLayout;
    /// <summary>Smallest width in units (-1 unset).</summary>
    public float minWidth = -1;
    /// <summary>Smallest height in units (-1 unset).</summary>
    public float minHeight = -1;
    /// <summary>Preferred width in units (-1 unset).</summary>
    public float preferredWidth = -1;
    /// <summary>Preferred height in units (-1 unset).</summary>
    public float preferredHeight = -1;
    /// <summary>Share of spare width (-1 unset).</summary>
    public float flexibleWidth = -1;
    /// <summary>Share of spare height (-1 unset).</summary>
    public float flexibleHeight = -1;
}
