namespace Platform.Rendering;

/// <summary>A rectangle of whole framebuffer pixels with its origin at the bottom left.</summary>
public readonly record struct PixelRect(int x, int y, int width, int height)
{
    /// <summary>One past the right-most column.</summary>
    public int xMax => x + width;
    /// <summary>One past the top row.</summary>
    public int yMax => y + height;
    /// <summary>True when nothing can be drawn into it.</summary>
    public bool IsEmpty => width <= 0 || height <= 0;
    /// <summary>Top edge measured from the top of a screen of the given height (for top-left-origin calls).</summary>
    public int TopFrom(int screenHeight) => screenHeight - y - height;
}
