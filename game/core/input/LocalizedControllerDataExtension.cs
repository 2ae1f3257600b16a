namespace Game.Core;

public static class LocalizedControllerDataExtension
{
    /// <summary>Adds one button with its nine names; returns the data so that calls chain.</summary>
    public static LocalizedControllerData AddButtonWithLocalizations(this LocalizedControllerData data, string buttonName,
        string english, string french, string spanish, string german, string italian, string dutch, string portuguese,
        string russian, string japanese)
    {
        data.TranslatedButtons.Add(new LocalizedButtonData
        {
            ButtonName = buttonName,
            Translations = new List<string> { english, french, spanish, german, italian, dutch, portuguese, russian, japanese },
        });
        return data;
    }
}
