namespace Platform.UI;

/// <summary>Where every visible character of a text goes, and the size the text takes, in pixels.</summary>
public sealed class TextLayoutResult
{
    /// <summary>The visible characters (spaces and line breaks are not listed).</summary>
    public List<PlacedGlyph> glyphs { get; } = new();

    /// <summary>Width of each line in pixels, trailing spaces excluded.</summary>
    public List<float> lineWidths { get; } = new();

    /// <summary>Plain text of each line (tags removed), for tests and tools.</summary>
    public List<string> lines { get; } = new();

    /// <summary>Width of the widest line.</summary>
    public float width { get; internal set; }

    /// <summary>Height of all lines.</summary>
    public float height { get; internal set; }

    /// <summary>Distance between line tops in pixels.</summary>
    public float lineHeight { get; internal set; }
}
