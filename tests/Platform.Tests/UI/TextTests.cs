/*
 * Tests rich-text parsing and text layout directly, without a UI world. Show flattens parsed runs
 * into one string for comparison, while Lay parses a string and lays it out with the shared
 * metrics M. Expected positions are derived from measured line widths and M.LineHeight, with y
 * growing downwards from the top of the box.
 */
using Platform.Scenes;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class TextTests
{
    /// <summary>
    /// Joins runs with a bar and prefixes coloured ones with their RGBA value, so "a
    /// &lt;color=red&gt;b&lt;/color&gt;" becomes "a |#FF0000FF:b". Uncoloured runs get no prefix.
    /// </summary>
    private static string Show(IEnumerable<TextRun> runs)
        => string.Join("|", runs.Select(r => (r.color is { } c ? "#" + c.ToHtmlRGBA() + ":" : "") + r.text));

    /// <summary>
    /// A closing tag pairs with the nearest open one. In the last case it closes blue, which leaves
    /// the red tag unmatched and shown as text, while the blue run keeps its colour.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a <color=red>b</color> c", "a |#FF0000FF:b| c")]
    [InlineData("<color=#00FF0080>half</color>", "#00FF0080:half")]
    [InlineData("<color=#0000ff>x</color>", "#0000FFFF:x")]
    [InlineData("<COLOR=\"yellow\">y</Color>", "#FFFF00FF:y")]
    [InlineData("<color=red>r <color=blue>b</color> r</color> n", "#FF0000FF:r |#0000FFFF:b|#FF0000FF: r| n")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x</color>")]
    [InlineData("<color=#12345>x</color>", "<color=#12345>x</color>")]
    [InlineData("stray </color> close", "stray </color> close")]
    [InlineData("<color=red>never closed", "<color=red>never closed")]
    [InlineData("<color=red>a</color></color>", "#FF0000FF:a|</color>")]
    [InlineData("<b>bold</b> and 3 < 4 > 2", "<b>bold</b> and 3 < 4 > 2")]
    [InlineData("<color=red>open <color=blue>inner</color>", "<color=red>open |#0000FFFF:inner")]
    public void Colour_tags_nest_and_anything_malformed_is_shown_as_typed(string input, string expected)
        => Assert.Equal(expected, Show(RichText.Parse(input)));

    private static readonly FallbackFontMetrics M = new(10);

    private static TextLayoutResult Lay(string s, float width, bool wrap = true, TextAnchor a = TextAnchor.UpperLeft, float height = 100, float spacing = 1f)
        => TextLayout.Layout(RichText.Parse(s), M, width, height, wrap, a, spacing);

    [Fact]
    public void Words_wrap_at_the_box_width_and_overlong_words_break_between_characters()
    {
        // Every lower-case letter here is 5.8 px wide and a space 3.2 px.
        var r = Lay("aaaa bbbb cccc", 50);
        // The first two words take 4 * 5.8 * 2 + 3.2 = 49.6, just inside 50. The space at the
        // break is not counted in the line's width.
        Assert.Equal(new[] { "aaaa bbbb", "cccc" }, r.lines);
        Assert.Equal(4 * 5.8f * 2 + 3.2f, r.lineWidths[0], 3);

        // Five letters take 29 of the 30 pixels and a sixth would need 34.8, so twelve letters
        // split 5, 5 and 2.
        var longWord = Lay("xxxxxxxxxxxx", 30);
        Assert.Equal(new[] { "xxxxx", "xxxxx", "xx" }, longWord.lines);

        var breaks = Lay("one\n\ntwo", 500);
        Assert.Equal(new[] { "one", "", "two" }, breaks.lines);
        // The empty line between the two breaks counts as a full line in the height.
        Assert.Equal(3 * M.LineHeight, breaks.height, 3);

        var noWrap = Lay("aaaa bbbb cccc", 50, wrap: false);
        Assert.Single(noWrap.lines);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 1f)]
    public void Alignment_places_each_line_in_the_box(TextAnchor a, float fx, float fy)
    {
        var r = Lay("ab\nabcd", 100, a: a, height: 60);
        float h = 2 * M.LineHeight;
        var first = r.glyphs[0];
        var second = r.glyphs.First(g => g.line == 1);
        // Each line is shifted by its own free width, but vertically both move as one block of
        // height h. For MiddleCenter, "ab" is 11.6 wide and starts at (100 - 11.6) * 0.5 = 44.2.
        Assert.Equal((100 - r.lineWidths[0]) * fx, first.x, 3);
        Assert.Equal((100 - r.lineWidths[1]) * fx, second.x, 3);
        Assert.Equal((60 - h) * fy, first.y, 3);
        Assert.Equal((60 - h) * fy + M.LineHeight, second.y, 3);
    }

    [Fact]
    public void Line_spacing_multiplies_the_distance_between_lines_and_colours_follow_the_glyphs()
    {
        var r = Lay("a\n<color=red>b</color>", 100, spacing: 1.5f);
        // The line break makes no glyph, so index 1 is already the b on the second line.
        Assert.Equal(1.5f * M.LineHeight, r.glyphs[1].y, 3);
        Assert.Null(r.glyphs[0].color);
        Assert.Equal(Color.red, r.glyphs[1].color);
    }

    [Fact]
    public void A_broken_surrogate_pair_is_laid_out_as_it_stands_and_a_whole_one_as_one_character()
    {
        // Built here: lone surrogates do not survive as test-case data.
        var cases = new (string text, int[] codepoints)[]
        {
            ("a\uD83Db", new[] { 'a', 0xD83D, 'b' }),
            ("a\uDE00\uD83D", new[] { 'a', 0xDE00, 0xD83D }),
            ("\uD83D\uDE00!", new[] { 0x1F600, '!' }),
        };
        // D83D followed by DE00 combines to 0x10000 + 0x3D * 0x400 + 0x200 = 0x1F600. In the
        // reverse order they form no pair, so each half keeps its own glyph.
        foreach (var (text, codepoints) in cases) Assert.Equal(codepoints, Lay(text, 500).glyphs.Select(g => g.codepoint));
    }
}
