using Platform.Scenes;
using Raylib_cs;
using Color = Platform.Scenes.Color;

namespace Platform.UI;

/// <summary>
/// A texture made from pixels in memory (rows top first). The pixels are uploaded the first time the texture is drawn
/// in a window; headless it only carries its size and pixels, which keeps it testable.
/// </summary>
public sealed class GeneratedTexture : ITextureSource
{
    private readonly Color[] pixels;
    private Texture2D texture;
    private bool uploaded;

    /// <summary>Creates a texture of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    /// <exception cref="ArgumentException">The size is not positive or the pixel count does not match.</exception>
    public GeneratedTexture(int width, int height, Color[] pixels, bool smooth = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("A texture needs a positive size.");
        if (pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size.");
        Width = width;
        Height = height;
        this.pixels = pixels;
        Smooth = smooth;
    }

    /// <inheritdoc />
    public int Width { get; }

    /// <inheritdoc />
    public int Height { get; }

    /// <summary>Bilinear filtering (true) or nearest pixel (false).</summary>
    public bool Smooth { get; }

    /// <summary>The pixel at (x, y), y counted from the top.</summary>
    public Color GetPixel(int x, int y) => pixels[y * Width + x];

    /// <inheritdoc />
    public unsafe bool TryGetTexture(out UiTexture result)
    {
        result = default;
        if (!UiSystem.HostWindow.IsOpen) return false;
        if (!uploaded)
        {
            uploaded = true;
            var img = Raylib.GenImageColor(Width, Height, new Raylib_cs.Color(0, 0, 0, 0));
            var data = (Raylib_cs.Color*)img.Data;
            for (int i = 0; i < pixels.Length; i++) data[i] = Rendering.RaylibColor.ToRay(pixels[i]);
            texture = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            if (Smooth)
            {
                Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            }
            else Raylib.SetTextureFilter(texture, TextureFilter.Point);
            if (texture.Id == 0) Log.Warning("UI - a generated texture could not be uploaded");
        }
        if (texture.Id == 0) return false;
        result = new UiTexture(texture.Id, texture.Width, texture.Height);
        return true;
    }
}
