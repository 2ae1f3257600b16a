using System.Globalization;
using System.Text.Json;
using Platform.Scenes;

namespace Platform.Storage;

/// <summary>
/// The key/value preference store: typed int, float and string values under string keys, kept in one JSON file
/// (<c>prefs.json</c> in the data folder). A key holds one type at a time; setting another type replaces it.
/// <see cref="Save"/> writes a temporary file and renames it over the old one, so a crash never leaves half a file.
/// A corrupt or unreadable file is moved aside (<c>prefs.json.corrupt-TIMESTAMP</c>), logged, and replaced by defaults.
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
        string tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("version", 1);
                w.WriteStartObject("ints");
                foreach (var (k, v) in ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
                w.WriteEndObject();
                w.WriteStartObject("floats");
                foreach (var (k, v) in floats.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
                w.WriteEndObject();
                w.WriteStartObject("strings");
                foreach (var (k, v) in strings.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
                w.WriteEndObject();
                w.WriteEndObject();
                w.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            SaveCount++;
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"PreferenceStore - could not save {FilePath}: {e.Message}");
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            if (root.TryGetProperty("ints", out var i))
                foreach (var p in i.EnumerateObject()) ints[p.Name] = p.Value.GetInt32();
            if (root.TryGetProperty("floats", out var f))
                foreach (var p in f.EnumerateObject())
                {
                    // A number past float range reads as infinity, which the writer refuses: keep it as 0 like SetFloat does.
                    float v = p.Value.GetSingle();
                    floats[p.Name] = float.IsFinite(v) ? v : 0f;
                }
            if (root.TryGetProperty("strings", out var s))
                foreach (var p in s.EnumerateObject()) strings[p.Name] = p.Value.GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            ints.Clear();
            floats.Clear();
            strings.Clear();
            string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not move it aside)"; }
            Log.Warning($"PreferenceStore - {FilePath} could not be read ({e.Message}); kept it as {aside} and started from defaults.");
        }
    }
}
