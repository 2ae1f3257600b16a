/*
 * Titles and descriptions share one lookup: the first map with exactly that key, then a
 * translation for the current language and platform, then a fallback if its text is empty.
 */
using Platform.Scenes;

namespace Game.Core;

/// <summary>The challenge texts, "Localization/challenges-library", looked up by challenge identifier.</summary>
public class ChallengesModel
{
    public List<ChallengeMap> ChallengeMaps = new();

    public string GetTitle(string key) => Get(key, title: true);

    public string GetDescription(string key) => Get(key, title: false);

    private string Get(string key, bool title)
    {
        var map = ChallengeMaps.Find(m => m.Key == key);
        if (map is null)
        {
            Log.Warning("ChallengeMap for key '" + key + "' is not found.");
            // An unknown title still names its key ("jump" becomes "*jump"); a description gets
            // the general marker.
            return title ? TranslationLookup.Red("*" + key) : TranslationLookup.KeyNotFound;
        }
        var service = Localization.Instance;
        var language = service?.CurrentLanguage ?? SystemLanguage.English;
        var platform = service?.CurrentPlatform ?? Localization.Platform.Default;
        var list = title ? map.TitleTranslations : map.DescriptionTranslations;
        var chosen = TranslationLookup.Find(list, language, platform);
        if (chosen is null)
        {
            Log.Warning("Translation '" + language + "' for key '" + key + "' is not available.");
            return TranslationLookup.KeyNotFound;
        }
        string? value = chosen.Value;
        // Only a chosen entry with empty text reaches the fallback; a missing entry has already
        // returned.
        if (string.IsNullOrEmpty(value))
        {
            var fallback = TranslationLookup.FindFallback(list);
            if (fallback is null) return TranslationLookup.KeyNotFound;
            value = fallback.Value ?? "";
        }
        // Debug keys replace the text only after the lookup succeeds, so failures keep their
        // markers.
        return service is { DebugKeys: true } ? TranslationLookup.Green(key) : value;
    }
}
