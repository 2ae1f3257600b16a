using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Lays text out in a box: explicit line breaks, word wrapping (a word longer than the box breaks between characters),
/// nine-point alignment and line spacing. Works on measures alone, so it runs headless.
/// </summary>
public static class TextLayout
{
    private readonly record struct Ch(int cp, Color? color);

    // Room kept between layouts (the interface lays text out on one thread): the characters to lay out, the same
    // characters broken into lines one after the other, where each line starts, and a text's colour runs. Made with
    // room for a long paragraph, so the first text a little longer than any before (a line in play gaining a digit)
    // does not grow them.
    private static readonly List<Ch> Chars = new(512);
    private static readonly List<Ch> Laid = new(512);
    private static readonly List<int> LineStarts = new(32);
    private static readonly List<RichText.Span> Spans = new(32);

    /// <summary>
    /// Lays out <paramref name="runs"/> in a box of <paramref name="boxWidth"/> x <paramref name="boxHeight"/> pixels.
    /// With <paramref name="wrap"/> false lines only break at line breaks. <paramref name="lineSpacing"/> multiplies the line height.
    /// </summary>
    public static TextLayoutResult Layout(IReadOnlyList<TextRun> runs, IFontMetrics metrics, float boxWidth, float boxHeight,
        bool wrap, TextAnchor alignment, float lineSpacing = 1f)
    {
        Chars.Clear();
        for (int r = 0; r < runs.Count; r++) Add(runs[r].text, 0, runs[r].text.Length, runs[r].color);
        var result = new TextLayoutResult();
        Place(result, metrics, boxWidth, boxHeight, wrap, alignment, lineSpacing);
        return result;
    }

    /// <summary>
    /// Lays out <paramref name="text"/> (reading its colour tags when <paramref name="richText"/> is on) into
    /// <paramref name="result"/>, reusing its room: a text that changes every frame lays out without garbage.
    /// </summary>
    internal static void LayoutInto(TextLayoutResult result, ReadOnlySpan<char> text, bool richText, IFontMetrics metrics, float boxWidth,
        float boxHeight, bool wrap, TextAnchor alignment, float lineSpacing = 1f)
    {
        Chars.Clear();
        if (richText && text.Contains('<'))
        {
            RichText.SpansOf(text, Spans);
            foreach (var s in Spans) Add(text, s.start, s.length, s.color);
        }
        else Add(text, 0, text.Length, null);
        Place(result, metrics, boxWidth, boxHeight, wrap, alignment, lineSpacing);
    }

    private static void Add(ReadOnlySpan<char> text, int start, int length, Color? color)
    {
        int end = start + length;
        for (int i = start; i < end; i++)
        {
            // A lone surrogate is laid out as it is (the font shows its missing-glyph box).
            int cp = i + 1 < end && char.IsSurrogatePair(text[i], text[i + 1]) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (cp == '\r') continue;
            Chars.Add(new Ch(cp, color));
        }
    }

    private static void Place(TextLayoutResult result, IFontMetrics metrics, float boxWidth, float boxHeight, bool wrap,
        TextAnchor alignment, float lineSpacing)
    {
        BreakLines(metrics, wrap ? boxWidth : float.PositiveInfinity);
        result.Clear();
        result.lineHeight = metrics.LineHeight * (float.IsFinite(lineSpacing) ? lineSpacing : 1f);
        int lineCount = LineStarts.Count;
        float total = lineCount * result.lineHeight;
        result.height = total;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch { 0 => 0f, 1 => (boxHeight - total) / 2f, _ => boxHeight - total };
        for (int li = 0; li < lineCount; li++)
        {
            int start = LineStarts[li];
            int end = li + 1 < lineCount ? LineStarts[li + 1] : Laid.Count;
            while (end > start && Laid[end - 1].cp == ' ') end--;
            float w = 0;
            for (int i = start; i < end; i++) w += metrics.Advance(Laid[i].cp);
            result.lineWidths.Add(w);
            result.width = MathF.Max(result.width, w);
            float x = col switch { 0 => 0f, 1 => (boxWidth - w) / 2f, _ => boxWidth - w };
            float y = top + li * result.lineHeight;
            result.lineStarts.Add(result.lineCodepoints.Count);
            for (int i = start; i < end; i++)
            {
                var c = Laid[i];
                result.lineCodepoints.Add(c.cp);
                if (c.cp != ' ') result.glyphs.Add(new PlacedGlyph(c.cp, x, y, c.color, li));
                x += metrics.Advance(c.cp);
            }
        }
    }

    // Breaks the characters into lines: each line's characters go into Laid in turn, and LineStarts says where each
    // line begins (the last line runs to the end).
    private static void BreakLines(IFontMetrics m, float maxWidth)
    {
        var chars = Chars;
        Laid.Clear();
        LineStarts.Clear();
        LineStarts.Add(0);
        float width = 0;
        int i = 0;
        void NewLine() { LineStarts.Add(Laid.Count); width = 0; }
        while (i < chars.Count)
        {
            var c = chars[i];
            if (c.cp == '\n')
            {
                NewLine(); i++;
                continue;
            }
            if (c.cp == ' ')
            {
                Laid.Add(c); width += m.Advance(' '); i++;
                continue;
            }
            // A word: everything up to the next space or line break.
            int j = i;
            float ww = 0;
            while (j < chars.Count && chars[j].cp != ' ' && chars[j].cp != '\n') { ww += m.Advance(chars[j].cp); j++; }
            if (width + ww <= maxWidth + 0.01f)
            {
                for (int k = i; k < j; k++) Laid.Add(chars[k]);
                width += ww;
                i = j;
                continue;
            }
            int lineStart = LineStarts[^1];
            bool lineHasWord = false;
            for (int k = lineStart; k < Laid.Count && !lineHasWord; k++) lineHasWord = Laid[k].cp != ' ';
            if (lineHasWord)
            {
                while (Laid.Count > lineStart && Laid[^1].cp == ' ') Laid.RemoveAt(Laid.Count - 1);
                NewLine();
                continue;
            }
            // The word alone is wider than the box: break it between characters (at least one per line).
            Laid.RemoveRange(lineStart, Laid.Count - lineStart);
            width = 0;
            for (int k = i; k < j; k++)
            {
                float a = m.Advance(chars[k].cp);
                if (Laid.Count > LineStarts[^1] && width + a > maxWidth + 0.01f) NewLine();
                Laid.Add(chars[k]); width += a;
            }
            i = j;
        }
    }
}
