namespace Platform.UI;

/// <summary>Glyph measures of one font at one pixel size, as text layout needs them.</summary>
public interface IFontMetrics
{
    /// <summary>The pixel size the measures are for.</summary>
    float Size { get; }

    /// <summary>Distance from one line's top to the next, in pixels, before line spacing.</summary>
    float LineHeight { get; }

    /// <summary>Horizontal advance of a character in pixels.</summary>
    float Advance(int codepoint);
}
