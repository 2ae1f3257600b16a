using Platform.UI;
using Raylib_cs;

namespace Platform.Tests.UI;

public sealed class FontPrepareTests
{
    // A size drawn ahead on a worker must be the very font the library's own loading makes: the same glyphs, offsets,
    // advances and places in the atlas, or text drawn from it would come out wrong.
    [Fact]
    public unsafe void A_size_drawn_on_a_worker_places_every_glyph_as_the_librarys_own_loading_does()
    {
        string? path = FontLibrary.RegularFontFile;
        if (path is null) return; // no font file on this system: the built-in font needs nothing ahead
        int count = FontLibrary.Codepoints.Length;
        foreach (int size in new[] { 12, 34, 80 })
        {
            FontLibrary.Prepared? prepared = null;
            var worker = new Thread(() => prepared = FontLibrary.Prepare(path, size));
            worker.Start();
            worker.Join();
            Assert.NotNull(prepared);
            var reference = Raylib.LoadFontEx(path, size, FontLibrary.Codepoints, count);
            Assert.Equal(count, reference.GlyphCount);
            Assert.Equal(4, reference.GlyphPadding);
            for (int i = 0; i < count; i++)
            {
                Assert.Equal(reference.Recs[i], prepared!.recs[i]);
                var (a, b) = (reference.Glyphs[i], prepared.glyphs[i]);
                Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
            }
            Assert.True(prepared!.atlas.Width >= size && prepared.atlas.Height >= size);
            Raylib.UnloadFontData(reference.Glyphs, count);
            Raylib.MemFree(reference.Recs);
            Raylib.UnloadFontData(prepared.glyphs, count);
            Raylib.MemFree(prepared.recs);
            Raylib.UnloadImage(prepared.atlas);
        }
    }
}
