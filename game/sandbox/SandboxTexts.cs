/*
 * Serves a fixed in-memory table of English strings by key lookup, with no font replacements and
 * no swapping of action names for button prompts.
 */
using Game.Core;

namespace Game.Sandbox;

/// <summary>English texts for the sandbox screens, standing in for the text library until the language service runs.</summary>
public sealed class SandboxTexts : ILocalizedTextSource
{
    /// <summary>
    /// Keys match by exact case, so "Loading" misses "loading"; repeating a key here silently keeps
    /// the later text.
    /// </summary>
    private static readonly Dictionary<string, string> English = new(StringComparer.Ordinal)
    {
        ["cheats-title"] = "CHEATS",
        ["cheats-subtitle"] = "Pick a code to switch it on. Codes stay on until you clear them.",
        ["cheats-reset"] = "CLEAR ALL CHEATS",
        ["cheats-back"] = "BACK",
        ["cheats-hints"] = "<color=#FF8A3D>\u2191 \u2193</color>  choose     <color=#FF8A3D>Enter</color>  switch on     <color=#FF8A3D>Esc</color>  back",
        ["cheats-confirm-caption"] = "CODE ACCEPTED",
        ["cheats-no-highscore-title"] = "Scores are off",
        ["cheats-no-highscore"] = "While cheats are on, new best scores are not posted to the leaderboards.",
        ["cheats-already-active"] = "already on",
        ["cheats-cleared"] = "All cheats cleared",
        ["loading"] = "LOADING",
    };

    public event Action? OnLanguageChanged;
    public event Action? OnPlatformChanged;

    public IReadOnlyList<IFontReplacement> CurrentFontReplacements { get; } = Array.Empty<IFontReplacement>();

    /// <summary>
    /// An unknown key comes back as its own name after an asterisk, in red, so a missing entry
    /// shows on screen instead of throwing; a null key still throws.
    /// </summary>
    public string GetText(string key) => English.TryGetValue(key, out var t) ? t : "<color=red>*" + key + "</color>";

    /// <summary>
    /// Ignores colorize, so texts such as cheats-hints must spell out their key names and colours
    /// themselves.
    /// </summary>
    public string ReplaceActionsWithButtons(string input, bool colorize) => input;

    // Kept for the interface; the sandbox never switches language.
    internal void Changed()
    {
        OnPlatformChanged?.Invoke();
        OnLanguageChanged?.Invoke();
    }
}
