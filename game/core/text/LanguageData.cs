namespace Game.Core;

/// <summary>One language the player can pick.</summary>
public class LanguageData
{
    /// <summary>Shown in the settings, in the language itself.</summary>
    public string name = "";
    public SystemLanguage Language = SystemLanguage.English;

    /// <summary>Further device languages that pick this entry at first start.</summary>
    public List<SystemLanguage> SecondaryLanguages = new();
    public bool Fallback;
    public FontReplacements[] FontReplacements = Array.Empty<FontReplacements>();

    /// <summary>Not offered in the settings and never picked by itself.</summary>
    public bool Hidden;
    public string languageCode = "";
}
