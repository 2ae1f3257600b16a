/*
 * Pairs a key with its translations; TextLibraryReader fills the list in place, and
 * LocalizationModel searches by key.
 */
namespace Game.Core;

/// <summary>The texts of one key.</summary>
public class LocalizationMap
{
    public string Key = "";
    public List<Translation> Translations = new();

    public LocalizationMap() { }

    public LocalizationMap(string key, Translation[] translations)
    {
        Key = key;
        Translations = new List<Translation>(translations);
    }
}
