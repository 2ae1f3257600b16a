namespace Platform.UI;

/// <summary>How a canvas maps its reference units to screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One unit is one pixel whatever the window size.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is scaled to the window, blending width and height by <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    ScaleWithScreenSize,
}
