using System.Text.Json;

namespace Platform.Scenes;

/// <summary>
/// Resources by name, as the game asks for them ("CarDataLibrary", "Cars/DefaultCar", "Localization/game-library").
/// A name resolves, in order, to: a template factory registered in code; a text file under <c>content/Resources</c>
/// (name + ".xml", ".json" or ".txt") read as a <see cref="TextAsset"/>; or a JSON data file deserialised into the
/// asked type with <see cref="DataBinder"/>. Results are cached per name and type. A missing resource returns null
/// and logs a warning once.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<SceneObject>> Factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string, Type), object> Cache = new();
    private static readonly string[] TextExtensions = { ".xml", ".json", ".txt" };

    /// <summary>Registers code that builds a template object for a resource name.</summary>
    public static void RegisterTemplate(string name, Func<SceneObject> factory)
    {
        Factories[name] = factory;
        Cache.Remove((name, typeof(SceneObject)));
    }

    /// <summary>Registers an already built object (a data asset or template) under a name.</summary>
    public static void RegisterAsset<T>(string name, T asset) where T : class => Cache[(name, typeof(T))] = asset;

    /// <summary>Loads a resource by name, or null when there is none (logged).</summary>
    public static T? Load<T>(string name) where T : class
    {
        if (Cache.TryGetValue((name, typeof(T)), out var cached)) return (T)cached;
        object? result = LoadUncached(name, typeof(T));
        if (result is null)
        {
            Log.Once("res:" + name + ":" + typeof(T).Name, LogLevel.Warning, $"Resources - no resource '{name}' of type {typeof(T).Name}.");
            return null;
        }
        Cache[(name, typeof(T))] = result;
        return (T)result;
    }

    /// <summary>Loads every resource of a type in a folder (templates registered under "folder/..." and files in it).</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        string prefix = folder.TrimEnd('/') + "/";
        foreach (var k in Factories.Keys) if (k.StartsWith(prefix, StringComparison.Ordinal)) names.Add(k);
        foreach (var ((n, t), _) in Cache) if (t == typeof(T) && n.StartsWith(prefix, StringComparison.Ordinal)) names.Add(n);
        string? dir = ContentPaths.SafeJoin(ContentPaths.Resources, folder);
        if (dir is not null && Directory.Exists(dir))
            foreach (var f in Directory.GetFiles(dir))
                names.Add(prefix + Path.GetFileNameWithoutExtension(f));
        return names.Select(Load<T>).Where(x => x is not null).Select(x => x!).ToArray();
    }

    private static object? LoadUncached(string name, Type type)
    {
        if (type == typeof(SceneObject))
            return Factories.TryGetValue(name, out var f) ? f() : null;
        if (type == typeof(TextAsset))
        {
            var path = FindFile(name, TextExtensions);
            if (path is null) return null;
            try { return new TextAsset(name, SafeFile.ReadAllText(path, SafeFile.ContentLimit)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Resources - {path}: {e.Message}");
                return null;
            }
        }
        return ReadJson(name, (root, ctx) => DataBinder.Convert(root, type, ctx));
    }

    /// <summary>
    /// Sets the fields of an existing object from the JSON data resource of that name (the fields the file names; the
    /// rest keep their values). Returns false when there is no such resource, or when the file is broken (logged).
    /// </summary>
    public static bool Populate(string name, object target)
        => ReadJson(name, (root, ctx) =>
        {
            // One bad field is logged and keeps its default; the fields that fit still load.
            var faults = new List<SceneFileException>();
            DataBinder.Populate(target, root, ctx, "", faults);
            foreach (var f in faults) Log.Error("Resources - " + f.Message);
            return target;
        }) is not null;

    private static object? ReadJson(string name, Func<JsonElement, BindContext, object?> bind)
    {
        var json = FindFile(name, new[] { ".json" });
        if (json is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(SafeFile.ReadAllText(json, SafeFile.ContentLimit), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return bind(doc.RootElement, new BindContext(json, name));
        }
        catch (Exception e) when (e is SceneFileException or FileRefusedException)
        {
            // These messages already name the file (and the field).
            Log.Error("Resources - " + e.Message);
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resources - {json}: {e.Message}");
            return null;
        }
    }

    private static string? FindFile(string name, string[] extensions)
    {
        foreach (var ext in extensions)
        {
            var p = ContentPaths.SafeJoin(ContentPaths.Resources, name + ext);
            if (p is not null && (File.Exists(p) || Directory.Exists(p))) return p;
        }
        return null;
    }

    /// <summary>Drops cached results (factories stay registered).</summary>
    public static void ClearCache() => Cache.Clear();

    internal static void Reset()
    {
        Cache.Clear();
    }
}
