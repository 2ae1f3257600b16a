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
