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
            var rgba = new byte[pixels.Length * 4];
            for (int i = 0; i < pixels.Length; i++)
            {
                var c = Rendering.RaylibColor.ToRay(pixels[i]);
                rgba[4 * i] = c.R; rgba[4 * i + 1] = c.G; rgba[4 * i + 2] = c.B; rgba[4 * i + 3] = c.A;
            }
            // Smooth ones get their smaller levels from MipChain (made here, not by the graphics library).
            if (Smooth) texture = MipChain.Upload(rgba, Width, Height);
            else
            {
                fixed (byte* data = rgba)
                {
                    var img = new Raylib_cs.Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    texture = Raylib.LoadTextureFromImage(img);
                }
                Raylib.SetTextureFilter(texture, TextureFilter.Point);
                InterfaceTextures.Clamped(texture);
            }
            if (texture.Id == 0) Log.Warning("UI - a generated texture could not be uploaded");
        }
        if (texture.Id == 0) return false;
        result = new UiTexture(texture.Id, texture.Width, texture.Height);
        return true;
    }
}
