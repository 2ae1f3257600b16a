using System.Security.Cryptography;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Platform.Scenes;
using Platform.Storage;

namespace Game.Core;

/// <summary>
/// XML with optional AES encryption, stored as files in the data folder. Nothing in the game stores progress this way
/// (progress lives in the preference store); it stays for tools and old save formats.
/// The key is configuration, never built in: it comes from the environment variable QUOLT_XML_KEY or is set by the host.
/// </summary>
public static class SerializeAndEncryptHelper
{
    /// <summary>32 ASCII characters whose UTF-8 bytes form the 256-bit key; empty when not configured.</summary>
    public static string EncryptionKEY { get; set; } = Environment.GetEnvironmentVariable("QUOLT_XML_KEY") ?? "";

    /// <summary>AES-256, ECB, PKCS#7, as Base64 (the existing file format).</summary>
    /// <exception cref="CryptographicException">The key is not 32 bytes long.</exception>
    public static string EncryptData(string text, string key)
    {
        using var aes = CreateAes(key);
        byte[] plain = Encoding.UTF8.GetBytes(text);
        return Convert.ToBase64String(aes.EncryptEcb(plain, PaddingMode.PKCS7));
    }

    /// <summary>Reverses <see cref="EncryptData"/>; white space in the Base64 text is skipped.</summary>
    /// <exception cref="CryptographicException">Wrong key or damaged data.</exception>
    /// <exception cref="FormatException">Not Base64.</exception>
    public static string DecryptData(string base64, string key)
    {
        using var aes = CreateAes(key);
        byte[] data = Convert.FromBase64String(base64);
        return Encoding.UTF8.GetString(aes.DecryptEcb(data, PaddingMode.PKCS7));
    }

    private static Aes CreateAes(string key)
    {
        byte[] k = Encoding.UTF8.GetBytes(key);
        if (k.Length != 32) throw new CryptographicException("The encryption key must be 32 bytes long.");
        var aes = Aes.Create();
        aes.Key = k;
        return aes;
    }

    /// <summary>Writes an object's run-time type as XML text (declared UTF-16, as an in-memory text is).</summary>
    public static string SerializeXML(object value, Type[]? extraTypes = null)
    {
        var serializer = new XmlSerializer(value.GetType(), extraTypes ?? Type.EmptyTypes);
        using var writer = new StringWriter();
        serializer.Serialize(writer, value);
        return writer.ToString();
    }

    /// <summary>Reads a record from XML text.</summary>
    public static T DeserializeXML<T>(string xml, Type[]? extraTypes = null)
    {
        var serializer = new XmlSerializer(typeof(T), extraTypes ?? Type.EmptyTypes);
        using var text = new StringReader(xml);
        using var reader = XmlReader.Create(text, SerializeHelper.SafeReaderSettings);
        return (T)serializer.Deserialize(reader)!;
    }

    private static string PathOf(string fileName, bool persistent)
    {
        if (!persistent) return fileName;
        // A persistent name is a plain file name inside the data folder, never a path that leaves it.
        string name = Path.GetFileName(fileName);
        if (name.Length == 0 || name != fileName) throw new ArgumentException($"'{fileName}' is not a plain file name.");
        return Path.Combine(Prefs.DataFolder, name);
    }

    /// <summary>Writes text plus one line break as UTF-8 without a byte-order mark; a file of the data folder is replaced atomically.</summary>
    public static void WriteString(string text, string fileName, bool persistent)
    {
        string path = PathOf(fileName, persistent);
        byte[] bytes = new UTF8Encoding(false).GetBytes(text + "\n");
        if (persistent) SafeFile.WriteAtomic(path, bytes);
        else File.WriteAllBytes(path, bytes);
    }

    /// <summary>The whole content of a file.</summary>
    public static string LoadString(string fileName, bool persistent) => SafeFile.ReadAllText(PathOf(fileName, persistent), SafeFile.SaveLimit);

    /// <summary>Deletes a file of the data folder when it exists.</summary>
    public static void DeleteFile(string fileName)
    {
        string path = PathOf(fileName, true);
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Serialises, optionally encrypts, and writes an object. A null object does nothing.</summary>
    public static void SerializeAndSaveXML<T>(T? value, string fileName, Type[]? extraTypes, bool encrypt, bool persistent)
    {
        if (value is null) return;
        string xml = SerializeXML(value, extraTypes);
        if (encrypt) xml = EncryptData(xml, EncryptionKEY);
        // The new file replaces the old one in a single step: deleting first would lose both to a crash in between.
        WriteString(xml, fileName, persistent);
    }

    /// <summary>Reads, optionally decrypts, and deserialises an object; null for a missing persistent file.</summary>
    public static T? LoadAndDeserializeXML<T>(string fileName, Type[]? extraTypes, bool encrypted, bool persistent) where T : class
    {
        if (persistent && !File.Exists(PathOf(fileName, true))) return null;
        string text = LoadString(fileName, persistent);
        if (encrypted) text = DecryptData(text, EncryptionKEY);
        return DeserializeXML<T>(text, extraTypes);
    }
}
