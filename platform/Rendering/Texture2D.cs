using Platform.Scenes;
using Color = Platform.Scenes.Color;

namespace Platform.Rendering;

/// <summary>
/// An image on the graphics card: made from pixels in memory or a PNG under content/. Pixels live in memory until the
/// first draw uploads them. A missing or unreadable file gives a 1x1 white texture and a warning.
/// </summary>
public sealed class Texture2D
{
    /// <summary>A texture from pixels, rows from the top, <paramref name="width"/> × <paramref name="height"/>.</summary>
    /// <exception cref="ArgumentException">The pixel count does not match the size.</exception>
    public Texture2D(int width, int height, Color[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height) throw new ArgumentException("pixel count must equal width × height");
        this.width = width;
        this.height = height;
        this.pixels = pixels;
    }

    private Texture2D(string path) { filePath = path; width = 1; height = 1; }

    /// <summary>Width in pixels (1 until a file texture is loaded).</summary>
    public int width { get; internal set; }
    /// <summary>Height in pixels.</summary>
    public int height { get; internal set; }
    /// <summary>Nearest-pixel filtering instead of smooth (default false).</summary>
    public bool pointFilter { get; set; }

    internal Color[]? pixels;

    /// <summary>True for a texture made from pixels in memory, whose pixels can be read back.</summary>
    public bool isReadable => pixels is not null;

    /// <summary>
    /// The colour at texture coordinates (0..1 across, 0..1 down from the top row), blended from the four nearest pixels;
    /// coordinates outside are clamped to the edge. A texture that is not readable answers white.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        if (pixels is null) return Color.white;
        float x = Math.Clamp(u * width - 0.5f, 0f, width - 1), y = Math.Clamp(v * height - 0.5f, 0f, height - 1);
        int x0 = (int)x, y0 = (int)y;
        int x1 = Math.Min(x0 + 1, width - 1), y1 = Math.Min(y0 + 1, height - 1);
        float fx = x - x0, fy = y - y0;
        var top = Color.Lerp(pixels[y0 * width + x0], pixels[y0 * width + x1], fx);
        var bottom = Color.Lerp(pixels[y1 * width + x0], pixels[y1 * width + x1], fx);
        return Color.Lerp(top, bottom, fy);
    }
    internal string? filePath;

    /// <summary>A texture from a PNG under content/ (loaded on first draw).</summary>
    public static Texture2D FromContent(string relativePath)
    {
        string? full = ContentPaths.SafeJoin(ContentPaths.Root, relativePath);
        if (full is null || !File.Exists(full))
        {
            Log.Warning($"Texture2D - no image '{relativePath}' under content/; using white");
            return new Texture2D(1, 1, new[] { Color.white });
        }
        return new Texture2D(full);
    }
}
