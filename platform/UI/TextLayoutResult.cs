namespace Platform.UI;

/// <summary>Where every visible character of a text goes, and the size the text takes, in pixels.</summary>
public sealed class TextLayoutResult
{
    /// <summary>The visible characters (spaces and line breaks are not listed).</summary>
    public List<PlacedGlyph> glyphs { get; } = new();

    /// <summary>Width of each line in pixels, trailing spaces excluded.</summary>
    public List<float> lineWidths { get; } = new();

    // The characters of every line (trailing spaces left out) one after the other, and where each line starts: kept
    // as code points, so laying a changed text out again makes no strings.
    internal readonly List<int> lineCodepoints = new();
    internal readonly List<int> lineStarts = new();

    /// <summary>Plain text of each line (tags removed), for tests and tools; made on each read.</summary>
    public IReadOnlyList<string> lines
    {
        get
        {
            var text = new List<string>(lineStarts.Count);
            var sb = new System.Text.StringBuilder();
            for (int li = 0; li < lineStarts.Count; li++)
            {
                int end = li + 1 < lineStarts.Count ? lineStarts[li + 1] : lineCodepoints.Count;
                sb.Clear();
                for (int i = lineStarts[li]; i < end; i++) sb.Append(char.ConvertFromUtf32(lineCodepoints[i]));
                text.Add(sb.ToString());
            }
            return text;
        }
    }

    /// <summary>Width of the widest line.</summary>
    public float width { get; internal set; }

    /// <summary>Height of all lines.</summary>
    public float height { get; internal set; }

    /// <summary>Distance between line tops in pixels.</summary>
    public float lineHeight { get; internal set; }

    internal void Clear()
    {
        glyphs.Clear();
        lineWidths.Clear();
        lineCodepoints.Clear();
        lineStarts.Clear();
        width = height = lineHeight = 0;
    }
}
