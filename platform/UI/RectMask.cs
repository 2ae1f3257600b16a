namespace Platform.UI;

/// <summary>
/// Clips the element's descendants to its rectangle, for drawing and for the pointer (a scroll view's viewport).
/// Clipping uses the axis-aligned screen bounds of the rectangle, so a rotated mask clips to its bounding box.
/// </summary>
public sealed class RectMask : UiBehaviour
{
    /// <summary>Extra units kept visible around the rectangle on every side. Default 0.</summary>
    public float padding;
}
