using System.Text;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Parses inline colour tags: <c>&lt;color=name&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> or <c>&lt;color=#RRGGBBAA&gt;</c>
/// (the value may be quoted), closed by <c>&lt;/color&gt;</c>. Tags nest: a closing tag returns to the colour outside it.
/// Anything that is not a well-formed, matched tag (an unknown colour, a closing tag with no opening one, an opening
/// tag never closed) is kept as plain text, so a typo shows on screen instead of swallowing words.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00FFFF), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000FF), ["brown"] = Hex(0xA52A2A),
        ["cyan"] = Hex(0x00FFFF), ["darkblue"] = Hex(0x0000A0), ["fuchsia"] = Hex(0xFF00FF), ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080), ["gray"] = Hex(0x808080), ["lightblue"] = Hex(0xADD8E6), ["lime"] = Hex(0x00FF00),
        ["magenta"] = Hex(0xFF00FF), ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xFFA500), ["purple"] = Hex(0x800080), ["red"] = Hex(0xFF0000), ["silver"] = Hex(0xC0C0C0),
        ["teal"] = Hex(0x008080), ["white"] = Hex(0xFFFFFF), ["yellow"] = Hex(0xFFFF00),
    };

    private static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>Looks up a colour name or a #RRGGBB / #RRGGBBAA value.</summary>
    public static bool TryParseColor(string value, out Color color) => TryParseColor(value.AsSpan(), out color);

    private static readonly Dictionary<string, Color>.AlternateLookup<ReadOnlySpan<char>> NamedBySpan =
        Named.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Looks up a colour name or a #RRGGBB / #RRGGBBAA value in place.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        value = value.Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        if (value.StartsWith('#')) return Color.TryParseHtml(value, out color);
        return NamedBySpan.TryGetValue(value, out color);
    }

    /// <summary>Wraps text in a colour tag.</summary>
    public static string WrapInColor(string text, string colorNameOrHex) => $"<color={colorNameOrHex}>{text}</color>";

    /// <summary>Removes every well-formed tag, leaving what would be shown.</summary>
    public static string StripTags(string text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text)) sb.Append(r.text);
        return sb.ToString();
    }

    private readonly record struct Token(int start, int length, bool open, Color color);

    /// <summary>A stretch of the source text shown in one colour (null: the text's own).</summary>
    internal readonly record struct Span(int start, int length, Color? color);

    // Room kept between parses (the interface reads text on one thread), made for eight colour runs from the start: the
    // first coloured text laid out in play (a hint naming its buttons in red) grows nothing.
    // A whole reset starts them again at that room, as a fresh game has them.
    private const int TagRoom = 16;
    private static List<Token> Tokens = new(TagRoom);
    private static List<bool> Valid = new(TagRoom);
    private static Stack<int> Open = new(TagRoom);
    private static Stack<Color> Colors = new(TagRoom);

    static RichText() => Runtime.ResetHooks += () =>
    {
        Tokens = new(TagRoom);
        Valid = new(TagRoom);
        Open = new(TagRoom);
        Colors = new(TagRoom);
    };

    /// <summary>Splits text into runs of one colour each. Never throws; null gives no runs.</summary>
    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var spans = new List<Span>();
        SpansOf(text, spans);
        foreach (var s in spans) runs.Add(new TextRun(text.Substring(s.start, s.length), s.color));
        return runs;
    }

    /// <summary>The colour runs of <paramref name="text"/> as stretches of it, into <paramref name="into"/> (cleared first); makes nothing.</summary>
    internal static void SpansOf(ReadOnlySpan<char> text, List<Span> into)
    {
        into.Clear();
        // Find candidate tags, then keep only those that pair up.
        var tokens = Tokens;
        tokens.Clear();
        for (int i = text.IndexOf('<'); i >= 0; i = NextAfter(text, '<', i))
        {
            int end = NextAfter(text, '>', i);
            if (end < 0) break;
            var body = text.Slice(i + 1, end - i - 1);
            if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
                tokens.Add(new Token(i, end - i + 1, false, default));
            else if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParseColor(body[6..], out var c))
                tokens.Add(new Token(i, end - i + 1, true, c));
        }
        var valid = Valid;
        valid.Clear();
        for (int k = 0; k < tokens.Count; k++) valid.Add(false);
        var open = Open;
        open.Clear();
        for (int k = 0; k < tokens.Count; k++)
        {
            if (tokens[k].open) open.Push(k);
            else if (open.Count > 0) { valid[open.Pop()] = true; valid[k] = true; }
        }

        var colors = Colors;
        colors.Clear();
        int pos = 0;
        for (int k = 0; k < tokens.Count; k++)
        {
            if (!valid[k]) continue;
            var t = tokens[k];
            if (t.start > pos) into.Add(new Span(pos, t.start - pos, colors.Count > 0 ? colors.Peek() : null));
            if (t.open) colors.Push(t.color);
            else colors.Pop();
            pos = t.start + t.length;
        }
        if (text.Length > pos) into.Add(new Span(pos, text.Length - pos, colors.Count > 0 ? colors.Peek() : null));
    }

    // Where the next <paramref name="c"/> after index <paramref name="i"/> is, or -1.
    private static int NextAfter(ReadOnlySpan<char> text, char c, int i)
    {
        int k = text[(i + 1)..].IndexOf(c);
        return k < 0 ? -1 : i + 1 + k;
    }
}
