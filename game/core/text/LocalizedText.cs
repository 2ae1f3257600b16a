using Platform.Scenes;

namespace Game.Core;

/// <summary>A free-standing set of translations of one text, for texts that are not in a library.</summary>
public class LocalizedText
{
    public List<Translation> Translations = new();

    public string? GetTranslation(SystemLanguage language)
    {
        foreach (var t in Translations)
            if (t.Language == language) return t.Value;
        Log.Error("Can't find translation of language key '" + language + "'");
        return null;
    }

    public bool HasTranslation(SystemLanguage language) => Translations.Any(t => t.Language == language);

    public void AddTranslation(SystemLanguage language, string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        Translations.Add(new Translation(language, Localization.Platform.Default, text));
    }
}
