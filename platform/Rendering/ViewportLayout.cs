using Platform.Scenes;

namespace Platform.Rendering;

/// <summary>Pixel rectangles of views and the standard split-screen layout.</summary>
public static class ViewportLayout
{
    /// <summary>
    /// A normalised view rectangle (origin bottom left, 0..1) in whole framebuffer pixels, still with the origin at the
    /// bottom left. Edges are rounded to the nearest pixel so neighbouring views share no pixel and leave no seam.
    /// Values outside 0..1 are clipped to the screen; an empty result has zero width or height.
    /// </summary>
    public static PixelRect ToPixels(Rect normalised, int screenWidth, int screenHeight)
    {
        float x0 = Mathf.Clamp01(normalised.x), y0 = Mathf.Clamp01(normalised.y);
        float x1 = Mathf.Clamp01(normalised.x + normalised.width), y1 = Mathf.Clamp01(normalised.y + normalised.height);
        int px0 = (int)MathF.Round(x0 * screenWidth), px1 = (int)MathF.Round(x1 * screenWidth);
        int py0 = (int)MathF.Round(y0 * screenHeight), py1 = (int)MathF.Round(y1 * screenHeight);
        return new PixelRect(px0, py0, Math.Max(0, px1 - px0), Math.Max(0, py1 - py0));
    }

    /// <summary>
    /// The normalised rectangle of view <paramref name="index"/> of <paramref name="count"/> split-screen views, with
    /// <paramref name="borderPixels"/> between neighbours: one view covers the screen; two are stacked (index 0 on top) or,
    /// with <paramref name="sideBySide"/>, placed left and right; three or four take quarters (0 top left, 1 top right,
    /// 2 bottom left, 3 bottom right). An index outside the layout gets the full screen.
    /// </summary>
    public static Rect Split(int index, int count, int screenWidth, int screenHeight, float borderPixels = 10f, bool sideBySide = false)
    {
        var full = new Rect(0, 0, 1, 1);
        if (count <= 1 || index < 0 || index >= Math.Min(count, 4) || screenWidth <= 0 || screenHeight <= 0) return full;
        float bh = borderPixels / screenHeight / 2f;
        float bw = borderPixels / screenWidth / 2f;
        if (count == 2)
        {
            if (sideBySide) return index == 0 ? new Rect(0, 0, 0.5f - bw, 1) : new Rect(0.5f + bw, 0, 0.5f - bw, 1);
            return index == 0 ? new Rect(0, 0.5f + bh, 1, 0.5f - bh) : new Rect(0, 0, 1, 0.5f - bh);
        }
        float x = (0.5f + bw) * (index % 2);
        float y = index < 2 ? 0.5f + bh : 0f;
        return new Rect(x, y, 0.5f - bw, 0.5f - bh);
    }
}
