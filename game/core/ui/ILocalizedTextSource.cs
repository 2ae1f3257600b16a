namespace Game.Core;

/// <summary>
/// What the localised views need from the language service: the game library's texts by key, the button-name
/// replacement, the current language's font swaps, and word of a change of language or input platform.
/// </summary>
public interface ILocalizedTextSource
{
    event Action? OnLanguageChanged;
    event Action? OnPlatformChanged;

    /// <summary>The text of a key in the current language and platform; a missing key comes back as a red "*" + key.</summary>
    string GetText(string key);

    /// <summary>The text with its [action] tokens replaced by the bound buttons' names while a controller is in use.</summary>
    string ReplaceActionsWithButtons(string input, bool colorize);

    /// <summary>The current language's font swaps, possibly none.</summary>
    IReadOnlyList<IFontReplacement> CurrentFontReplacements { get; }
}
