/*
 * Keeps one label readable across languages by applying the font replacements of the language
 * service to the Text on the same object. Awake records the label's base values, applies the
 * current replacements once and then subscribes, so a later language change arrives through
 * LanguageChanged and ends in the public OnLanguageChanged. That method computes from the recorded
 * base and not from what the label shows, so repeated switches do not add up. A null or empty list
 * puts the base back.
 */
using Platform.Scenes;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// Swaps a label's font, size, baseline and line spacing for languages that need another font. The values the label
/// was laid out with are its base: set them in the layout, or leave −1 (none for the font) to take them from the label.
/// </summary>
public sealed class LocalizedFontLabel : Component
{
    public bool allowMoveBaseLine = true;
    public string? originalFont;
    public int originalFontSize = -1;
    public float originalAnchorPosY = -1f;
    public float originalLineSpacing = -1f;
    private Text? textLabel;
    /// <summary>
    /// Kept so that OnDestroy detaches from the very source Awake attached to, even if
    /// LocalizedTextSource.Current has been set to another since.
    /// </summary>
    private ILocalizedTextSource? subscribedTo;

    /// <summary>The font the label is drawn in now.</summary>
    public string? CurrentFont { get; private set; }

    protected override void Awake()
    {
        textLabel = GetComponent<Text>();
        if (textLabel is not null)
        {
            // The base must be read before the first replacement below is applied; afterwards the
            // label would hold replaced values.
            if (originalFontSize == -1) originalFontSize = textLabel.fontSize;
            originalFont ??= GuiStyle.FontOf(textLabel);
            if (Mathf.Approximately(originalAnchorPosY, -1f)) originalAnchorPosY = textLabel.rectTransform.anchoredPosition.Y;
            if (Mathf.Approximately(originalLineSpacing, -1f)) originalLineSpacing = textLabel.lineSpacing;
        }
        CurrentFont = originalFont;
        var source = LocalizedTextSource.Current;
        if (source is null) return;
        OnLanguageChanged(source.CurrentFontReplacements);
        source.OnLanguageChanged += LanguageChanged;
        subscribedTo = source;
    }

    protected override void OnDestroy()
    {
        if (subscribedTo is not null) subscribedTo.OnLanguageChanged -= LanguageChanged;
        subscribedTo = null;
    }

    private void LanguageChanged()
    {
        if (subscribedTo is not null) OnLanguageChanged(subscribedTo.CurrentFontReplacements);
    }

    public void OnLanguageChanged(IReadOnlyList<IFontReplacement>? replacements)
    {
        if (textLabel is null || !textLabel.IsAlive) return;
        var rt = textLabel.rectTransform;
        if (replacements is { Count: > 0 })
        {
            foreach (var r in replacements)
            {
                // Compared with the base font, not CurrentFont, so an entry still matches after an
                // earlier replacement.
                if (r.font != originalFont) continue;
                // Rounded up to a whole size: base 21 with a scaler of 1.25 gives 26.25, so 27.
                textLabel.fontSize = Mathf.CeilToInt(r.sizeScaler * originalFontSize);
                ApplyFont(r.replacement);
                if (allowMoveBaseLine) rt.anchoredPosition = rt.anchoredPosition with { Y = originalAnchorPosY + r.raiseBaseLine };
                // A spacing of about 0 means that the entry sets none.
                if (!Mathf.Approximately(r.lineSpacing, 0f)) textLabel.lineSpacing = r.lineSpacing;
            }
            return;
        }
        ApplyFont(originalFont);
        textLabel.fontSize = originalFontSize;
        if (allowMoveBaseLine) rt.anchoredPosition = rt.anchoredPosition with { Y = originalAnchorPosY };
        textLabel.lineSpacing = originalLineSpacing;
    }

    private void ApplyFont(string? font)
    {
        CurrentFont = font;
        if (font is not null && textLabel is not null) GuiStyle.ApplyFont(textLabel, font);
    }
}
