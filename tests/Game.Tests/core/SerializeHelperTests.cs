/*
 * Exercises the two XML helpers: encrypting text, saving and loading objects as plain or encrypted
 * XML, and their behaviour on bad input. Persistent files land in a folder of the test's own, set
 * through Prefs.DataFolder before a test runs and deleted afterwards. The failure cases differ on
 * purpose: a missing file gives null, while a wrong key, a refused document or a failed save
 * throws to the caller.
 */
using System.Security.Cryptography;
using System.Xml.Serialization;
using Game.Core;
using Platform.Hosting;
using Platform.Scenes;
using Platform.Storage;

namespace Game.Tests.Core;

public sealed class SerializeHelperTests : IDisposable
{
    /// <summary>
    /// Has 32 characters. The wrong-key test swaps only the first one, so the length stays valid
    /// and the failure comes from the key's content.
    /// </summary>
    private const string Key = "01234567890123456789012345678901";
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quolt-xml-" + Guid.NewGuid().ToString("N"));

    public SerializeHelperTests()
    {
        FrameLoop.ResetAll();
        Log.ResetCounts();
        Prefs.DataFolder = folder;
    }

    public void Dispose()
    {
        FrameLoop.ResetAll();
        // Tests that only work on strings never create the folder, and deleting a missing one
        // would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    /// <summary>
    /// Name is written as an attribute and Count as an element, and the hand-written XML further
    /// down has to match that shape. XmlSerializer also needs the type to be public with a
    /// parameterless constructor.
    /// </summary>
    public sealed class Record
    {
        [XmlAttribute] public string Name = "";
        public int Count;
    }

    [Theory]
    [InlineData("hello")]
    [InlineData("Grüße, 走れ! ✓")]
    [InlineData("")]
    public void Encrypt_then_decrypt_returns_the_text(string text)
    {
        Assert.Equal(text, SerializeAndEncryptHelper.DecryptData(SerializeAndEncryptHelper.EncryptData(text, Key), Key));
    }

    [Fact]
    public void A_whole_number_of_blocks_gains_one_block_of_padding()
    {
        // 32 ASCII letters fill two 16-byte blocks exactly. Padding is added even then, giving 32
        // + 16 = 48 bytes, so that decryption can always tell padding from text.
        byte[] cipher = Convert.FromBase64String(SerializeAndEncryptHelper.EncryptData(new string('a', 32), Key));
        Assert.Equal(48, cipher.Length);
    }

    [Fact]
    public void A_wrong_key_or_no_key_is_an_error_for_the_caller()
    {
        string c = SerializeAndEncryptHelper.EncryptData("secret text", Key);
        Assert.ThrowsAny<CryptographicException>(() => SerializeAndEncryptHelper.DecryptData(c, "x" + Key[1..]));
        Assert.ThrowsAny<CryptographicException>(() => SerializeAndEncryptHelper.EncryptData("a", ""));
    }

    [Fact]
    public void Saved_encrypted_xml_loads_back_and_a_missing_persistent_file_is_null()
    {
        // The save and load calls take no key and use this static one, so it must be set before
        // them.
        SerializeAndEncryptHelper.EncryptionKEY = Key;
        SerializeAndEncryptHelper.SerializeAndSaveXML(new Record { Name = "Zed", Count = 4 }, "rec.xml", null, encrypt: true, persistent: true);
        var back = SerializeAndEncryptHelper.LoadAndDeserializeXML<Record>("rec.xml", null, encrypted: true, persistent: true);
        Assert.Equal(("Zed", 4), (back!.Name, back.Count));
        Assert.Null(SerializeAndEncryptHelper.LoadAndDeserializeXML<Record>("nothing.xml", null, true, true));
        // A missing persistent file is a normal case: it gives null and logs no error.
        Assert.Equal(0, Log.ErrorCount);
        Assert.Throws<ArgumentException>(() => SerializeAndEncryptHelper.WriteString("x", "../escape.xml", persistent: true));
    }

    [Fact]
    public void Deserialize_of_a_missing_path_warns_with_the_path()
    {
        string missing = Path.Combine(folder, "none.xml");
        string? line = null;
        Action<LogLevel, string> listen = (_, m) => line = m;
        Log.LineLogged += listen;
        // The log event is static, so the listener is removed even when the assertion fails;
        // otherwise it would go on hearing later tests.
        try { Assert.Null(SerializeHelper.Deserialize<Record>(missing)); }
        finally { Log.LineLogged -= listen; }
        Assert.Equal("SerializeHelper: Unable to find file at path: " + missing, line);
    }

    [Fact]
    public void Xml_with_a_doctype_is_refused()
    {
        const string xml = "<?xml version=\"1.0\"?><!DOCTYPE r [<!ENTITY e \"boom\">]><Record Name=\"&e;\"><Count>1</Count></Record>";
        // XmlSerializer wraps the reader's refusal in an InvalidOperationException. The same kind
        // of record without a doctype loads on the next line, which shows that the doctype causes
        // the refusal and not the record's shape.
        Assert.ThrowsAny<InvalidOperationException>(() => SerializeHelper.DeserializeString<Record>(xml));
        Assert.Equal(2, SerializeHelper.DeserializeString<Record>("<Record Name=\"a\"><Count>2</Count></Record>").Count);
    }

    [Fact]
    public void A_save_that_fails_keeps_the_previous_file()
    {
        SerializeAndEncryptHelper.SerializeAndSaveXML(new Record { Name = "Old", Count = 1 }, "rec.xml", null, encrypt: false, persistent: true);
        // A folder squatting on the temporary name makes the next write fail part way.
        Directory.CreateDirectory(Path.Combine(folder, "rec.xml.tmp"));
        Assert.ThrowsAny<IOException>(() =>
            SerializeAndEncryptHelper.SerializeAndSaveXML(new Record { Name = "New", Count = 2 }, "rec.xml", null, encrypt: false, persistent: true));
        // The new text goes to rec.xml.tmp first, so a failure there leaves rec.xml untouched and
        // "Old" still loads.
        Assert.Equal("Old", SerializeAndEncryptHelper.LoadAndDeserializeXML<Record>("rec.xml", null, encrypted: false, persistent: true)!.Name);
    }
}
