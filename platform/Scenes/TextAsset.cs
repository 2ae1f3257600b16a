namespace Platform.Scenes;

/// <summary>A text resource (XML, JSON or plain text) loaded by name.</summary>
public sealed class TextAsset
{
    /// <summary>Creates a text asset.</summary>
    public TextAsset(string name, string text)
    {
        this.name = name;
        this.text = text;
    }

    /// <summary>The resource name it was loaded by.</summary>
    public string name { get; }

    /// <summary>The whole text.</summary>
    public string text { get; }
}
