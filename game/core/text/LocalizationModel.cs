using System.Globalization;
using Platform.Hosting;
using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// One text library with its lookup rules: the text for the current input platform first, then any text of the
/// current language, and the fallback language's text where the current one is empty. A missing key shows as a red
/// "*" + key, so it is seen rather than failing.
/// </summary>
public class LocalizationModel
{
    public List<LocalizationMap> LocalizationMaps = new();

    public string GetText(string key) => GetText(key, out _);

    public string GetText(string key, out bool hasKey)
    {
        var service = Localization.Instance;
        // A plain loop: a search with a closure would make garbage on every look-up, and play looks texts up as it goes.
        LocalizationMap? map = null;
        for (int i = 0; i < LocalizationMaps.Count && map is null; i++)
            if (LocalizationMaps[i].Key == key) map = LocalizationMaps[i];
        if (map is null)
        {
            hasKey = false;
            if (PlatformDependent.Editor) Log.Warning("LocalizationMap for key '" + key + "' is not found.");
            return TranslationLookup.Red("*" + key);
        }

        var language = service?.CurrentLanguage ?? SystemLanguage.English;
        var platform = service?.CurrentPlatform ?? Localization.Platform.Default;
        var chosen = TranslationLookup.Find(map.Translations, language, platform);
        if (chosen is null)
        {
            hasKey = false;
            if (PlatformDependent.Editor) Log.Warning("Translation '" + language + "' for key '" + key + "' is not available.");
            return TranslationLookup.Red(TranslationLookup.KeyNotFound);
        }

        hasKey = true;
        string? value = chosen.Value;
        if (string.IsNullOrEmpty(value))
        {
            var fallback = TranslationLookup.FindFallback(map.Translations);
            if (fallback is null) return TranslationLookup.Red(TranslationLookup.KeyNotFound);
            value = fallback.Value ?? "";
        }
        return service is { DebugKeys: true } ? TranslationLookup.Green(key) : value;
    }

    public string GetFormattedText(string key, params object[] args)
    {
        if (Localization.Instance is { DebugKeys: true })
        {
            // A missing key keeps its red marker even here, so debug views still show what is absent.
            string text = GetText(key, out bool hasKey);
            return hasKey ? TranslationLookup.Green(GetDebugFormat(key, args)) : text;
        }
        string format = GetText(key);
        try
        {
            return string.Format(DisplayCulture.Current, format, args);
        }
        catch (FormatException)
        {
            Log.Once("loc-format:" + key, LogLevel.Warning, "Localization - text of '" + key + "' is not a valid format: " + format);
            return format;
        }
    }

    public string GetRandomText(string key, char seperator)
    {
        string[] parts = GetText(key).Split(seperator);
        return parts[Rng.Range(0, parts.Length)];
    }

    public string GetTextsAndAppend(string[] keys) => string.Concat(keys.Select(GetText));

    private static string GetDebugFormat(string key, object[] args)
    {
        var parts = new List<string> { key };
        for (int i = 0; i < args.Length; i++) parts.Add(" : " + Convert.ToString(args[i], DisplayCulture.Current));
        return string.Concat(parts);
    }
}
