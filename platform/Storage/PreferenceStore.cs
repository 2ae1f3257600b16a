using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Scenes;

namespace Platform.Storage;

/// <summary>
/// The key/value preference store: typed int, float and string values under string keys, kept in one JSON file
/// (<c>prefs.json</c> in the data folder). A key holds one type at a time; setting another type replaces it.
/// <see cref="Save"/> writes a temporary file and renames it over the old one, so a crash never leaves half a file.
/// A corrupt or unreadable file is moved aside (<c>prefs.json.corrupt-TIMESTAMP</c>), logged, and replaced by defaults;
/// a file read only in part (an unknown entry, a value out of range) keeps what it could and a copy of the whole file aside.
/// A path that is not a regular file is logged and left alone.
/// File format: <c>{ "version": 1, "ints": {..}, "floats": {..}, "strings": {..} }</c>.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);

    /// <summary>Opens (or starts) the store in a folder; the folder is created when missing.</summary>
    public PreferenceStore(string folder)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, "prefs.json");
        Load();
    }

    /// <summary>The folder holding the file.</summary>
    public string Folder { get; }

    /// <summary>The file's full path.</summary>
    public string FilePath { get; }

    /// <summary>Number of successful saves since the store was opened.</summary>
    public int SaveCount { get; private set; }

    /// <summary>Number of saves since the store was opened that had to write the file (the others found it holding the same).</summary>
    public int WriteCount { get; private set; }

    // What the last save wrote and the file's time stamp after it, to tell a save that would change nothing; a file
    // removed or replaced since then is written again.
    private byte[]? lastSaved;
    private DateTime lastSavedStamp;

    /// <summary>True when there are changes not yet saved.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    /// <summary>The int under a key, or the default when absent or of another type.</summary>
    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>The float under a key, or the default when absent or of another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>The string under a key, or the default when absent or of another type.</summary>
    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Stores an int (in memory until <see cref="Save"/>).</summary>
    public void SetInt(string key, int value)
    {
        floats.Remove(key);
        strings.Remove(key);
        ints[key] = value;
        IsDirty = true;
    }

    /// <summary>Stores a float (non-finite values are stored as 0).</summary>
    public void SetFloat(string key, float value)
    {
        ints.Remove(key);
        strings.Remove(key);
        floats[key] = float.IsFinite(value) ? value : 0f;
        IsDirty = true;
    }

    /// <summary>Stores a string (null is stored as "").</summary>
    public void SetString(string key, string? value)
    {
        ints.Remove(key);
        floats.Remove(key);
        strings[key] = value ?? "";
        IsDirty = true;
    }

    /// <summary>Removes a key of any type.</summary>
    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | floats.Remove(key) | strings.Remove(key)) IsDirty = true;
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        ints.Clear();
        floats.Clear();
        strings.Clear();
        IsDirty = true;
    }

    /// <summary>Every key with its type's name ("int", "float", "string").</summary>
    public IEnumerable<(string key, string type)> Keys()
    {
        foreach (var k in ints.Keys) yield return (k, "int");
        foreach (var k in floats.Keys) yield return (k, "float");
        foreach (var k in strings.Keys) yield return (k, "string");
    }

    /// <summary>Writes the file atomically. Returns false (logged) when the write fails; the previous file then stays intact.</summary>
    public bool Save()
    {
        try
        {
            // The game saves after every change, often several times a frame with the same content: the file is only
            // written (and synced to disk) when what it would hold differs from what the last save put there.
            // Written into room kept between saves: a save that changes nothing makes no garbage.
            written.ResetWrittenCount();
            Write();
            var now = written.WrittenSpan;
            if (lastSaved is null || !now.SequenceEqual(lastSaved) || File.GetLastWriteTimeUtc(FilePath) != lastSavedStamp)
            {
                byte[] bytes = now.ToArray();
                SafeFile.WriteAtomic(FilePath, bytes);
                lastSaved = bytes;
                lastSavedStamp = File.GetLastWriteTimeUtc(FilePath);
                WriteCount++;
            }
            SaveCount++;
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"PreferenceStore - could not save {FilePath}: {e.Message}");
            return false;
        }
    }

    private readonly System.Buffers.ArrayBufferWriter<byte> written = new();
    private Utf8JsonWriter? writer;
    private readonly List<string> sortedKeys = new();

    private void Write()
    {
        if (writer is null) writer = new Utf8JsonWriter(written, new JsonWriterOptions { Indented = true });
        else writer.Reset(written);
        var w = writer;
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("ints");
        foreach (string k in SortedKeys(ints)) w.WriteNumber(k, ints[k]);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        foreach (string k in SortedKeys(floats)) w.WriteNumber(k, floats[k]);
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (string k in SortedKeys(strings)) w.WriteString(k, strings[k]);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
    }

    // Keys in ordinal order, so the file reads the same however the values were set.
    private List<string> SortedKeys<T>(Dictionary<string, T> values)
    {
        sortedKeys.Clear();
        sortedKeys.AddRange(values.Keys);
        sortedKeys.Sort(StringComparer.Ordinal);
        return sortedKeys;
    }

    // Whatever cannot be taken as it stands is noted: the reader logs it and keeps a copy of the file before any save.
    private void Load()
    {
        var read = new SavedFileReader(FilePath, "PreferenceStore");
        var root = read.ReadObject();
        if (root is null) return;
        read.CheckVersion(root, 1);
        read.UnknownEntries(root, null, "version", "ints", "floats", "strings");
        if (read.Section(root, "ints") is { } i)
            foreach (var (k, v) in i)
                if (v is JsonValue n && n.GetValueKind() == JsonValueKind.Number && n.TryGetValue(out int value)) ints[k] = value;
                else read.Skip("ints." + k, "is not a whole number in range");
        if (read.Section(root, "floats") is { } f)
            foreach (var (k, v) in f)
            {
                if (v is not JsonValue n || n.GetValueKind() != JsonValueKind.Number || !n.TryGetValue(out double value))
                {
                    read.Skip("floats." + k, "is not a number");
                    continue;
                }
                float single = (float)value;
                // A number past float range would read as infinity, which the writer refuses: it is kept as 0, like SetFloat does.
                if (!float.IsFinite(single))
                {
                    read.Skip("floats." + k, "is beyond the range of a float; read as 0");
                    single = 0f;
                }
                floats[k] = single;
            }
        if (read.Section(root, "strings") is { } s)
            foreach (var (k, v) in s)
                if (v is JsonValue t && t.TryGetValue(out string? text)) strings[k] = text;
                else if (v is null)
                {
                    read.Skip("strings." + k, "is null; read as an empty text");
                    strings[k] = "";
                }
                else read.Skip("strings." + k, "is not a text");
        // One key holds one type: the same key in two sections keeps the first.
        foreach (var k in floats.Keys.Where(ints.ContainsKey).ToArray())
        {
            floats.Remove(k);
            read.Skip("floats." + k, "is also an int");
        }
        foreach (var k in strings.Keys.Where(x => ints.ContainsKey(x) || floats.ContainsKey(x)).ToArray())
        {
            strings.Remove(k);
            read.Skip("strings." + k, "is also a number");
        }
        read.Finish();
    }
}
