using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// Puts the text of a key on a label placed in a layout, and writes it again when the language or the input platform
/// changes, so static labels need no code in their screens.
/// </summary>
public abstract class LocalizedView : Component
{
    public string key = "";
    public bool replaceActionsWithButtons;
    public bool colorizeButtonText = true;

    private ILocalizedTextSource? subscribedTo;

    public abstract void SetText(string translatedText);

    protected override void Start()
    {
        UpdateText();
        var source = LocalizedTextSource.Current;
        if (source is null) return;
        source.OnPlatformChanged += UpdateText;
        source.OnLanguageChanged += UpdateText;
        subscribedTo = source;
    }

    protected override void OnDestroy()
    {
        if (subscribedTo is null) return;
        subscribedTo.OnPlatformChanged -= UpdateText;
        subscribedTo.OnLanguageChanged -= UpdateText;
        subscribedTo = null;
    }

    public void SetKey(string key)
    {
        this.key = key ?? "";
        UpdateText();
    }

    public void UpdateText()
    {
        var source = LocalizedTextSource.Current;
        if (source is null)
        {
            // Without the language service the label keeps the text it was laid out with.
            Log.Once("localized-view-no-source", LogLevel.Info, "LocalizedView - no language service yet; labels keep their laid-out text.");
            return;
        }
        string text = source.GetText(key);
        if (replaceActionsWithButtons) text = source.ReplaceActionsWithButtons(text, colorizeButtonText);
        SetText(text);
    }
}
