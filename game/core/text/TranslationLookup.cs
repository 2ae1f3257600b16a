namespace Game.Core;

/// <summary>The lookup rules every library shares: the platform's own text first, then any text of the language.</summary>
internal static class TranslationLookup
{
    public static Translation? Find(List<Translation> translations, SystemLanguage language, Localization.Platform platform)
    {
        Translation? anyPlatform = null;
        foreach (var t in translations)
        {
            if (t.Language != language) continue;
            if (t.Platform == platform) return t;
            anyPlatform ??= t;
        }
        return anyPlatform;
    }

    /// <summary>The first text in the fallback language, for a text that is empty in the current one.</summary>
    public static Translation? FindFallback(List<Translation> translations)
    {
        var fallback = Localization.FallbackLanguage;
        foreach (var t in translations)
            if (t.Language == fallback) return t;
        return null;
    }

    public static string Red(string text) => StringHelper.WrapInColor(text, "red");

    public static string Green(string text) => StringHelper.WrapInColor(text, "green");

    public const string KeyNotFound = "*key not found";
}
