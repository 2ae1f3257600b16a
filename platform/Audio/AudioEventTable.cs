using System.Globalization;
using System.Text.Json;
using Platform.Scenes;

namespace Platform.Audio;

/// <summary>
/// The table of events by path, read from <c>content/Audio/events.json</c>. Format:
/// <code>
/// {
///   "buses":  ["bus:/Music", "bus:/SFX", ...],                 // optional: buses made up front
///   "sounds": { "click": { SynthRecipe }, ... },                // named recipes, shared by events
///   "events": [ { AudioEventDefinition }, ... ]
/// }
/// </code>
/// Other top-level fields (such as a note for editors, "about") are ignored. A bad event is logged (file, event and field) and left out; the rest of the table still loads. A missing or unreadable
/// file gives an empty table and one log line.
/// </summary>
public sealed class AudioEventTable
{
    private readonly Dictionary<string, AudioEventDefinition> events = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SynthRecipe> sounds = new(StringComparer.Ordinal);
    // Filled on first use of each clip, by the caller or by a worker rendering ahead; a clip being rendered is waited for.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(object source, bool file, float transpose), Lazy<SoundClip>> clips = new();
    // The arrays that sounds rendered ahead go into, made before their samples (see RenderAhead); each is taken once.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(object source, bool file, float transpose), float[]> readied = new();
    private readonly List<string> buses = new();
    private readonly List<string> problems = new();

    /// <summary>The folder that file layers are read from.</summary>
    public string Folder { get; private set; } = "";
    /// <summary>The file the table came from, for messages.</summary>
    public string FileName { get; private set; } = "(none)";
    /// <summary>Every event path in the table, in file order.</summary>
    public IReadOnlyCollection<string> Paths => events.Keys;
    /// <summary>Bus paths listed by the table.</summary>
    public IReadOnlyList<string> Buses => buses;
    /// <summary>Names of the shared recipes.</summary>
    public IReadOnlyCollection<string> SoundNames => sounds.Keys;
    /// <summary>What was wrong with the file, one line per fault (also logged as errors when loaded from a file).</summary>
    public IReadOnlyList<string> Problems => problems;

    /// <summary>An empty table.</summary>
    public static AudioEventTable Empty() => new();

    /// <summary>The definition at an exact path, or null.</summary>
    public AudioEventDefinition? Find(string path) => events.GetValueOrDefault(path);

    /// <summary>True when the path is in the table.</summary>
    public bool Contains(string path) => events.ContainsKey(path);

    /// <summary>The shared recipe of that name, or null.</summary>
    public SynthRecipe? FindSound(string name) => sounds.GetValueOrDefault(name);

    /// <summary>Reads the table shipped in <c>content/Audio/events.json</c>.</summary>
    public static AudioEventTable LoadDefault() => Load(Path.Combine(ContentPaths.Audio, "events.json"));

    /// <summary>Reads a table file; faults are logged and give an empty or partial table. Never throws.</summary>
    public static AudioEventTable Load(string file)
    {
        string text;
        try
        {
            text = SafeFile.ReadAllText(file, SafeFile.ContentLimit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Audio - no event table at {file} ({e.Message}); every event is silent");
            var empty = new AudioEventTable { FileName = file, Folder = Path.GetDirectoryName(Path.GetFullPath(file)) ?? "" };
            return empty;
        }
        var table = Parse(text, file, Path.GetDirectoryName(Path.GetFullPath(file)) ?? "");
        foreach (var p in table.problems) Log.Error("Audio - " + p);
        return table;
    }

    /// <summary>Parses table text. Faults are collected in <see cref="Problems"/> (not logged). Never throws.</summary>
    public static AudioEventTable Parse(string json, string fileName = "(text)", string folder = "")
    {
        var table = new AudioEventTable { FileName = fileName, Folder = folder };
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            table.problems.Add($"{fileName}: not valid JSON ({e.Message})");
            return table;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                table.problems.Add($"{fileName}: the table must be a JSON object");
                return table;
            }
            if (root.TryGetProperty("buses", out var b) && b.ValueKind == JsonValueKind.Array)
                foreach (var x in b.EnumerateArray())
                    if (x.ValueKind == JsonValueKind.String && AudioBus.IsBusPath(x.GetString())) table.buses.Add(x.GetString()!);
                    else table.problems.Add($"{fileName}: buses: '{x.GetRawText()}' is not a bus path (\"bus:/...\")");
            if (root.TryGetProperty("sounds", out var s) && s.ValueKind == JsonValueKind.Object)
                foreach (var p in s.EnumerateObject())
                {
                    try { table.sounds[p.Name] = (SynthRecipe)DataBinder.Convert(p.Value, typeof(SynthRecipe), new BindContext(fileName, "sound " + p.Name))!; }
                    catch (SceneFileException e) { table.problems.Add(e.Message); }
                }
            if (root.TryGetProperty("events", out var ev) && ev.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var x in ev.EnumerateArray()) table.AddEvent(x, i++);
            }
            else table.problems.Add($"{fileName}: no \"events\" array");
        }
        return table;
    }

    private void AddEvent(JsonElement e, int index)
    {
        string where = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String
            ? p.GetString()! : "events[" + index + "]";
        AudioEventDefinition def;
        try
        {
            def = (AudioEventDefinition?)DataBinder.Convert(e, typeof(AudioEventDefinition), new BindContext(FileName, where))
                  ?? throw new SceneFileException($"{FileName}: object '{where}': the event is null");
        }
        catch (SceneFileException ex)
        {
            problems.Add(ex.Message);
            return;
        }
        string? fault = Check(def);
        if (fault is not null)
        {
            problems.Add($"{FileName}: object '{where}': {fault}");
            return;
        }
        if (def.layers.Count == 0)
            def.layers.Add(new AudioLayerDefinition { sound = def.sound, synth = def.synth, file = def.file });
        if (def.count <= 1)
        {
            Add(def, where);
            return;
        }
        int open = def.path.IndexOf('{'), close = def.path.IndexOf('}');
        string format = def.path[(open + 1)..close];
        for (int n = 1; n <= def.count; n++)
        {
            string number = n.ToString(format, CultureInfo.InvariantCulture);
            Add(Copy(def, def.path[..open] + number + def.path[(close + 1)..], (n - 1) * def.transposeStep), where);
        }
    }

    private void Add(AudioEventDefinition def, string where)
    {
        if (!events.TryAdd(def.path, def)) problems.Add($"{FileName}: object '{where}': the path {def.path} is listed twice (the first is kept)");
    }

    private string? Check(AudioEventDefinition d)
    {
        if (!d.path.StartsWith("event:/", StringComparison.Ordinal)) return "field 'path': must start with \"event:/\"";
        if (!AudioBus.IsBusPath(d.bus)) return "field 'bus': must start with \"bus:/\"";
        if (d.count > 1)
        {
            int open = d.path.IndexOf('{'), close = d.path.IndexOf('}');
            if (open < 0 || close < open) return "field 'count': a series needs a number pattern such as {00} in its path";
            string pattern = d.path[(open + 1)..close];
            if (pattern.Length is < 1 or > 9 || pattern.Any(c => c != '0'))
                return $"field 'path': '{{{pattern}}}' is not a number pattern (one to nine zeros, such as {{00}})";
            if (d.count > 1000) return "field 'count': at most 1000 entries";
        }
        if (d.minDistance < 0f || d.maxDistance <= d.minDistance) return "fields 'minDistance'/'maxDistance': need 0 <= min < max";
        if (d.fadeOut < 0f) return "field 'fadeOut': must not be negative";
        var layers = d.layers.Count > 0 ? d.layers : new List<AudioLayerDefinition> { new() { sound = d.sound, synth = d.synth, file = d.file } };
        for (int i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            if (l.sound.Length == 0 && l.synth is null && l.file.Length == 0) return $"layer {i}: needs a sound, synth or file";
            if (l.sound.Length > 0 && !sounds.ContainsKey(l.sound)) return $"layer {i}: no sound named '{l.sound}' in \"sounds\"";
            foreach (var m in l.modulators)
                if (d.FindParameter(m.parameter) is null) return $"layer {i}: modulator reads '{m.parameter}', which is not a parameter of the event";
        }
        foreach (var p in d.parameters)
            if (p.name.Length == 0 || p.max < p.min) return $"parameter '{p.name}': needs a name and min <= max";
        foreach (var m in d.markers)
        {
            if (m.parameter.Length > 0 && d.FindParameter(m.parameter) is null) return $"marker '{m.name}': '{m.parameter}' is not a parameter of the event";
            if (m.whenParameter.Length > 0 && d.FindParameter(m.whenParameter) is null) return $"marker '{m.name}': '{m.whenParameter}' is not a parameter of the event";
        }
        return null;
    }

    private static AudioEventDefinition Copy(AudioEventDefinition d, string path, float transpose) => new()
    {
        path = path, bus = d.bus, volume = d.volume, pitch = d.pitch, loop = d.loop, spatial = d.spatial,
        minDistance = d.minDistance, maxDistance = d.maxDistance, fadeOut = d.fadeOut, fadeClock = d.fadeClock,
        parameters = d.parameters, markers = d.markers,
        layers = d.layers.Select(l => new AudioLayerDefinition
        {
            sound = l.sound, synth = l.synth, file = l.file, volume = l.volume, pitch = l.pitch,
            transpose = l.transpose + transpose, modulators = l.modulators,
        }).ToList(),
    };

    /// <summary>
    /// The samples of a layer, rendered or read on first use and kept. A file that cannot be read gives a short silence and one
    /// log line.
    /// </summary>
    public SoundClip GetClip(AudioLayerDefinition layer)
    {
        // Asked at every play: a clip already known is found without making anything.
        var key = KeyOf(layer);
        return clips.TryGetValue(key, out var known) ? known.Value : AddClip(key, layer);
    }

    private static (object, bool, float) KeyOf(AudioLayerDefinition layer)
    {
        bool file = layer.sound.Length == 0 && layer.synth is null;
        return (file ? layer.file : layer.sound.Length > 0 ? layer.sound : (object)layer.synth!, file, layer.transpose);
    }

    private SoundClip AddClip((object, bool, float) key, AudioLayerDefinition layer) =>
        clips.GetOrAdd(key, _ => new Lazy<SoundClip>(() => MakeClip(key, layer))).Value;

    // The recipe a layer renders, or null for a sound file, and the name its clip goes by: the named sound's, or
    // "synth" for the layer's own recipe.
    private SynthRecipe? RecipeOf(AudioLayerDefinition layer, out string name)
    {
        if (layer.sound.Length > 0 && sounds.TryGetValue(layer.sound, out var named))
        {
            name = layer.sound;
            return named;
        }
        name = "synth";
        return layer.synth;
    }

    private SoundClip MakeClip((object, bool, float) key, AudioLayerDefinition layer)
    {
        if (RecipeOf(layer, out string name) is not { } recipe) return ReadFile(layer.file);
        readied.TryRemove(key, out var into);
        return SoundSynth.Render(recipe, into, layer.transpose, name: name);
    }

    /// <summary>
    /// Starts rendering every generated sound of the table on a worker thread and returns at once, so that neither the
    /// level load nor the first play of a sound waits for its samples: a sound asked for while the worker is on it waits
    /// only for the rest of it. Rendering is pure, so the samples are the same either way. Sound files are still read
    /// on first use.
    /// <para>
    /// The arrays the samples go into (megabytes of music) are made here, on the caller's thread, and the worker only
    /// fills them. Called before a level loads, they are there for the collection behind that load, and no large array
    /// is made while the game plays: made by the worker during play, they started whole-heap collections there.
    /// </para>
    /// </summary>
    public void RenderAhead()
    {
        var layers = new List<AudioLayerDefinition>();
        foreach (var definition in events.Values)
            foreach (var layer in definition.layers)
            {
                if (RecipeOf(layer, out _) is not { } recipe) continue;
                layers.Add(layer);
                var key = KeyOf(layer);
                // The worker clears each array before it renders into it, so none is cleared twice.
                if (!clips.ContainsKey(key) && !readied.ContainsKey(key))
                    readied[key] = GC.AllocateUninitializedArray<float>(SoundSynth.Frames(recipe));
            }
        // One worker, so the load it runs beside keeps the other cores; a sound the game asks for before the worker
        // reaches it is rendered by the caller, and one the worker is on is waited for.
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            foreach (var layer in layers)
            {
                // A recipe that fails keeps its fault for the caller, which meets it where it always did.
                try { GetClip(layer); }
                catch (Exception) { }
            }
        }, null);
    }

    private SoundClip ReadFile(string relative)
    {
        string? full = ContentPaths.SafeJoin(Folder.Length > 0 ? Folder : ContentPaths.Audio, relative);
        if (full is null)
        {
            Log.Once("audio-file:" + relative, LogLevel.Warning, $"Audio - sound file '{relative}' is outside the audio folder; it plays as silence");
            return SoundClip.Silence(0.1f, relative);
        }
        try
        {
            return WavFile.Read(full);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Once("audio-file:" + relative, LogLevel.Warning, $"Audio - cannot read sound file {full} ({e.Message}); it plays as silence");
            return SoundClip.Silence(0.1f, relative);
        }
    }
}
