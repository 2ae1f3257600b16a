using Platform.Scenes;
using Raylib_cs;

namespace Platform.UI;

/// <summary>
/// Finds and loads the interface fonts. A scalable TTF is taken from the system (DejaVu Sans where present) and loaded
/// at every pixel size text is drawn at, so text stays sharp at any window size. Without a font file the built-in
/// font is used (said once in the log). Headless runs measure with <see cref="FallbackFontMetrics"/>.
/// </summary>
public static class FontLibrary
{
    private static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/local/share/fonts/DejaVuSans.ttf",
    };
    private static readonly string[] BoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf", "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
    };
    // Room for every size a session tends to load, so a size loaded in play does not regrow the table.
    private static readonly Dictionary<(bool, int), LoadedFont> Loaded = new(128);
    private static readonly Dictionary<string, FontFace?> Faces = new();
    private static string? regularOverride, boldOverride;

    /// <summary>Characters loaded into each font: Latin-1, Cyrillic and the symbols the interface uses.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x2605, 0x2606, 0x2713, 0x2715 });
        return list.ToArray();
    }

    /// <summary>Path of the regular face in use, or null when none was found. Settable to use another TTF.</summary>
    public static string? RegularFontFile
    {
        get => regularOverride ?? RegularCandidates.FirstOrDefault(File.Exists);
        set { regularOverride = value; Loaded.Clear(); Pending.Clear(); lock (Faces) Faces.Clear(); }
    }

    /// <summary>Path of the bold face in use (falls back to the regular one). Settable.</summary>
    public static string? BoldFontFile
    {
        get => boldOverride ?? BoldCandidates.FirstOrDefault(File.Exists) ?? RegularFontFile;
        set { boldOverride = value; Loaded.Clear(); Pending.Clear(); lock (Faces) Faces.Clear(); }
    }

    /// <summary>Measures for a face at a pixel size: the loaded font in a window, the fallback measures headless.</summary>
    public static IFontMetrics Metrics(bool bold, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (!UiSystem.HostWindow.IsOpen) return Fallback[pixelSize] ??= new FallbackFontMetrics(pixelSize);
        return Get(bold, pixelSize);
    }

    /// <summary>
    /// The exact measures of a font file, read once (by whichever thread asks first: the workers preparing sizes do);
    /// null (said once in the log) when they cannot be read.
    /// </summary>
    internal static FontFace? Face(string path)
    {
        lock (Faces)
        {
            if (Faces.TryGetValue(path, out var face)) return face;
            face = FontFace.Load(path, out string? error);
            if (face is null)
                Log.Once("ui-font-measures:" + path, LogLevel.Warning, $"UI - could not read the measures of font '{path}' ({error}); text spacing uses the atlas's whole-pixel advances");
            Faces[path] = face;
            return face;
        }
    }

    /// <summary>Loads a face at a pixel size unless it already is; true when it was loaded now.</summary>
    internal static bool Load(bool bold, int pixelSize)
    {
        if (Loaded.ContainsKey((bold, Math.Clamp(pixelSize, 1, 512)))) return false;
        Get(bold, pixelSize);
        return true;
    }

    /// <summary>Sends a size drawn ahead to the card if its glyphs are ready, without waiting for them; true when it
    /// was loaded now.</summary>
    internal static bool LoadIfPrepared(bool bold, int pixelSize)
    {
        var key = (bold, Math.Clamp(pixelSize, 1, 512));
        if (Loaded.ContainsKey(key) || !Pending.TryGetValue(key, out var task) || !task.IsCompleted) return false;
        if (!FinishPrepared(key, task)) Get(key.bold, key.Item2);
        return true;
    }

    // Sizes asked for ahead: a worker draws their glyphs into an atlas (no graphics calls there), and the main thread
    // sends the atlas to the card when the size is first wanted, which takes a few milliseconds instead of tens.
    internal sealed unsafe class Prepared
    {
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public Raylib_cs.Image atlas;
    }

    private static readonly Dictionary<(bool, int), Task<Prepared?>> Pending = new();

    // The padding round each glyph in the atlas, as the library's own font loading uses.
    private const int GlyphPadding = 4;

    /// <summary>
    /// The size a text drawn in the world at <paramref name="pixels"/> high is drawn from: a few sizes, scaled between,
    /// so a text that grows as it comes nearer does not load a font for every pixel height.
    /// </summary>
    public static int WorldTextSize(int pixels) => pixels <= 32 ? (pixels + 3) / 4 * 4 : pixels <= 64 ? (pixels + 7) / 8 * 8 : Math.Min(128, (pixels + 15) / 16 * 16);

    private static bool worldSizesAsked;

    /// <summary>Starts preparing every world-text size of both faces on workers, once: a world text first shown in
    /// play (a crash's word over the car, a letter far off and then near) then finds its size nearly ready.</summary>
    internal static void PrefetchWorldTextSizes()
    {
        if (worldSizesAsked) return;
        worldSizesAsked = true;
        for (int px = FirstPreparedWorldSize; px <= 128; px = NextWorldSize(px))
        {
            Prefetch(false, px);
            Prefetch(true, px);
        }
    }

    // From the smallest a world text is drawn from (see WorldTextSize: anything under 9 pixels comes from 8).
    private const int FirstPreparedWorldSize = 8;

    private static int NextWorldSize(int px) => px < 32 ? px + 4 : px < 64 ? px + 8 : px + 16;

    /// <summary>
    /// Sends every world-text size drawn ahead to the card, waiting for any whose glyphs are still being drawn unless
    /// <paramref name="wait"/> is false (those are then finished when first shown): done in the frame a scene comes in,
    /// behind its loading screen, so a world text first shown in play, at whatever size, finds its font made. Returns
    /// how many sizes were finished now.
    /// </summary>
    internal static int FinishWorldTextSizes(bool wait = true)
    {
        if (!worldSizesAsked) return 0;
        int finished = 0;
        for (int px = FirstPreparedWorldSize; px <= 128; px = NextWorldSize(px))
            foreach (bool bold in BothFaces)
            {
                var key = (bold, px);
                if (Loaded.ContainsKey(key) || !Pending.TryGetValue(key, out var task) || !(wait || task.IsCompleted)) continue;
                if (!FinishPrepared(key, task)) Get(bold, px);
                finished++;
            }
        return finished;
    }

    private static readonly bool[] BothFaces = { false, true };

    /// <summary>Starts drawing a face's glyphs at a pixel size on a worker, unless that size is loaded or under way.</summary>
    internal static void Prefetch(bool bold, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        var key = (bold, pixelSize);
        if (Loaded.ContainsKey(key) || Pending.ContainsKey(key)) return;
        string? path = bold ? BoldFontFile : RegularFontFile;
        // The built-in font needs no work; a missing file is reported when the size is first wanted.
        if (path is null || !File.Exists(path)) return;
        Pending[key] = Task.Run(() => Prepare(path, pixelSize));
    }

    internal static unsafe Prepared? Prepare(string path, int size)
    {
        Face(path);
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        fixed (byte* file = data)
        fixed (int* codepoints = Codepoints)
        {
            var glyphs = Raylib.LoadFontData(file, data.Length, size, codepoints, Codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, size, GlyphPadding, 0);
            return new Prepared { glyphs = glyphs, recs = recs, atlas = atlas };
        }
    }

    // A size prepared ahead becomes a font: its atlas goes to the card. False when the worker could not make it, and
    // the size is then loaded the ordinary way.
    private static unsafe bool FinishPrepared((bool bold, int size) key, Task<Prepared?> task)
    {
        Pending.Remove(key);
        Prepared? p;
        try { p = task.Result; }
        catch (AggregateException) { return false; }
        if (p is null) return false;
        var font = new Font
        {
            BaseSize = key.size, GlyphCount = Codepoints.Length, GlyphPadding = GlyphPadding,
            Glyphs = p.glyphs, Recs = p.recs, Texture = Raylib.LoadTextureFromImage(p.atlas),
        };
        Raylib.UnloadImage(p.atlas);
        if (!Raylib.IsFontValid(font))
        {
            Raylib.UnloadFont(font);
            return false;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        LoadCount++;
        string? path = key.bold ? BoldFontFile : RegularFontFile;
        Loaded[key] = new LoadedFont(font, key.size, builtIn: false, path is null ? null : Face(path));
        return true;
    }

    /// <summary>Faces loaded at a new pixel size so far (for tools).</summary>
    public static int LoadCount { get; private set; }

    // The measures used without a window, one per pixel size, made once.
    private static readonly FallbackFontMetrics?[] Fallback = new FallbackFontMetrics?[513];

    internal static LoadedFont Get(bool bold, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (Loaded.TryGetValue((bold, pixelSize), out var f)) return f;
        if (Pending.TryGetValue((bold, pixelSize), out var prepared) && FinishPrepared((bold, pixelSize), prepared)) return Loaded[(bold, pixelSize)];
        LoadCount++;
        string? path = bold ? BoldFontFile : RegularFontFile;
        Font font = default;
        bool builtIn = true;
        FontFace? face = null;
        if (path is not null && File.Exists(path))
        {
            font = Raylib.LoadFontEx(path, pixelSize, Codepoints, Codepoints.Length);
            if (Raylib.IsFontValid(font))
            {
                builtIn = false;
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                face = Face(path);
            }
            else Log.Once("ui-font-bad:" + path, LogLevel.Warning, $"UI - font '{path}' could not be loaded; using the built-in font");
        }
        else if (path is null) Log.Once("ui-font-missing", LogLevel.Warning, "UI - no DejaVu Sans font found on this system; using the built-in font");
        else Log.Once("ui-font-missing:" + path, LogLevel.Warning, $"UI - font file '{path}' not found; using the built-in font");
        if (builtIn) font = Raylib.GetFontDefault();
        f = new LoadedFont(font, pixelSize, builtIn, face);
        Loaded[(bold, pixelSize)] = f;
        return f;
    }
}

/// <summary>A font loaded at one pixel size, with its measures.</summary>
internal sealed class LoadedFont : IFontMetrics
{
    // Every character the fonts are loaded with is measured as the font is made, so text first drawn in play (a word
    // over a car, a new score) adds nothing here; only a character outside that set is measured when first met.
    private readonly Dictionary<int, float> advances = new(FontLibrary.Codepoints.Length);

    private readonly FontFace? face;

    public LoadedFont(Font font, int size, bool builtIn, FontFace? face = null)
    {
        Font = font;
        Size = size;
        BuiltIn = builtIn;
        this.face = face;
        foreach (int c in FontLibrary.Codepoints) GlyphAdvance(c);
    }

    public Font Font { get; }
    public bool BuiltIn { get; }
    public float Size { get; }
    public float LineHeight => Size * 1.2f;

    // The built-in font is tiny and drawn scaled, with a gap between glyphs.
    public float DrawSize => Size;
    public float Spacing => BuiltIn ? Size / 10f : 0f;

    public float Advance(int codepoint) => GlyphAdvance(codepoint) + Spacing;

    /// <summary>Width of one line of text drawn at a pixel size (scaled from this font's) with a gap between glyphs.</summary>
    public float MeasureLine(string text, float size, float spacing)
    {
        float k = size / Size, w = 0f;
        int n = 0;
        foreach (var r in text.EnumerateRunes()) { w += GlyphAdvance(r.Value) * k; n++; }
        return n > 1 ? w + (n - 1) * spacing : w;
    }

    /// <summary>
    /// Draws one line of text with its top-left at <paramref name="at"/>, at a pixel size (scaled from this font's) with
    /// a gap between glyphs. The pen moves by the face's exact advances. At the font's own size each glyph lands on the
    /// pixel nearest it; scaled glyphs are filtered anyway, so they stay where the pen puts them, which spaces tiny text
    /// more evenly than snapping would.
    /// </summary>
    public void DrawLine(string text, System.Numerics.Vector2 at, float size, float spacing, Raylib_cs.Color tint)
    {
        float k = size / Size, pen = at.X;
        bool snap = MathF.Abs(k - 1f) < 0.001f;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value != ' ') Raylib.DrawTextCodepoint(Font, r.Value, new System.Numerics.Vector2(snap ? MathF.Round(pen) : pen, at.Y), size, tint);
            pen += GlyphAdvance(r.Value) * k + spacing;
        }
    }

    // Advance in pixels at this font's size, before the gap between glyphs.
    private unsafe float GlyphAdvance(int codepoint)
    {
        if (advances.TryGetValue(codepoint, out float a)) return a;
        float scale = Font.BaseSize > 0 ? Size / Font.BaseSize : 1f;
        int idx = Raylib.GetGlyphIndex(Font, codepoint);
        if (Font.Glyphs == null || idx < 0 || idx >= Font.GlyphCount) a = Size * 0.5f;
        else
        {
            var g = Font.Glyphs[idx];
            // The atlas keeps whole-pixel advances only; the face's own are exact at any size. A character the atlas
            // lacks is drawn as its stand-in glyph, so it advances by that glyph.
            if (face is not null && face.Has(g.Value)) a = face.Advance(g.Value, Size);
            else a = (g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[idx].Width) * scale;
        }
        advances[codepoint] = a;
        return a;
    }
}
