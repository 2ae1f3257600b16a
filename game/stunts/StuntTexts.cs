using Game.Core;
using System.Globalization;
using Platform.Hosting;
using Platform.Scenes;

namespace Game.Stunts;

/// <summary>
/// The words stunt texts are built from ("jump", "drift", "adjective-high", stunt names ...). They come from the language
/// service's stunt library when it runs, else from the shipped stunt library read on first use, so tests and sandboxes
/// without the service read the same texts. A key with no text shows as "*" + key.
/// </summary>
public static class StuntTexts
{
    private static LocalizationModel? shipped;
    private static bool shippedRead;

    /// <summary>The service's sign before multipliers; without the service, the library's "multiply-symbol".</summary>
    public static string MultiplySymbol => Localization.Instance is { } loc ? loc.MultiplySymbol : Get("multiply-symbol");

    public static string Get(string key)
    {
        if (Localization.Instance?.StuntsModel is { } library)
        {
            string text = library.GetText(key, out bool hasKey);
            if (hasKey) return text;
        }
        if (!shippedRead)
        {
            shippedRead = true;
            InternalXMLHelper.LoadInternalData(Localization.STUNTS_PATH, out shipped);
        }
        if (shipped is not null)
        {
            string text = shipped.GetText(key, out bool hasKey);
            if (hasKey) return text;
        }
        return "*" + key;
    }

    public static string Format(string key, params object[] args)
    {
        string format = Get(key);
        try { return string.Format(DisplayCulture.Current, format, args); }
        catch (FormatException)
        {
            Log.Once("stunttext-format:" + key, LogLevel.Warning, $"StuntTexts - text '{key}' is not a valid format: {format}");
            return format;
        }
    }

    public static void Reload()
    {
        shipped = null;
        shippedRead = false;
    }
}
