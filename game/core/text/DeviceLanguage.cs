using System.Globalization;

namespace Game.Core;

/// <summary>The language the player's system is set to, as one of the <see cref="SystemLanguage"/> values.</summary>
public static class DeviceLanguage
{
    /// <summary>Tests pretend to be a device set to another language.</summary>
    internal static SystemLanguage? Override;

    public static SystemLanguage Current => Override ?? FromLocaleName(SystemLocaleName());

    /// <summary>
    /// The game runs without culture data, so the locale comes from the environment the way POSIX systems set it
    /// (LC_ALL, then LC_MESSAGES, then LANG), else from the runtime's own culture name.
    /// </summary>
    private static string SystemLocaleName()
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrWhiteSpace(value)) return value;
        }
        return CultureInfo.CurrentUICulture.Name;
    }

    /// <summary>
    /// A locale name such as "de-AT", "de_AT.UTF-8" or "zh-Hant-TW"; regional variants count as their language, so
    /// Austrian German is German. "C", "POSIX" and unknown codes are <see cref="SystemLanguage.Unknown"/>.
    /// </summary>
    public static SystemLanguage FromLocaleName(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.Unknown;
        string name = locale.Split('.', '@')[0].Replace('_', '-');
        string language = name.Split('-')[0].ToLowerInvariant();
        return language switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "zh" => name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                    || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional
                : SystemLanguage.ChineseSimplified,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" => SystemLanguage.Hebrew,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }
}
