using System.Text.Json;
using Platform.Scenes;

namespace Platform.Input;

/// <summary>
/// The input configuration: players, actions and maps of bindings, loaded from <c>content/Input/bindings.json</c>.
/// <para>Format (JSON object; every field optional except "actions"):</para>
/// <code>
/// {
///   "players": 4,                 // ordinary players, 1..8 (the system player comes on top); default 4
///   "keyboardPlayer": 0,          // player holding the keyboard and the mouse at start, -1 for nobody; default 0
///   "settings": { "stickDeadZone": 0.2, "triggerDeadZone": 0.05, "doublePressSeconds": 0.3, "mousePixelsForFullAxis": 20 },
///   "actions": [ { "id": 0, "name": "Category_Name", "category": "Category", "type": "Axis" | "Button" } ],
///   "maps": [ {
///     "category": "Menu",          // maps are enabled and disabled per player by category
///     "enabled": true,             // enabled for every player at start; default true
///     "keyboard": [ BINDING ], "mouse": [ BINDING ], "joystick": [ BINDING ]
///   } ]
/// }
/// BINDING = { "action": "Category_Name" or id, "element": "Left Arrow",
///             "pole": "positive" | "negative" (default positive),
///             "range": "full" | "positive" | "negative" (axes only, default full), "invert": false }
/// </code>
/// Element names are those of <see cref="ControllerElements"/> (any case). Action ids are 0..99999 and unique, names
/// unique and non-empty. Unknown fields are errors, so typos show. Every error names the file and the field; a file
/// with any error is rejected as a whole, logged, and the fallback configuration is used instead.
/// </summary>
public sealed class InputBindings
{
    private readonly Dictionary<int, InputActionInfo> byId = new();
    private readonly Dictionary<string, InputActionInfo> byName = new(StringComparer.Ordinal);

    private InputBindings(int playerCount, int keyboardPlayer, InputSettings settings, List<InputActionInfo> actions,
        List<InputMap> maps, string source)
    {
        this.playerCount = playerCount;
        this.keyboardPlayer = keyboardPlayer;
        this.settings = settings;
        this.actions = actions;
        this.maps = maps;
        this.source = source;
        for (int i = 0; i < actions.Count; i++)
        {
            actions[i].slot = i;
            byId[actions[i].id] = actions[i];
            byName[actions[i].name] = actions[i];
        }
    }

    /// <summary>Ordinary players (the system player not counted).</summary>
    public int playerCount { get; }

    /// <summary>The player holding the keyboard and mouse at start; -1 for nobody.</summary>
    public int keyboardPlayer { get; }

    /// <summary>Dead zones and timings.</summary>
    public InputSettings settings { get; }

    /// <summary>Every action, in file order.</summary>
    public IReadOnlyList<InputActionInfo> actions { get; }

    /// <summary>Every map, in file order.</summary>
    public IReadOnlyList<InputMap> maps { get; }

    /// <summary>Where the configuration came from (a file path, or a description).</summary>
    public string source { get; }

    /// <summary>Four players, the keyboard with player 0, no actions and no maps: every query reads idle.</summary>
    public static InputBindings Empty => new(4, 0, new InputSettings(), new List<InputActionInfo>(), new List<InputMap>(), "(empty)");

    /// <summary>The shipped bindings file: content/Input/bindings.json.</summary>
    public static string DefaultPath => Path.Combine(ContentPaths.Root, "Input", "bindings.json");

    /// <summary>The action with this id, or null.</summary>
    public InputActionInfo? GetAction(int id) => byId.GetValueOrDefault(id);

    /// <summary>The action with this full name, or null.</summary>
    public InputActionInfo? GetAction(string name) => byName.GetValueOrDefault(name);

    /// <summary>
    /// Reads a bindings file. A missing, unreadable or invalid file logs one error line per problem and returns
    /// <paramref name="fallback"/> (or <see cref="Empty"/>). Never throws.
    /// </summary>
    public static InputBindings Load(string path, InputBindings? fallback = null)
    {
        string name = Path.GetFileName(path);
        string text;
        try
        {
            text = SafeFile.ReadAllText(path, SafeFile.ContentLimit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Input - {path}: cannot read the bindings file ({e.Message}); using the built-in bindings.");
            return fallback ?? Empty;
        }
        if (TryParse(text, path, out var result, out var errors)) return result!;
        foreach (var e in errors) Log.Error("Input - " + e);
        Log.Error($"Input - {name} rejected with {errors.Count} problem(s); using the built-in bindings.");
        return fallback ?? Empty;
    }

    /// <summary>
    /// Parses bindings text. Returns false with every problem found (each naming <paramref name="file"/> and the field)
    /// when the text is not a valid bindings file. Never throws.
    /// </summary>
    public static bool TryParse(string json, string file, out InputBindings? result, out List<string> errors)
    {
        var p = new Parser(file);
        result = p.Parse(json);
        errors = p.Errors;
        if (errors.Count > 0) result = null;
        return result is not null;
    }

    private sealed class Parser
    {
        private readonly string file;

        public Parser(string file) { this.file = file; }

        public List<string> Errors { get; } = new();

        private void Fail(string field, string problem) => Errors.Add($"{file}: field '{field}': {problem}");

        public InputBindings? Parse(string json)
        {
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (JsonException e)
            {
                Fail("(root)", "not valid JSON: " + e.Message);
                return null;
            }
            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                {
                    Fail("(root)", "expected an object");
                    return null;
                }
                Known(root, "", "players", "keyboardPlayer", "settings", "actions", "maps");
                int players = Int(root, "players", 4, 1, 8);
                int keyboardPlayer = Int(root, "keyboardPlayer", 0, -1, players - 1);
                var settings = Settings(root);
                var actions = Actions(root, out var byName, out var byId);
                var maps = Maps(root, byName, byId);
                return new InputBindings(players, keyboardPlayer, settings, actions, maps, file);
            }
        }

        private void Known(JsonElement obj, string prefix, params string[] names)
        {
            foreach (var p in obj.EnumerateObject())
                if (Array.IndexOf(names, p.Name) < 0)
                    Fail(prefix + p.Name, "unknown field (expected one of " + string.Join(", ", names) + ")");
        }

        private int Int(JsonElement obj, string name, int def, int min, int max, string prefix = "")
        {
            if (!obj.TryGetProperty(name, out var v)) return def;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || i < min || i > max)
            {
                Fail(prefix + name, $"expected a whole number from {min} to {max}, got {v.GetRawText()}");
                return def;
            }
            return i;
        }

        private float Float(JsonElement obj, string name, float def, float min, float max, string prefix)
        {
            if (!obj.TryGetProperty(name, out var v)) return def;
            if (v.ValueKind != JsonValueKind.Number || !double.IsFinite(v.GetDouble()) || v.GetDouble() < min || v.GetDouble() > max)
            {
                Fail(prefix + name, $"expected a number from {min} to {max}, got {v.GetRawText()}");
                return def;
            }
            return (float)v.GetDouble();
        }

        private string? Text(JsonElement obj, string name, string prefix, bool required)
        {
            if (!obj.TryGetProperty(name, out var v))
            {
                if (required) Fail(prefix + name, "missing");
                return null;
            }
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            {
                Fail(prefix + name, $"expected a non-empty text, got {v.GetRawText()}");
                return null;
            }
            return v.GetString()!.Trim();
        }

        private bool Bool(JsonElement obj, string name, bool def, string prefix)
        {
            if (!obj.TryGetProperty(name, out var v)) return def;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Fail(prefix + name, $"expected true or false, got {v.GetRawText()}");
            return def;
        }

        private T EnumText<T>(JsonElement obj, string name, T def, string prefix) where T : struct, Enum
        {
            var s = Text(obj, name, prefix, required: false);
            if (s is null) return def;
            if (Enum.TryParse<T>(s, ignoreCase: true, out var v) && Enum.IsDefined(v)) return v;
            Fail(prefix + name, $"'{s}' is not one of {string.Join(", ", Enum.GetNames<T>().Select(n => n.ToLowerInvariant()))}");
            return def;
        }

        private InputSettings Settings(JsonElement root)
        {
            var s = new InputSettings();
            if (!root.TryGetProperty("settings", out var o)) return s;
            if (o.ValueKind != JsonValueKind.Object)
            {
                Fail("settings", "expected an object");
                return s;
            }
            Known(o, "settings.", "stickDeadZone", "triggerDeadZone", "doublePressSeconds", "mousePixelsForFullAxis");
            s.stickDeadZone = Float(o, "stickDeadZone", s.stickDeadZone, 0f, 0.95f, "settings.");
            s.triggerDeadZone = Float(o, "triggerDeadZone", s.triggerDeadZone, 0f, 0.95f, "settings.");
            s.doublePressSeconds = Float(o, "doublePressSeconds", s.doublePressSeconds, 0.01f, 5f, "settings.");
            s.mousePixelsForFullAxis = Float(o, "mousePixelsForFullAxis", s.mousePixelsForFullAxis, 1f, 10000f, "settings.");
            return s;
        }

        private List<InputActionInfo> Actions(JsonElement root, out Dictionary<string, InputActionInfo> byName, out Dictionary<int, InputActionInfo> byId)
        {
            var list = new List<InputActionInfo>();
            byName = new Dictionary<string, InputActionInfo>(StringComparer.Ordinal);
            byId = new Dictionary<int, InputActionInfo>();
            if (!root.TryGetProperty("actions", out var arr) || arr.ValueKind != JsonValueKind.Array)
            {
                Fail("actions", "missing, or not an array");
                return list;
            }
            int i = 0;
            foreach (var a in arr.EnumerateArray())
            {
                string at = $"actions[{i++}].";
                if (a.ValueKind != JsonValueKind.Object)
                {
                    Fail(at.TrimEnd('.'), "expected an object");
                    continue;
                }
                Known(a, at, "id", "name", "category", "type");
                if (!a.TryGetProperty("id", out _)) { Fail(at + "id", "missing"); continue; }
                int id = Int(a, "id", -1, 0, 99999, at);
                string? name = Text(a, "name", at, required: true);
                string category = Text(a, "category", at, required: false) ?? "";
                var type = EnumText(a, "type", InputActionType.Button, at);
                if (id < 0 || name is null) continue;
                if (byId.ContainsKey(id)) { Fail(at + "id", $"id {id} is already used by {byId[id].name}"); continue; }
                if (byName.ContainsKey(name)) { Fail(at + "name", $"'{name}' is already used"); continue; }
                var info = new InputActionInfo(id, name, category, type);
                list.Add(info);
                byId[id] = info;
                byName[name] = info;
            }
            return list;
        }

        private List<InputMap> Maps(JsonElement root, Dictionary<string, InputActionInfo> byName, Dictionary<int, InputActionInfo> byId)
        {
            var maps = new List<InputMap>();
            if (!root.TryGetProperty("maps", out var arr)) return maps;
            if (arr.ValueKind != JsonValueKind.Array)
            {
                Fail("maps", "expected an array");
                return maps;
            }
            int i = 0;
            foreach (var m in arr.EnumerateArray())
            {
                string at = $"maps[{i++}].";
                if (m.ValueKind != JsonValueKind.Object)
                {
                    Fail(at.TrimEnd('.'), "expected an object");
                    continue;
                }
                Known(m, at, "category", "enabled", "keyboard", "mouse", "joystick");
                string? category = Text(m, "category", at, required: true);
                bool enabled = Bool(m, "enabled", true, at);
                var bindings = new List<ElementMap>();
                if (category is not null)
                {
                    Bindings(m, "keyboard", ControllerType.Keyboard, category, at, byName, byId, bindings);
                    Bindings(m, "mouse", ControllerType.Mouse, category, at, byName, byId, bindings);
                    Bindings(m, "joystick", ControllerType.Joystick, category, at, byName, byId, bindings);
                    maps.Add(new InputMap(category, enabled, bindings));
                }
            }
            return maps;
        }

        private void Bindings(JsonElement map, string field, ControllerType type, string category, string at,
            Dictionary<string, InputActionInfo> byName, Dictionary<int, InputActionInfo> byId, List<ElementMap> into)
        {
            if (!map.TryGetProperty(field, out var arr)) return;
            if (arr.ValueKind != JsonValueKind.Array)
            {
                Fail(at + field, "expected an array");
                return;
            }
            int i = 0;
            foreach (var b in arr.EnumerateArray())
            {
                string bt = $"{at}{field}[{i++}].";
                if (b.ValueKind != JsonValueKind.Object)
                {
                    Fail(bt.TrimEnd('.'), "expected an object");
                    continue;
                }
                Known(b, bt, "action", "element", "pole", "range", "invert");
                InputActionInfo? action = null;
                if (!b.TryGetProperty("action", out var av)) Fail(bt + "action", "missing");
                else if (av.ValueKind == JsonValueKind.String) action = byName.GetValueOrDefault(av.GetString() ?? "");
                else if (av.ValueKind == JsonValueKind.Number && av.TryGetInt32(out int aid)) action = byId.GetValueOrDefault(aid);
                if (av.ValueKind != JsonValueKind.Undefined && action is null)
                    Fail(bt + "action", $"{av.GetRawText()} is not an action listed under \"actions\"");
                string? elementName = Text(b, "element", bt, required: true);
                var element = elementName is null ? null : ControllerElements.Find(type, elementName);
                if (elementName is not null && element is null)
                    Fail(bt + "element", $"'{elementName}' is not a {field} element");
                var pole = EnumText(b, "pole", AxisPole.Positive, bt);
                var range = EnumText(b, "range", AxisRange.Full, bt);
                bool invert = Bool(b, "invert", false, bt);
                if (action is not null && element is not null)
                    into.Add(new ElementMap(category, type, action, element, pole, range, invert));
            }
        }
    }
}
