using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Scenes;

/// <summary>
/// Reads one saved JSON file (player data, a service's file) so that nothing in it is lost without a word:
/// <list type="bullet">
/// <item>a missing file gives null;</item>
/// <item>a path that is not a regular file (a FIFO, a device, a folder) is logged and left alone, and gives null;</item>
/// <item>a file that cannot be read or parsed (too large, broken JSON, a repeated key, a top level that is not an object) is
/// moved aside under a name of its own, logged, and gives null;</item>
/// <item>a file that parses but is not taken in full (an unknown entry, a section of the wrong type, a value out of range, a
/// text that is not valid Unicode) gives what could be read; each dropped or changed part is noted with <see cref="Skip"/>,
/// and <see cref="Finish"/> logs them and keeps a copy of the file aside before anything is written over it.</item>
/// </list>
/// Strings in the returned tree are always valid Unicode: texts and names holding a lone surrogate are dropped and noted.
/// </summary>
public sealed class SavedFileReader
{
    private readonly List<string> problems = new();

    /// <summary>Prepares a read of <paramref name="path"/>; <paramref name="owner"/> starts every log line ("CloudStore").</summary>
    public SavedFileReader(string path, string owner)
    {
        Path = path;
        Owner = owner;
    }

    /// <summary>The file.</summary>
    public string Path { get; }

    /// <summary>Who reads it, for the log lines.</summary>
    public string Owner { get; }

    /// <summary>Parts of the file that were dropped or changed so far.</summary>
    public IReadOnlyList<string> Problems => problems;

    /// <summary>True when the file was there but nothing of it could be used (moved aside or left alone).</summary>
    public bool Unusable { get; private set; }

    /// <summary>Where a copy (or the whole file) was kept aside, or null.</summary>
    public string? KeptAs { get; private set; }

    /// <summary>Reads and parses the file (see the class summary); cleans up a temporary file a crashed save left behind.</summary>
    public JsonObject? ReadObject()
    {
        if (SafeFile.CleanLeftovers(Path)) Log.Info($"{Owner} - removed {Path}{SafeFile.TempSuffix} left by an unfinished save.");
        if (!File.Exists(Path) && !Directory.Exists(Path) && new FileInfo(Path).LinkTarget is null) return null;
        string text;
        try
        {
            text = SafeFile.ReadAllText(Path, SafeFile.SaveLimit);
        }
        catch (FileRefusedException e) when (e.NotRegular)
        {
            Unusable = true;
            Log.Warning($"{Owner} - {e.Message}; left it alone and started empty.");
            return null;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(e.Message);
            return null;
        }
        try
        {
            // Repeated keys are looked for while the tree is cleaned, where names that are not valid text can be skipped.
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            return (JsonObject)Clean(doc.RootElement, "")!;
        }
        catch (JsonException e)
        {
            SetAside(e.Message);
            return null;
        }
    }

    /// <summary>Notes that <paramref name="field"/> was dropped or changed, and why ("is not a whole number").</summary>
    public void Skip(string field, string why) => problems.Add($"'{field}' {why}");

    /// <summary>The object under <paramref name="name"/>, or null when absent; a value of another type is noted and gives null.</summary>
    public JsonObject? Section(JsonObject root, string name, string? parent = null)
    {
        var node = root[name];
        if (node is null)
        {
            if (root.ContainsKey(name)) Skip(Field(parent, name), "is null, not an object");
            return null;
        }
        if (node is JsonObject o) return o;
        Skip(Field(parent, name), "is not an object");
        return null;
    }

    /// <summary>Notes every entry of <paramref name="obj"/> whose name is not one of <paramref name="known"/>.</summary>
    public void UnknownEntries(JsonObject obj, string? parent, params string[] known)
    {
        foreach (var (key, _) in obj)
            if (Array.IndexOf(known, key) < 0) Skip(Field(parent, key), "is not an entry this game knows");
    }

    /// <summary>Notes a <c>version</c> other than <paramref name="expected"/> (a missing version is taken as the expected one).</summary>
    public void CheckVersion(JsonObject root, int expected)
    {
        if (!root.ContainsKey("version")) return;
        if (root["version"] is JsonValue v && v.TryGetValue(out double d) && d == expected) return;
        Skip("version", $"is not {expected.ToString(CultureInfo.InvariantCulture)}, the version this game writes");
    }

    /// <summary>
    /// Ends the read: when anything was noted, logs each part and keeps a copy of the file aside (once), so the next save
    /// cannot lose it. Returns true when the file was taken in full.
    /// </summary>
    public bool Finish()
    {
        if (problems.Count == 0) return true;
        foreach (var p in problems) Log.Warning($"{Owner} - {Path}: {p}; not kept as it was.");
        if (KeptAs is null)
        {
            KeptAs = SafeFile.CopyAside(Path, out string? why);
            Log.Warning(KeptAs is not null
                ? $"{Owner} - {Path} was not read in full; kept a copy as {KeptAs}."
                : $"{Owner} - {Path} was not read in full, and no copy could be kept ({why}).");
        }
        problems.Clear();
        return false;
    }

    /// <summary>Joins a section and a key for messages ("ints.coins").</summary>
    public static string Field(string? parent, string key) => string.IsNullOrEmpty(parent) ? key : parent + "." + key;

    private void SetAside(string why)
    {
        Unusable = true;
        KeptAs = SafeFile.MoveAside(Path, out string? moveProblem);
        string kept = KeptAs ?? $"(could not move it aside: {moveProblem})";
        Log.Warning($"{Owner} - {Path} could not be read ({why}); kept it as {kept} and started empty.");
    }

    private JsonNode? Clean(JsonElement e, string where)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
            {
                var o = new JsonObject();
                var seen = new HashSet<string>(StringComparer.Ordinal);
                int index = 0;
                foreach (var p in e.EnumerateObject())
                {
                    index++;
                    string name;
                    try { name = p.Name; }
                    catch (InvalidOperationException)
                    {
                        Skip(Field(where, $"(entry {index})"), "has a name that is not valid text");
                        continue;
                    }
                    // Which of two values under one key was meant cannot be known: the file counts as broken.
                    if (!seen.Add(name)) throw new JsonException($"'{Field(where, name)}' appears twice");
                    if (p.Value.ValueKind == JsonValueKind.String && !TryText(p.Value, out _))
                    {
                        Skip(Field(where, name), "is not valid text");
                        continue;
                    }
                    o[name] = Clean(p.Value, Field(where, name));
                }
                return o;
            }
            case JsonValueKind.Array:
            {
                var a = new JsonArray();
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    string at = $"{where}[{i++}]";
                    if (item.ValueKind == JsonValueKind.String && !TryText(item, out _))
                    {
                        Skip(at, "is not valid text");
                        continue;
                    }
                    a.Add(Clean(item, at));
                }
                return a;
            }
            case JsonValueKind.String:
                return TryText(e, out string? s) ? JsonValue.Create(s) : null;
            case JsonValueKind.Null:
                return null;
            default:
                return JsonNode.Parse(e.GetRawText());
        }
    }

    private static bool TryText(JsonElement e, out string? text)
    {
        try
        {
            text = e.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            text = null;
            return false;
        }
    }
}
