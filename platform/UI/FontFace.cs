using System.Buffers.Binary;

namespace Platform.UI;

/// <summary>
/// The horizontal measures of a TrueType face read straight from its file: each character's advance in font units and
/// the scale the rasteriser uses for a pixel size (the pixel size spans the face's ascender to its descender).
/// The glyphs in a loaded font atlas only keep whole-pixel advances; laying text out with those drops up to a pixel
/// after every character, so small text comes out squeezed and unevenly spaced. These exact advances keep the pen
/// where the face puts it.
/// </summary>
public sealed class FontFace
{
    private readonly ushort[] advances;
    private readonly Dictionary<int, int> glyphOf;

    private FontFace(ushort[] advances, Dictionary<int, int> glyphOf, int heightUnits)
    {
        this.advances = advances;
        this.glyphOf = glyphOf;
        HeightUnits = heightUnits;
    }

    /// <summary>Ascender minus descender in font units: the span a pixel size is scaled to.</summary>
    public int HeightUnits { get; }

    /// <summary>Pixels per font unit at a pixel size.</summary>
    public float Scale(float pixelSize) => pixelSize / HeightUnits;

    /// <summary>True when the face has a glyph for the character.</summary>
    public bool Has(int codepoint) => glyphOf.ContainsKey(codepoint);

    /// <summary>Advance of a character in pixels at a pixel size; the missing-glyph advance for characters it lacks.</summary>
    public float Advance(int codepoint, float pixelSize) => AdvanceUnits(codepoint) * Scale(pixelSize);

    /// <summary>Advance of a character in font units.</summary>
    public int AdvanceUnits(int codepoint)
    {
        int glyph = glyphOf.TryGetValue(codepoint, out int g) ? g : 0;
        return advances[Math.Min(glyph, advances.Length - 1)];
    }

    /// <summary>Reads a face from a file; null (with the reason) when it is missing or not a TrueType face it can read.</summary>
    public static FontFace? Load(string path, out string? error)
    {
        try
        {
            return Parse(File.ReadAllBytes(path), out error);
        }
        catch (IOException e) { error = e.Message; }
        catch (UnauthorizedAccessException e) { error = e.Message; }
        return null;
    }

    /// <summary>Reads a face from a file's bytes; null (with the reason) when they are not a TrueType face it can read.</summary>
    public static FontFace? Parse(ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        try
        {
            if (data.Length < 12) { error = "file too short"; return null; }
            int tables = U16(data, 4);
            int hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + i * 16;
                string tag = System.Text.Encoding.ASCII.GetString(data.Slice(rec, 4));
                int offset = (int)U32(data, rec + 8);
                switch (tag)
                {
                    case "hhea": hhea = offset; break;
                    case "hmtx": hmtx = offset; break;
                    case "cmap": cmap = offset; break;
                    case "maxp": maxp = offset; break;
                }
            }
            if (hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0) { error = "missing hhea, hmtx, cmap or maxp table"; return null; }
            int height = S16(data, hhea + 4) - S16(data, hhea + 6);
            int metrics = U16(data, hhea + 34);
            int glyphs = U16(data, maxp + 4);
            if (height <= 0 || metrics == 0) { error = "bad horizontal header"; return null; }
            // Glyphs past the last metric share its advance.
            var adv = new ushort[Math.Max(glyphs, metrics)];
            for (int g = 0; g < adv.Length; g++) adv[g] = (ushort)U16(data, hmtx + Math.Min(g, metrics - 1) * 4);
            var map = ReadCharacterMap(data, cmap);
            if (map is null) { error = "no Unicode character map"; return null; }
            return new FontFace(adv, map, height);
        }
        catch (ArgumentOutOfRangeException) { error = "truncated table"; }
        catch (IndexOutOfRangeException) { error = "truncated table"; }
        return null;
    }

    private static Dictionary<int, int>? ReadCharacterMap(ReadOnlySpan<byte> data, int cmap)
    {
        int count = U16(data, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(data, rec), encoding = U16(data, rec + 2);
            int sub = cmap + (int)U32(data, rec + 4);
            int format = U16(data, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12)) continue;
            // The full-range map covers everything the basic one does.
            if (format > bestFormat) { best = sub; bestFormat = format; }
        }
        if (best < 0) return null;
        var map = new Dictionary<int, int>();
        if (bestFormat == 12)
        {
            long groups = U32(data, best + 12);
            for (long i = 0; i < groups; i++)
            {
                int at = best + 16 + (int)i * 12;
                long start = U32(data, at), end = U32(data, at + 4), glyph = U32(data, at + 8);
                for (long c = start; c <= end && c <= 0x10FFFF; c++) map[(int)c] = (int)(glyph + c - start);
            }
            return map;
        }
        int segments = U16(data, best + 6) / 2;
        int ends = best + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(data, ends + s * 2), start = U16(data, starts + s * 2);
            int delta = S16(data, deltas + s * 2), rangeOffset = U16(data, ranges + s * 2);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    glyph = U16(data, ranges + s * 2 + rangeOffset + (c - start) * 2);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = glyph;
            }
        }
        return map;
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static int S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));
    private static long U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
