using System.Xml.Serialization;

namespace Game.Core;

/// <summary>One text of one key, in one language, for one input platform.</summary>
public class Translation
{
    [XmlAttribute]
    public SystemLanguage Language;

    [XmlAttribute]
    public Localization.Platform Platform = Localization.Platform.Default;

    [XmlAttribute]
    public string? Value;

    public Translation() { }

    public Translation(SystemLanguage language, Localization.Platform platform, string? value)
    {
        Language = language;
        Platform = platform;
        Value = value;
    }
}
