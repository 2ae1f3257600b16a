using Platform.Scenes;

namespace Platform.Rendering;

/// <summary>
/// An off-screen image a camera can draw into (<see cref="Camera.targetTexture"/>) and the interface can show
/// (<see cref="DrawToScreen"/>). The graphics memory is made on first use in a window and freed by <see cref="Release"/>.
/// </summary>
public sealed class RenderTexture
{
    /// <summary>A texture of at least 1x1 pixels.</summary>
    public RenderTexture(int width, int height)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
    }

    /// <summary>Width in pixels.</summary>
    public int width { get; }
    /// <summary>Height in pixels.</summary>
    public int height { get; }
    /// <summary>Nearest-pixel filtering when shown scaled (blocky) instead of smooth.</summary>
    public bool pointFilter { get; set; }

    internal Raylib_cs.RenderTexture2D gpu;
    internal bool created;

    /// <summary>Draws the texture over a rectangle of the window in top-left-origin pixels (window only; nothing headless).</summary>
    public void DrawToScreen(Rect destination, Color? tint = null) => RenderSystem.DrawTexture(this, destination, tint ?? Color.white);

    /// <summary>Writes the texture to a PNG file (window only). Returns false when nothing could be written.</summary>
    public bool SaveToPng(string path) => RenderSystem.SaveTexture(this, path);

    /// <summary>Frees the graphics memory (it is made again if the texture is used).</summary>
    public void Release() => RenderSystem.ReleaseTexture(this);
}
