using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Platform.Scenes;

namespace Game.Core;

/// <summary>Reads and writes records as XML with the standard object mapping. The text libraries come in through here.</summary>
public static class SerializeHelper
{
    // Library files are our own data, but nothing read from disk gets to pull in DTDs or external entities.
    internal static readonly XmlReaderSettings SafeReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
    };

    /// <summary>Reads a record from XML text. Malformed XML or a root element of another record throws.</summary>
    public static T DeserializeString<T>(string xml)
    {
        var serializer = new XmlSerializer(typeof(T));
        using var text = new StringReader(xml);
        using var reader = XmlReader.Create(text, SafeReaderSettings);
        return (T)serializer.Deserialize(reader)!;
    }

    /// <summary>Reads a record from a file; a missing file is a warning and null, a broken or unreadable one an error naming it and null.</summary>
    public static T? Deserialize<T>(string path) where T : class
    {
        if (!File.Exists(path))
        {
            Log.Warning("SerializeHelper: Unable to find file at path: " + path);
            return null;
        }
        try
        {
            using var stream = SafeFile.OpenRead(path, SafeFile.ContentLimit);
            using var reader = XmlReader.Create(stream, SafeReaderSettings);
            return (T?)new XmlSerializer(typeof(T)).Deserialize(reader);
        }
        catch (Exception e) when (e is InvalidOperationException or XmlException or IOException or UnauthorizedAccessException)
        {
            // The serializer wraps the position of the fault ("There is an error in XML document (3, 7)") around the cause.
            string why = e.InnerException is { } inner ? $"{e.Message} {inner.Message}" : e.Message;
            Log.Error($"SerializeHelper: {path} could not be read as {typeof(T).Name}: {why}");
            return null;
        }
    }

    /// <summary>Writes a record as UTF-8 XML with a byte-order mark, replacing the file atomically.</summary>
    public static void Serialize<T>(string path, T value)
        => SafeFile.WriteAtomic(path, stream =>
        {
            using var writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true), leaveOpen: true);
            new XmlSerializer(typeof(T)).Serialize(writer, value);
        });
}
