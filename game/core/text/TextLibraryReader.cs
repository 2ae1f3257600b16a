using System.Xml;

namespace Game.Core;

/// <summary>
/// Reads the shipped text libraries (texts, stunts, cars, challenges, credits) straight from their XML, element by
/// element. They are read at every start, and the general object mapping spends longer building a reader for each
/// record type than reading the file. The files read as the mapping reads them: members in any order, unknown elements
/// and attributes passed over, languages and platforms by name; a wrong root element or an unknown language or platform
/// throws <see cref="InvalidOperationException"/>, malformed XML <see cref="XmlException"/>.
/// </summary>
internal static class TextLibraryReader
{
    /// <summary>True for the record types read here.</summary>
    public static bool Reads(Type type)
        => type == typeof(LocalizationModel) || type == typeof(ChallengesModel) || type == typeof(CreditsModel);

    /// <summary>Reads a library of one of the types <see cref="Reads"/> names.</summary>
    public static object Read(Type type, string xml)
    {
        using var text = new StringReader(xml);
        using var reader = XmlReader.Create(text, SerializeHelper.SafeReaderSettings);
        reader.MoveToContent();
        if (reader.NodeType != XmlNodeType.Element || reader.LocalName != type.Name || reader.NamespaceURI.Length > 0)
            throw new InvalidOperationException($"<{reader.LocalName} xmlns='{reader.NamespaceURI}'> was not expected; the library is a {type.Name}.");
        if (type == typeof(LocalizationModel))
        {
            var model = new LocalizationModel();
            Children(reader, name =>
            {
                if (name == "LocalizationMaps") Items(reader, "LocalizationMap", () => model.LocalizationMaps.Add(Map(reader)));
                else reader.Skip();
            });
            return model;
        }
        if (type == typeof(ChallengesModel))
        {
            var model = new ChallengesModel();
            Children(reader, name =>
            {
                if (name == "ChallengeMaps") Items(reader, "ChallengeMap", () => model.ChallengeMaps.Add(Challenge(reader)));
                else reader.Skip();
            });
            return model;
        }
        if (type == typeof(CreditsModel))
        {
            var model = new CreditsModel();
            Children(reader, name =>
            {
                if (name == "Entries") Items(reader, "CreditsEntry", () => model.Entries.Add(Credit(reader)));
                else reader.Skip();
            });
            return model;
        }
        throw new ArgumentException($"{type.Name} is not a text library", nameof(type));
    }

    private static LocalizationMap Map(XmlReader reader)
    {
        var map = new LocalizationMap();
        Children(reader, name =>
        {
            if (name == "Key") map.Key = reader.ReadElementContentAsString();
            else if (name == "Translations") Translations(reader, map.Translations);
            else reader.Skip();
        });
        return map;
    }

    private static ChallengeMap Challenge(XmlReader reader)
    {
        var map = new ChallengeMap();
        Children(reader, name =>
        {
            if (name == "Key") map.Key = reader.ReadElementContentAsString();
            else if (name == "TitleTranslations") Translations(reader, map.TitleTranslations);
            else if (name == "DescriptionTranslations") Translations(reader, map.DescriptionTranslations);
            else reader.Skip();
        });
        return map;
    }

    private static CreditsEntry Credit(XmlReader reader)
    {
        var entry = new CreditsEntry();
        Children(reader, name =>
        {
            switch (name)
            {
                case "Type": entry.Type = reader.ReadElementContentAsString(); break;
                case "English": entry.English = reader.ReadElementContentAsString(); break;
                case "Dutch": entry.Dutch = reader.ReadElementContentAsString(); break;
                case "German": entry.German = reader.ReadElementContentAsString(); break;
                case "Spanish": entry.Spanish = reader.ReadElementContentAsString(); break;
                case "French": entry.French = reader.ReadElementContentAsString(); break;
                case "Russian": entry.Russian = reader.ReadElementContentAsString(); break;
                case "Portuguese": entry.Portuguese = reader.ReadElementContentAsString(); break;
                case "Italian": entry.Italian = reader.ReadElementContentAsString(); break;
                case "Japanese": entry.Japanese = reader.ReadElementContentAsString(); break;
                case "Turkish": entry.Turkish = reader.ReadElementContentAsString(); break;
                case "Korean": entry.Korean = reader.ReadElementContentAsString(); break;
                default: reader.Skip(); break;
            }
        });
        return entry;
    }

    private static void Translations(XmlReader reader, List<Translation> into)
        => Items(reader, "Translation", () =>
        {
            var t = new Translation();
            if (reader.GetAttribute("Language") is { } language) t.Language = Named<SystemLanguage>(language, "Language");
            if (reader.GetAttribute("Platform") is { } platform) t.Platform = Named<Localization.Platform>(platform, "Platform");
            t.Value = reader.GetAttribute("Value");
            into.Add(t);
            reader.Skip();
        });

    // Names only, as written in the files: a number or a name of another case is not a language.
    private static T Named<T>(string text, string attribute) where T : struct, Enum
    {
        if (!text.AsSpan().ContainsAnyInRange('0', '9') && Enum.TryParse(text, ignoreCase: false, out T value) && Enum.IsDefined(value)) return value;
        throw new InvalidOperationException($"'{text}' is not a valid value for {attribute} ({typeof(T).Name}).");
    }

    // Walks the child elements of the element the reader is on, leaving it after that element's end.
    private static void Children(XmlReader reader, Action<string> child)
    {
        if (reader.IsEmptyElement)
        {
            reader.Skip();
            return;
        }
        reader.ReadStartElement();
        while (reader.MoveToContent() != XmlNodeType.EndElement)
        {
            if (reader.NodeType == XmlNodeType.Element) child(reader.LocalName);
            else reader.Skip();
        }
        reader.ReadEndElement();
    }

    private static void Items(XmlReader reader, string item, Action read)
        => Children(reader, name =>
        {
            if (name == item) read();
            else reader.Skip();
        });
}
