using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Draws text in the element's rectangle with the interface font: size in units, colour, nine-point alignment,
/// word wrapping, line spacing and inline colour tags (see <see cref="RichText"/>). It is laid out at the pixel size
/// it is drawn at, so it stays sharp when the canvas scales.
/// </summary>
public sealed class Text : Graphic
{
    private string value = "";
    // Characters given by SetText: they are what is shown while `pending` is set, and `value` is made from them only
    // when someone reads `text`, so a number written every frame makes no string.
    private char[]? chars;
    private int charCount;
    private bool pending;
    // Counts changes to what is shown; the kept layout and measures are keyed on it.
    private int version;
    private TextLayoutResult? cached;
    private (int, int, float, float, bool, TextAnchor, float, bool, bool, bool) cacheKey;
    // Layout groups ask for these several times a frame; re-measuring every text each time dominated long lists.
    private (int, int, bool, bool, float, bool)? widthKey;
    private (int, int, bool, bool, float, bool, bool, float)? heightKey;
    private float cachedWidth, cachedHeight;
    // Where measures are laid out (only their size is kept); the interface runs on one thread. It has room for a long
    // paragraph from the start, so the first text measured a little longer than any before (a line in play gaining a
    // digit) does not grow it.
    private static readonly TextLayoutResult Measured = MeasuredWithRoom();

    private static TextLayoutResult MeasuredWithRoom()
    {
        var result = new TextLayoutResult();
        result.Reserve(512, 16);
        return result;
    }

    /// <summary>The text, with colour tags when <see cref="richText"/> is on. Null reads as empty.</summary>
    public string text
    {
        get
        {
            if (pending)
            {
                value = new string(chars!, 0, charCount);
                pending = false;
            }
            return value;
        }
        set
        {
            value ??= "";
            if (pending || !string.Equals(value, this.value, StringComparison.Ordinal)) version++;
            this.value = value;
            pending = false;
        }
    }

    /// <summary>
    /// Shows these characters, read as <see cref="text"/> would be, without making a string of them: for a figure
    /// rewritten every frame. Characters that read as the shown ones change nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (Shows(value)) return;
        if (chars is null || chars.Length < value.Length) chars = new char[Math.Max(32, Math.Max(value.Length, (chars?.Length ?? 0) * 2))];
        value.CopyTo(chars);
        charCount = value.Length;
        pending = true;
        version++;
    }

    /// <summary>
    /// Makes room for figures of up to <paramref name="count"/> characters written with <see cref="SetText"/>, so the
    /// first one shown in play makes nothing. What is shown does not change.
    /// </summary>
    public void ReserveCharacters(int count)
    {
        if (chars is not null && chars.Length >= count) return;
        var room = new char[Math.Max(32, count)];
        if (pending) chars!.AsSpan(0, charCount).CopyTo(room);
        chars = room;
    }

    /// <summary>True when these characters are what is shown, whether written as a string or by <see cref="SetText"/>;
    /// unlike reading <see cref="text"/>, this makes no string.</summary>
    public bool Shows(ReadOnlySpan<char> value) => value.SequenceEqual(Shown);

    // What is shown: the characters last given, or the string.
    private ReadOnlySpan<char> Shown => pending ? chars!.AsSpan(0, charCount) : value.AsSpan();

    /// <summary>Font size in units. Default 24.</summary>
    public int fontSize = 24;

    /// <summary>Use the bold face. Default false.</summary>
    public bool bold;

    /// <summary>Alignment in the rectangle. Default <see cref="TextAnchor.UpperLeft"/>.</summary>
    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>Wrap lines at the rectangle's width. Default true.</summary>
    public bool wrap = true;

    /// <summary>Multiplier of the line height. Default 1.</summary>
    public float lineSpacing = 1f;

    /// <summary>Read colour tags. Default true; off shows tags as typed.</summary>
    public bool richText = true;

    /// <summary>Colour of a drop shadow drawn under the text; fully transparent (the default) draws none.</summary>
    public Color shadowColor = Color.clear;

    /// <summary>Offset of the drop shadow in units (x right, y up). Default (1.5, -1.5).</summary>
    public System.Numerics.Vector2 shadowOffset = new(1.5f, -1.5f);

    /// <summary>
    /// Colour of an outline drawn round every glyph, so the text reads over any background; fully transparent (the
    /// default) draws none. Colour tags do not colour the outline.
    /// </summary>
    public Color outlineColor = Color.clear;

    /// <summary>Width of the outline in units. Default 2.</summary>
    public float outlineWidth = 2f;

    // The outline is the text drawn in the outline colour at eight points round each glyph.
    private static readonly System.Numerics.Vector2[] OutlineDirections =
    {
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    /// <summary>The text split into colour runs.</summary>
    public List<TextRun> Runs() => richText ? RichText.Parse(text) : new List<TextRun> { new(text, null) };

    /// <summary>Lays the text out at a canvas scale (pixels per unit), in pixels.</summary>
    public TextLayoutResult Layout(float canvasScale = 1f)
    {
        int px = Math.Max(1, (int)MathF.Round(fontSize * canvasScale));
        var r = rectTransform.rect;
        var key = (version, px, r.width * canvasScale, r.height * canvasScale, wrap, alignment, lineSpacing, richText, bold, UiSystem.HostWindow.IsOpen);
        if (cached is not null && cacheKey == key) return cached;
        var m = FontLibrary.Metrics(bold, px);
        // Laid out again into the same result: a text that changes often (a speed, a clock) leaves no garbage.
        cached ??= new TextLayoutResult();
        var shown = Shown;
        cached.Reserve(shown.Length, shown.Count('\n') + 1);
        TextLayout.LayoutInto(cached, shown, richText, m, key.Item3, key.Item4, wrap, alignment, lineSpacing);
        cacheKey = key;
        return cached;
    }

    /// <summary>
    /// Lays the text out now as it will be drawn (at its root canvas's scale, in its rectangle as it stands), also while
    /// it is hidden: a screen readied behind a loading screen shows its texts without laying them out in the frame it
    /// comes up in. The kept layout is used as long as the text, its size and its rectangle stay the same.
    /// </summary>
    /// <returns>The layout made (or kept).</returns>
    public TextLayoutResult LayOutAhead() => Layout(rootCanvas?.scaleFactor ?? 1f);

    /// <summary>Lays out ahead (<see cref="LayOutAhead"/>) every text under <paramref name="root"/>, hidden ones too.</summary>
    public static void LayOutAllAhead(Transform root)
    {
        if (root.sceneObject.GetComponent<Text>() is { } t) t.LayOutAhead();
        var kids = root.children;
        for (int i = 0; i < kids.Count; i++) LayOutAllAhead(kids[i]);
    }

    /// <summary>
    /// Makes room for writing (<see cref="SetText"/>) and laying out <paramref name="characters"/> characters on
    /// <paramref name="lines"/> lines, so that a text first shown in play (a message, a streak's lines) makes no garbage.
    /// </summary>
    public void ReserveLayout(int characters, int lines = 4)
    {
        (cached ??= new TextLayoutResult()).Reserve(characters, lines);
        if (!pending && (chars is null || chars.Length < characters)) chars = new char[Math.Max(32, characters)];
    }

    /// <summary>Width in units the text needs on one line per paragraph.</summary>
    public float preferredWidth
    {
        get
        {
            var key = (version, fontSize, bold, richText, lineSpacing, UiSystem.HostWindow.IsOpen);
            if (widthKey == key) return cachedWidth;
            var m = FontLibrary.Metrics(bold, Math.Max(1, fontSize));
            TextLayout.LayoutInto(Measured, Shown, richText, m, float.PositiveInfinity, 0, false, TextAnchor.UpperLeft, lineSpacing);
            cachedWidth = Measured.width;
            widthKey = key;
            return cachedWidth;
        }
    }

    /// <summary>Height in units the text needs at the rectangle's current width.</summary>
    public float preferredHeight
    {
        get
        {
            float w = wrap ? rectTransform.rect.width : float.PositiveInfinity;
            var key = (version, fontSize, bold, richText, lineSpacing, UiSystem.HostWindow.IsOpen, wrap, w);
            if (heightKey == key) return cachedHeight;
            var m = FontLibrary.Metrics(bold, Math.Max(1, fontSize));
            TextLayout.LayoutInto(Measured, Shown, richText, m, w, 0, wrap, TextAnchor.UpperLeft, lineSpacing);
            cachedHeight = Measured.height;
            heightKey = key;
            return cachedHeight;
        }
    }

    /// <inheritdoc />
    public override float naturalWidth => preferredWidth;

    /// <inheritdoc />
    public override float naturalHeight => preferredHeight;

    /// <inheritdoc />
    protected internal override Component CloneForInstantiate()
    {
        var c = (Text)base.CloneForInstantiate();
        c.cached = null;
        // The copy gets its own characters, as a string, not a share of this one's buffer.
        c.value = text;
        c.chars = null;
        c.pending = false;
        return c;
    }

    internal override void Draw(UiPainter painter, float canvasScale)
    {
        var c = EffectiveColor();
        if (c.a <= 0.001f || Shown.Length == 0) return;
        var layout = Layout(canvasScale);
        if (shadowColor.a > 0.001f)
            painter.DrawText(this, layout, shadowColor.WithAlpha(shadowColor.a * c.a), canvasScale, shadowOffset * canvasScale, plainColor: true);
        if (outlineColor.a > 0.001f && outlineWidth > 0f)
        {
            var outline = outlineColor.WithAlpha(outlineColor.a * c.a);
            float width = outlineWidth * canvasScale;
            foreach (var d in OutlineDirections) painter.DrawText(this, layout, outline, canvasScale, d * width, plainColor: true);
        }
        painter.DrawText(this, layout, c, canvasScale);
    }
}
