using Raylib_cs;

namespace Platform.Hosting;

/// <summary>
/// Lines of debug text drawn over the window in a dark panel at the top left, for sandbox scenes that have no
/// interface yet. Lines may carry rich-text colour tags (<c>&lt;color=red&gt;...&lt;/color&gt;</c>, with the names red,
/// green, white, yellow, orange, grey or a "#RRGGBB" / "#RRGGBBAA" value); unknown tags draw as white. Headless it keeps
/// the lines and draws nothing. A runtime reset clears it.
/// </summary>
public sealed class DebugTextOverlay : IFrameSystem
{
    private static readonly DebugTextOverlay Instance = new();
    private static readonly List<string> Lines = new();

    private DebugTextOverlay() { }

    /// <summary>Font size of the lines in pixels. Default 22.</summary>
    public static int fontSize { get; set; } = 22;

    /// <summary>The lines shown now, top to bottom.</summary>
    public static IReadOnlyList<string> lines => Lines;

    /// <summary>Replaces every line (and registers the overlay on first use).</summary>
    public static void Show(IEnumerable<string> text)
    {
        FrameSystems.Add(Instance);
        Lines.Clear();
        Lines.AddRange(text);
    }

    /// <summary>Removes every line.</summary>
    public static void Clear() => Lines.Clear();

    /// <summary>The text without its colour tags, as a player reads it.</summary>
    public static string PlainText(string line) => string.Concat(Segments(line).Select(s => s.text));

    /// <inheritdoc />
    public int Order => 6000;

    /// <inheritdoc />
    public void RenderOverlay()
    {
        if (!WindowHost.IsOpen || Lines.Count == 0) return;
        int size = Math.Max(8, fontSize);
        int lineHeight = size + 8;
        int width = 0;
        foreach (var line in Lines) width = Math.Max(width, Raylib.MeasureText(PlainText(line), size));
        Raylib.DrawRectangle(12, 12, width + 28, Lines.Count * lineHeight + 20, new Raylib_cs.Color(12, 14, 22, 220));
        int y = 22;
        foreach (var line in Lines)
        {
            int x = 26;
            foreach (var (text, color) in Segments(line))
            {
                if (text.Length == 0) continue;
                Raylib.DrawText(text, x, y, size, color);
                x += Raylib.MeasureText(text, size) + size / 10;
            }
            y += lineHeight;
        }
    }

    /// <inheritdoc />
    public void Reset()
    {
        Lines.Clear();
        fontSize = 22;
    }

    private static IEnumerable<(string text, Raylib_cs.Color color)> Segments(string line)
    {
        var stack = new Stack<Raylib_cs.Color>();
        var current = Raylib_cs.Color.RayWhite;
        int i = 0;
        while (i < line.Length)
        {
            int open = line.IndexOf("<color=", i, StringComparison.Ordinal);
            int close = line.IndexOf("</color>", i, StringComparison.Ordinal);
            int next = open < 0 ? close : close < 0 ? open : Math.Min(open, close);
            if (next < 0)
            {
                yield return (line[i..], current);
                yield break;
            }
            yield return (line[i..next], current);
            if (next == close)
            {
                current = stack.Count > 0 ? stack.Pop() : Raylib_cs.Color.RayWhite;
                i = close + "</color>".Length;
                continue;
            }
            int end = line.IndexOf('>', open);
            if (end < 0)
            {
                yield return (line[open..], current);
                yield break;
            }
            stack.Push(current);
            current = Parse(line[(open + "<color=".Length)..end]);
            i = end + 1;
        }
    }

    private static Raylib_cs.Color Parse(string name)
    {
        switch (name.Trim('"').ToLowerInvariant())
        {
            case "red": return new Raylib_cs.Color(255, 80, 80, 255);
            case "green": return new Raylib_cs.Color(90, 230, 120, 255);
            case "yellow": return Raylib_cs.Color.Yellow;
            case "orange": return Raylib_cs.Color.Orange;
            case "grey": case "gray": return Raylib_cs.Color.LightGray;
            case "white": return Raylib_cs.Color.RayWhite;
        }
        string hex = name.TrimStart('#');
        if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out uint v))
        {
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            return new Raylib_cs.Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        return Raylib_cs.Color.RayWhite;
    }
}
