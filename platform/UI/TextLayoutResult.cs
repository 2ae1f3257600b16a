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

    /// <summary>
    /// Makes room for <paramref name="characters"/> characters on <paramref name="lines"/> lines, rounded up (16 at
    /// least), so that a text laid out again a little longer, a score gaining a digit, keeps its room.
    /// </summary>
    internal void Reserve(int characters, int lines)
    {
        int room = RoundUp(characters, 16), lineRoom = RoundUp(lines, 4);
        if (glyphs.Capacity < room) glyphs.Capacity = room;
        if (lineCodepoints.Capacity < room) lineCodepoints.Capacity = room;
        if (lineWidths.Capacity < lineRoom) lineWidths.Capacity = lineRoom;
        if (lineStarts.Capacity < lineRoom) lineStarts.Capacity = lineRoom;
    }

    private static int RoundUp(int count, int least)
        => count <= least ? least : (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Min(count, 1 << 24));

    internal void Clear()
    {
        glyphs.Clear();
        lineWidths.Clear();
        lineCodepoints.Clear();
        lineStarts.Clear();
        width = height = lineHeight = 0;
    }
}
