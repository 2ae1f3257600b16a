namespace Game.Core;

public static class StringHelper
{
    /// <summary>Wraps a text in a rich-text colour tag; the colour is a name ("red") or "#RRGGBBAA".</summary>
    public static string WrapInColor(string text, string color) => "<color=" + color + ">" + text + "</color>";
}
