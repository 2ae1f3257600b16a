using System.Text;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Lays text out in a box: explicit line breaks, word wrapping (a word longer than the box breaks between characters),
/// nine-point alignment and line spacing. Works on measures alone, so it runs headless.
/// </summary>
public static class TextLayout
{
    private readonly record struct Ch(int cp, Color? color);

    /// <summary>
    /// Lays out <paramref name="runs"/> in a box of <paramref name="boxWidth"/> x <paramref name="boxHeight"/> pixels.
    /// With <paramref name="wrap"/> false lines only break at line breaks. <paramref name="lineSpacing"/> multiplies the line height.
    /// </summary>
    public static TextLayoutResult Layout(IReadOnlyList<TextRun> runs, IFontMetrics metrics, float boxWidth, float boxHeight,
        bool wrap, TextAnchor alignment, float lineSpacing = 1f)
    {
        var chars = new List<Ch>();
        foreach (var r in runs)
            for (int i = 0; i < r.text.Length; i++)
            {
                int cp = char.IsHighSurrogate(r.text[i]) && i + 1 < r.text.Length ? char.ConvertToUtf32(r.text[i], r.text[++i]) : r.text[i];
                if (cp == '\r') continue;
                chars.Add(new Ch(cp, r.color));
            }

        var lines = BreakLines(chars, metrics, wrap ? boxWidth : float.PositiveInfinity);
        var result = new TextLayoutResult { lineHeight = metrics.LineHeight * (float.IsFinite(lineSpacing) ? lineSpacing : 1f) };
        float total = lines.Count * result.lineHeight;
        result.height = total;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch { 0 => 0f, 1 => (boxHeight - total) / 2f, _ => boxHeight - total };
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            int end = line.Count;
            while (end > 0 && line[end - 1].cp == ' ') end--;
            float w = 0;
            for (int i = 0; i < end; i++) w += metrics.Advance(line[i].cp);
            result.lineWidths.Add(w);
            result.width = MathF.Max(result.width, w);
            float x = col switch { 0 => 0f, 1 => (boxWidth - w) / 2f, _ => boxWidth - w };
            float y = top + li * result.lineHeight;
            var sb = new StringBuilder();
            for (int i = 0; i < end; i++)
            {
                var c = line[i];
                sb.Append(char.ConvertFromUtf32(c.cp));
                if (c.cp != ' ') result.glyphs.Add(new PlacedGlyph(c.cp, x, y, c.color, li));
                x += metrics.Advance(c.cp);
            }
            result.lines.Add(sb.ToString());
        }
        return result;
    }

    private static List<List<Ch>> BreakLines(List<Ch> chars, IFontMetrics m, float maxWidth)
    {
        var lines = new List<List<Ch>>();
        var line = new List<Ch>();
        float width = 0;
        int i = 0;
        while (i < chars.Count)
        {
            var c = chars[i];
            if (c.cp == '\n')
            {
                lines.Add(line); line = new List<Ch>(); width = 0; i++;
                continue;
            }
            if (c.cp == ' ')
            {
                line.Add(c); width += m.Advance(' '); i++;
                continue;
            }
            // A word: everything up to the next space or line break.
            int j = i;
            float ww = 0;
            while (j < chars.Count && chars[j].cp != ' ' && chars[j].cp != '\n') { ww += m.Advance(chars[j].cp); j++; }
            if (width + ww <= maxWidth + 0.01f)
            {
                for (int k = i; k < j; k++) line.Add(chars[k]);
                width += ww;
                i = j;
                continue;
            }
            bool lineHasWord = line.Exists(x => x.cp != ' ');
            if (lineHasWord)
            {
                while (line.Count > 0 && line[^1].cp == ' ') line.RemoveAt(line.Count - 1);
                lines.Add(line); line = new List<Ch>(); width = 0;
                continue;
            }
            // The word alone is wider than the box: break it between characters (at least one per line).
            line.Clear(); width = 0;
            for (int k = i; k < j; k++)
            {
                float a = m.Advance(chars[k].cp);
                if (line.Count > 0 && width + a > maxWidth + 0.01f)
                {
                    lines.Add(line); line = new List<Ch>(); width = 0;
                }
                line.Add(chars[k]); width += a;
            }
            i = j;
        }
        lines.Add(line);
        return lines;
    }
}
