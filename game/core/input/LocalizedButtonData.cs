namespace Game.Core;

/// <summary>One button of a console controller with its name in the nine languages of <see cref="LocalizedControllerHelper"/>.</summary>
public class LocalizedButtonData
{
    /// <summary>The input layer's element name of the button or axis.</summary>
    public string ButtonName = "";

    /// <summary>English, French, Spanish, German, Italian, Dutch, Portuguese, Russian, Japanese.</summary>
    public List<string> Translations = new();
}
