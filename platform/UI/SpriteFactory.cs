using System.Numerics;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Sprites drawn in code, so screens look finished without image files: anti-aliased rounded panels and outlines for
/// nine-slicing, soft shadows, discs and gradients. Each is white (tint it with the image colour) and made at twice the
/// unit size, so it stays sharp on large windows. Results are cached by their settings.
/// </summary>
public static class SpriteFactory
{
    private static readonly Dictionary<string, Sprite> Cache = new();

    /// <summary>A filled rounded rectangle; nine-slice it. <paramref name="radius"/> in units.</summary>
    public static Sprite RoundedRect(float radius) => Cached($"rr{radius}", () =>
    {
        int r = Math.Max(1, (int)MathF.Round(radius * 2));
        int size = 2 * r + 4;
        var px = Shape(size, size, (x, y) => Coverage(RoundedBoxDistance(x, y, size, size, r)));
        return new Sprite(new GeneratedTexture(size, size, px), new Vector4(r + 2, r + 2, r + 2, r + 2), 2f, "rounded");
    });

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> units wide; nine-slice it.</summary>
    public static Sprite RoundedOutline(float radius, float thickness) => Cached($"ro{radius}/{thickness}", () =>
    {
        int r = Math.Max(1, (int)MathF.Round(radius * 2));
        float th = MathF.Max(1f, thickness * 2);
        int size = 2 * r + 4;
        var px = Shape(size, size, (x, y) =>
        {
            float d = RoundedBoxDistance(x, y, size, size, r);
            return MathF.Min(Coverage(d), Coverage(-d - th));
        });
        return new Sprite(new GeneratedTexture(size, size, px), new Vector4(r + 2, r + 2, r + 2, r + 2), 2f, "outline");
    });

    /// <summary>A soft shadow of a rounded rectangle: full inside, fading over <paramref name="blur"/> units; nine-slice it.</summary>
    public static Sprite SoftShadow(float radius, float blur) => Cached($"sh{radius}/{blur}", () =>
    {
        int r = Math.Max(1, (int)MathF.Round(radius * 2));
        int b = Math.Max(1, (int)MathF.Round(blur * 2));
        int size = 2 * (r + b) + 4;
        var px = Shape(size, size, (x, y) =>
        {
            float d = RoundedBoxDistance(x, y, size, size, r, inset: b + 2);
            float t = Math.Clamp(1f - d / b, 0f, 1f);
            return t * t * (3 - 2 * t);
        });
        int edge = r + b + 2;
        return new Sprite(new GeneratedTexture(size, size, px), new Vector4(edge, edge, edge, edge), 2f, "shadow");
    });

    /// <summary>An anti-aliased disc <paramref name="diameter"/> units across.</summary>
    public static Sprite Disc(float diameter) => Cached($"disc{diameter}", () =>
    {
        int size = Math.Max(2, (int)MathF.Round(diameter * 2)) + 2;
        float c = size / 2f, rad = c - 1;
        var px = Shape(size, size, (x, y) => Coverage(Vector2.Distance(new Vector2(x, y), new Vector2(c, c)) - rad));
        return new Sprite(new GeneratedTexture(size, size, px), default, 2f, "disc");
    });

    /// <summary>A ring (disc outline) for radial gauges.</summary>
    public static Sprite Ring(float diameter, float thickness) => Cached($"ring{diameter}/{thickness}", () =>
    {
        int size = Math.Max(2, (int)MathF.Round(diameter * 2)) + 2;
        float c = size / 2f, rad = c - 1, th = thickness * 2;
        var px = Shape(size, size, (x, y) =>
        {
            float d = Vector2.Distance(new Vector2(x, y), new Vector2(c, c)) - rad;
            return MathF.Min(Coverage(d), Coverage(-d - th));
        });
        return new Sprite(new GeneratedTexture(size, size, px), default, 2f, "ring");
    });

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/> (stretch it over any rectangle).</summary>
    public static Sprite VerticalGradient(Color top, Color bottom) => Cached($"vg{top}/{bottom}", () =>
    {
        const int h = 128;
        var px = new Color[2 * h];
        for (int y = 0; y < h; y++)
        {
            var c = Color.Lerp(top, bottom, y / (h - 1f));
            px[y * 2] = c; px[y * 2 + 1] = c;
        }
        return new Sprite(new GeneratedTexture(2, h, px), default, 1f, "gradient");
    });

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        if (!Cache.TryGetValue(key, out var s)) Cache[key] = s = make();
        return s;
    }

    private static Color[] Shape(int w, int h, Func<float, float, float> alpha)
    {
        var px = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = new Color(1, 1, 1, alpha(x + 0.5f, y + 0.5f));
        return px;
    }

    // Signed distance (pixels) from a point to a rounded box filling the texture less a margin.
    private static float RoundedBoxDistance(float x, float y, int w, int h, float r, float inset = 2f)
    {
        var half = new Vector2(w / 2f - inset, h / 2f - inset);
        var p = Vector2.Abs(new Vector2(x - w / 2f, y - h / 2f)) - (half - new Vector2(r, r));
        var outside = Vector2.Max(p, Vector2.Zero).Length();
        float inside = MathF.Min(MathF.Max(p.X, p.Y), 0f);
        return outside + inside - r;
    }

    private static float Coverage(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);
}
