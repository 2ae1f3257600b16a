namespace Game.Core;

/// <summary>
/// The shipped language list, content/Resources/Localization/languages.json: {"languages": [LanguageData...]} with
/// the fields of <see cref="LanguageData"/> by name. A language goes in only once every library has all its texts.
/// </summary>
public class LanguageList
{
    public const string ResourcePath = "Localization/languages";

    public LanguageData[] languages = Array.Empty<LanguageData>();
}
