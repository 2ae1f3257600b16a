using Platform.Hosting;
using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// Texts of the game library for screens that build their lines in code (the HUD, the run's clock, the countdown and
/// the briefing). They come from the language service when it runs, else from the shipped game library read on first
/// use, so tests and sandboxes read the same texts. A key with no text shows as "*" + key.
/// </summary>
public static class GameTexts
{
    private static LocalizationModel? shipped;
    private static bool shippedRead;

    static GameTexts() => Runtime.ResetHooks += () =>
    {
        shipped = null;
        shippedRead = false;
    };

    public static string Get(string key)
    {
        if (Localization.Instance?.LocalizationModel is { } library)
        {
            string text = library.GetText(key, out bool hasKey);
            if (hasKey) return text;
        }
        if (!shippedRead)
        {
            shippedRead = true;
            InternalXMLHelper.LoadInternalData(Localization.TRANSLATION_PATH, out shipped);
        }
        if (shipped is not null)
        {
            string text = shipped.GetText(key, out bool hasKey);
            if (hasKey) return text;
        }
        return "*" + key;
    }

    /// <summary>One of the text's variants separated by <paramref name="separator"/>, drawn uniformly.</summary>
    public static string GetRandom(string key, char separator = '~')
    {
        var parts = Get(key).Split(separator);
        return parts[Random.Shared.Next(parts.Length)];
    }

    public static string Format(string key, params object[] args)
    {
        string format = Get(key);
        try { return string.Format(DisplayCulture.Current, format, args); }
        catch (FormatException)
        {
            Log.Once("gametext-format:" + key, LogLevel.Warning, $"GameTexts - text '{key}' is not a valid format: {format}");
            return format;
        }
    }
}
