using Platform.UI;
using Raylib_cs;

namespace Platform.Tests.UI;

/// <summary>
/// Letter spacing of the interface font as a window lays it out. The glyphs are rasterised without a window (no atlas
/// texture), which is all the measures need.
/// </summary>
public sealed unsafe class FontSpacingTests
{
    private const string Sample = "Hold Left Shift to burn 50 units of boost. Drift in one go! 1,200 *3 [0%] Wygląd";

    private static string? FontFile => FontLibrary.RegularFontFile;

    // A font as the window loads it at one pixel size: the rasterised glyphs with their whole-pixel advances.
    private static LoadedFont Load(string path, int size, out GlyphInfo* glyphs)
    {
        var bytes = File.ReadAllBytes(path);
        var codepoints = FontLibrary.Codepoints;
        fixed (byte* b = bytes)
        fixed (int* cp = codepoints)
            glyphs = Raylib.LoadFontData(b, bytes.Length, size, cp, codepoints.Length, FontType.Default);
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, Glyphs = glyphs };
        return new LoadedFont(font, size, builtIn: false, FontLibrary.Face(path));
    }

    private static float[] PenPositions(IFontMetrics m)
        => TextLayout.Layout(new[] { new TextRun(Sample, null) }, m, float.PositiveInfinity, 0, false, TextAnchor.UpperLeft)
            .glyphs.Select(g => g.x).ToArray();

    [Theory]
    [InlineData(11)]
    [InlineData(14)]
    [InlineData(17)]
    [InlineData(20)]
    [InlineData(24)]
    [InlineData(33)]
    public void Pen_positions_scale_with_the_size_without_drifting_a_pixel_per_character(int size)
    {
        if (FontFile is not { } path) return; // no interface font on this machine: the window uses the built-in one
        var small = Load(path, size, out var g1);
        var large = Load(path, 200, out var g2);
        try
        {
            float[] at = PenPositions(small), reference = PenPositions(large);
            Assert.Equal(reference.Length, at.Length);
            for (int i = 0; i < at.Length; i++)
                Assert.True(MathF.Abs(at[i] - reference[i] * size / 200f) < 0.05f,
                    $"glyph {i} of the sample sits at {at[i]:F2} px at {size} px, the face puts it at {reference[i] * size / 200f:F2}");
        }
        finally
        {
            Raylib.UnloadFontData(g1, FontLibrary.Codepoints.Length);
            Raylib.UnloadFontData(g2, FontLibrary.Codepoints.Length);
        }
    }

    [Theory]
    [InlineData(12)]
    [InlineData(17)]
    [InlineData(40)]
    public void The_faces_advances_agree_with_the_rasterised_glyphs_for_every_character_loaded(int size)
    {
        if (FontFile is not { } path) return;
        var face = FontLibrary.Face(path);
        Assert.NotNull(face);
        Load(path, size, out var glyphs);
        try
        {
            for (int i = 0; i < FontLibrary.Codepoints.Length; i++)
            {
                int cp = FontLibrary.Codepoints[i];
                // Blank glyphs other than the space (the no-break space) come out of the rasteriser with no advance.
                if (!face!.Has(cp) || glyphs[i].AdvanceX == 0) continue;
                // The rasteriser keeps the whole pixels of the same advance.
                Assert.True((int)face.Advance(cp, size) == glyphs[i].AdvanceX,
                    $"U+{cp:X4} at {size} px: face {face.Advance(cp, size):F3}, glyph {glyphs[i].AdvanceX}");
            }
        }
        finally { Raylib.UnloadFontData(glyphs, FontLibrary.Codepoints.Length); }
    }

    [Fact]
    public void A_new_font_measures_every_character_it_was_loaded_with_without_making_garbage()
    {
        if (FontFile is not { } path) return;
        var font = Load(path, 24, out var glyphs);
        try
        {
            // Everything the font holds, as a world text first shown in play could spell it.
            var all = new System.Text.StringBuilder();
            foreach (int cp in FontLibrary.Codepoints) all.Append(char.ConvertFromUtf32(cp));
            string text = all.ToString();
            font.MeasureLine("A", 24, 0f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            float width = font.MeasureLine(text, 24, 0f);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, made);
            Assert.Equal(FontLibrary.Codepoints.Sum(cp => font.Advance(cp)), width, 0.01f);
        }
        finally { Raylib.UnloadFontData(glyphs, FontLibrary.Codepoints.Length); }
    }

    public static TheoryData<string, byte[]> Unreadable()
    {
        var data = new TheoryData<string, byte[]> { { "empty", Array.Empty<byte>() }, { "no tables", new byte[12] } };
        var header = new byte[12 + 16];
        header[5] = 1; // one table, pointing far past the end
        "hhea"u8.CopyTo(header.AsSpan(12));
        header[20] = 0x7F;
        data.Add("table past the end", header);
        if (FontFile is { } path) data.Add("cut short", File.ReadAllBytes(path)[..400]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_font_file_gives_a_reason_instead_of_throwing(string what, byte[] bytes)
    {
        Assert.Null(FontFace.Parse(bytes, out string? error));
        Assert.False(string.IsNullOrEmpty(error), what);
    }
}
