using System.Globalization;

namespace Platform.Scenes;

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    /// <summary>Opaque white.</summary>
    public static readonly Color white = new(1, 1, 1);
    /// <summary>Opaque black.</summary>
    public static readonly Color black = new(0, 0, 0);
    /// <summary>Transparent black.</summary>
    public static readonly Color clear = new(0, 0, 0, 0);
    /// <summary>Opaque red.</summary>
    public static readonly Color red = new(1, 0, 0);
    /// <summary>Opaque green.</summary>
    public static readonly Color green = new(0, 1, 0);
    /// <summary>Opaque blue.</summary>
    public static readonly Color blue = new(0, 0, 1);
    /// <summary>Engine yellow (1, 0.92, 0.016).</summary>
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    /// <summary>Opaque mid grey.</summary>
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);
    /// <summary>Opaque cyan.</summary>
    public static readonly Color cyan = new(0, 1, 1);
    /// <summary>Opaque magenta.</summary>
    public static readonly Color magenta = new(1, 0, 1);

    /// <summary>Component-wise interpolation, t clamped.</summary>
    public static Color Lerp(Color x, Color y, float t)
    {
        t = Mathf.Clamp01(t);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>The same colour with another alpha.</summary>
    public Color WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>Component-wise product.</summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>Scales every component.</summary>
    public static Color operator *(Color x, float s) => new(x.r * s, x.g * s, x.b * s, x.a * s);
    /// <summary>Component-wise sum.</summary>
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);

    /// <summary>From 0..255 bytes.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Hue, saturation and value (each 0..1) to an opaque colour.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        h = Mathf.Repeat(h, 1f) * 6f;
        int i = (int)MathF.Floor(h);
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return (i % 6) switch
        {
            0 => new(v, t, p), 1 => new(q, v, p), 2 => new(p, v, t),
            3 => new(p, q, v), 4 => new(t, p, v), _ => new(v, p, q),
        };
    }

    /// <summary>A colour to hue, saturation and value, each 0..1.</summary>
    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        v = max;
        float d = max - min;
        s = max <= 0 ? 0 : d / max;
        if (d <= 0) { h = 0; return; }
        if (max == c.r) h = (c.g - c.b) / d / 6f;
        else if (max == c.g) h = (2f + (c.b - c.r) / d) / 6f;
        else h = (4f + (c.r - c.g) / d) / 6f;
        if (h < 0) h += 1f;
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' optional). Returns false on anything else.</summary>
    public static bool TryParseHtml(string text, out Color color) => TryParseHtml(text.AsSpan(), out color);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' optional) from characters in place. Returns false on anything else.</summary>
    public static bool TryParseHtml(ReadOnlySpan<char> text, out Color color)
    {
        color = white;
        var s = text.Trim();
        if (s.StartsWith('#')) s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>"RRGGBBAA" in upper-case hex.</summary>
    public string ToHtmlRGBA()
    {
        static byte B(float x) => (byte)Math.Clamp((int)MathF.Round(x * 255f), 0, 255);
        return $"{B(r):X2}{B(g):X2}{B(b):X2}{B(a):X2}";
    }
}
