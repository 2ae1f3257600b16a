using Raylib_cs;

namespace Platform.UI;

/// <summary>
/// The smaller levels of an interface texture, made on the CPU and uploaded with it. Each level halves the one before
/// (rounding down, never below one pixel) and each of its pixels is the rounded average of a 2x2 block, the last row or
/// column repeated where the size is odd: the same box filter the graphics library applies. Asking the library to make
/// them draws into the texture, and on software GL every later frame that samples such a texture then waits for the
/// whole scene drawn before it to finish, which cost the menu 12-20 ms a frame.
/// </summary>
public static class MipChain
{
    /// <summary>Number of levels of a full chain for a <paramref name="width"/> x <paramref name="height"/> image, the image included.</summary>
    public static int LevelCount(int width, int height)
    {
        int n = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            n++;
        }
        return n;
    }

    /// <summary>Bytes of a full RGBA chain, the image included.</summary>
    public static int ChainBytes(int width, int height)
    {
        int total = 0;
        for (int i = 0, w = width, h = height; i < LevelCount(width, height); i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += w * h * 4;
        return total;
    }

    /// <summary>
    /// Fills a full chain of RGBA pixels, level after level: the first level (<paramref name="width"/> x
    /// <paramref name="height"/>) must already be in <paramref name="chain"/>, which holds <see cref="ChainBytes"/> bytes.
    /// </summary>
    /// <exception cref="ArgumentException">The buffer is smaller than the chain.</exception>
    public static void Fill(Span<byte> chain, int width, int height)
    {
        if (chain.Length < ChainBytes(width, height)) throw new ArgumentException("The buffer is smaller than the chain.", nameof(chain));
        int at = 0;
        int w = width, h = height;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var src = chain.Slice(at, w * h * 4);
            var dst = chain.Slice(at + w * h * 4, nw * nh * 4);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = (y0 * w + x0) * 4, b = (y0 * w + x1) * 4, c = (y1 * w + x0) * 4, d = (y1 * w + x1) * 4;
                    int o = (y * nw + x) * 4;
                    for (int k = 0; k < 4; k++) dst[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) / 4);
                }
            }
            at += w * h * 4;
            w = nw;
            h = nh;
        }
    }

    /// <summary>
    /// Uploads RGBA pixels (rows top first) with their full chain, trilinear filtering and clamped edges; the texture has id 0 when
    /// the upload failed. Window only.
    /// </summary>
    internal static unsafe Texture2D Upload(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int bytes = ChainBytes(width, height);
        var data = (byte*)Raylib.MemAlloc((uint)bytes);
        if (data == null) return default;
        var chain = new Span<byte>(data, bytes);
        rgba[..(width * height * 4)].CopyTo(chain);
        Fill(chain, width, height);
        var img = new Raylib_cs.Image
        {
            Data = data, Width = width, Height = height, Mipmaps = LevelCount(width, height),
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var texture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (texture.Id != 0) Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return InterfaceTextures.Clamped(texture);
    }
}
