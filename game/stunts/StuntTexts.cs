using Game.Core;
using System.Globalization;
using Platform.Scenes;

namespace Game.Stunts;

/// <summary>
/// The stunt text library: words the stunt texts are built from ("jump", "drift", "adjective-high", stunt names ...),
/// read from content/Resources/StuntTexts.json (an object of key to text). It stands in for the language service until
/// that lands; callers go through <see cref="Get"/> and <see cref="Format"/> only, so switching over is one file. A key
/// with no text shows as "*" + key, as a missing text does everywhere in the game.
/// </summary>
public static class StuntTexts
{
    public const string ResourceName = "StuntTexts";

    private static Dictionary<string, string>? texts;

    /// <summary>The language's multiply sign, used in "x3" counts and multipliers.</summary>
    public static string MultiplySymbol => Localization.Instance is { } loc ? loc.MultiplySymbol : Get("multiply-symbol");

    public static string Get(string key)
    {
        // The language service's stunt library wins; the shipped table covers runs without it (tests, sandboxes).
        if (Localization.Instance?.StuntsModel is { } library)
        {
            string text = library.GetText(key, out bool hasKey);
            if (hasKey) return text;
        }
        texts ??= Load();
        return texts.TryGetValue(key, out var t) ? t : "*" + key;
    }

    /// <summary>The text for <paramref name="key"/> with its {0} placeholders filled; a broken format shows unformatted.</summary>
    public static string Format(string key, params object[] args)
    {
        string format = Get(key);
        try { return string.Format(CultureInfo.CurrentCulture, format, args); }
        catch (FormatException)
        {
            Log.Once("stunttext-format:" + key, LogLevel.Warning, $"StuntTexts - text '{key}' is not a valid format: {format}");
            return format;
        }
    }

    /// <summary>Forgets the loaded texts, so the next lookup reads the file again.</summary>
    public static void Reload() => texts = null;

    private static Dictionary<string, string> Load()
    {
        var loaded = Resources.Load<Dictionary<string, string>>(ResourceName);
        if (loaded is null) Log.Warning($"StuntTexts - no '{ResourceName}' resource; stunt words show as their keys");
        return loaded ?? new Dictionary<string, string>();
    }
}
