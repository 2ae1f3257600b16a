using System.Text.Json.Nodes;
using Platform.Scenes;

namespace Platform.Services;

/// <summary>
/// The cloud key/value store, kept locally in a second file (<see cref="FileName"/> in the data folder) so progress
/// mirrored to it survives restarts. It holds named dictionaries from string keys to numbers or texts.
/// Answers (<see cref="DidInitialise"/>, <see cref="DidSynchronise"/>, <see cref="DidChangeExternally"/>) arrive through
/// <see cref="ServiceCalls"/>, never from inside the request. Every <see cref="SetDictionary(string, IEnumerable{KeyValuePair{string, int}})"/>
/// is saved at once, atomically; a failed save is logged and leaves the previous file intact.
/// File format: <c>{ "version": 1, "dictionaries": { NAME: { KEY: number-or-text, ... }, ... } }</c>.
/// </summary>
public static class CloudStore
{
    // Each runtime reset (every test) starts the service from scratch.
    static CloudStore()
    {
        Runtime.ResetHooks += ResetState;
        // A save still being written behind play is finished before the process ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => FinishWrites();
    }

    /// <summary>
    /// Whether saves are written to the file by a worker thread instead of inside the call: the game sets it, so a run's
    /// start, which hands the store three dictionaries for each new challenge, does not wait for a synced disk write
    /// each time. The dictionaries are turned into the file's text at once, in order; the worker writes the latest
    /// text, atomically as ever, and a failed write is logged. Off by default: every save is written before the call
    /// returns. <see cref="Synchronise"/> and a runtime reset wait for the worker.
    /// </summary>
    public static bool WriteBehind { get; set; }

    private static readonly object WriteGate = new();
    private static string? pendingText, pendingPath;
    private static Task? writer;
    // The text the file was last given, to leave a file that would not change alone.
    private static string? lastText;

    /// <summary>The file name in the data folder.</summary>
    public const string FileName = "cloud.json";

    private static readonly Dictionary<string, Dictionary<string, object>> Dictionaries = new(StringComparer.Ordinal);
    private static string? path;

    /// <summary>Whether the store can start (as if an account is signed in). Default true; tests set false to see a failed start.</summary>
    public static bool Available { get; set; } = true;

    /// <summary>True once a start succeeded.</summary>
    public static bool IsInitialised { get; private set; }

    /// <summary>Number of initialise requests made (tests check that a started store is not asked again).</summary>
    public static int InitialiseRequests { get; private set; }

    /// <summary>Raised with the outcome of <see cref="Initialise"/>.</summary>
    public static event Action<bool>? DidInitialise;

    /// <summary>Raised with the outcome of <see cref="Synchronise"/>.</summary>
    public static event Action<bool>? DidSynchronise;

    /// <summary>Raised when values were changed elsewhere, with the names of the changed dictionaries.</summary>
    public static event Action<CloudChangeReason, string[]>? DidChangeExternally;

    /// <summary>Starts the store: loads the file and answers through <see cref="DidInitialise"/> at the next delivery point.
    /// Fails (false) when <see cref="Available"/> is off. A corrupt file is kept aside, logged, and the store starts empty.</summary>
    public static void Initialise()
    {
        ServiceCalls.Install();
        InitialiseRequests++;
        bool ok = Available;
        if (ok && !IsInitialised)
        {
            path = ServiceFiles.PathOf(FileName);
            Load(path);
            IsInitialised = true;
        }
        ServiceCalls.Post(() => DidInitialise?.Invoke(ok));
    }

    /// <summary>Saves the dictionaries and answers through <see cref="DidSynchronise"/>; false when not started or the save failed.</summary>
    public static void Synchronise()
    {
        ServiceCalls.Install();
        FinishWrites();
        bool ok = IsInitialised && Save(now: true);
        ServiceCalls.Post(() => DidSynchronise?.Invoke(ok));
    }

    /// <summary>A copy of a dictionary (numbers as <see cref="double"/>, texts as <see cref="string"/>), or null when the store holds
    /// no dictionary of that name or has not started.</summary>
    public static IReadOnlyDictionary<string, object>? GetDictionary(string name)
    {
        if (!IsInitialised || !Dictionaries.TryGetValue(name, out var d)) return null;
        return new Dictionary<string, object>(d, StringComparer.Ordinal);
    }

    /// <summary>Names of the dictionaries held.</summary>
    public static IReadOnlyCollection<string> DictionaryNames => Dictionaries.Keys.ToArray();

    /// <summary>Replaces a dictionary by int values and saves. Ignored (logged once) before the store has started.</summary>
    public static void SetDictionary(string name, IEnumerable<KeyValuePair<string, int>> values)
    {
        if (Unchanged(name, values, static (kept, v) => kept is double d && d == v)) return;
        Set(name, values.Select(p => new KeyValuePair<string, object>(p.Key, (double)p.Value)));
    }

    /// <summary>Replaces a dictionary by float values and saves; non-finite values are stored as 0.</summary>
    public static void SetDictionary(string name, IEnumerable<KeyValuePair<string, float>> values)
    {
        if (Unchanged(name, values, static (kept, v) => kept is double d && d == (float.IsFinite(v) ? v : 0d))) return;
        Set(name, values.Select(p => new KeyValuePair<string, object>(p.Key, float.IsFinite(p.Value) ? (double)p.Value : 0d)));
    }

    /// <summary>Replaces a dictionary by texts and saves; null texts are stored as "".</summary>
    public static void SetDictionary(string name, IEnumerable<KeyValuePair<string, string>> values)
    {
        if (Unchanged(name, values, static (kept, v) => kept is string s && s == (v ?? ""))) return;
        Set(name, values.Select(p => new KeyValuePair<string, object>(p.Key, p.Value ?? "")));
    }

    // The game hands over all its values at every save, most often as they already are: then nothing is rebuilt or
    // written.
    private static bool Unchanged<T>(string name, IEnumerable<KeyValuePair<string, T>> values, Func<object, T, bool> same)
    {
        if (!IsInitialised || !Dictionaries.TryGetValue(name, out var kept)) return false;
        int count = 0;
        foreach (var (k, v) in values)
        {
            if (!kept.TryGetValue(k, out var old) || !same(old, v)) return false;
            count++;
        }
        return count == kept.Count;
    }

    /// <summary>Removes a dictionary and saves.</summary>
    public static void RemoveDictionary(string name)
    {
        if (!IsInitialised) return;
        if (Dictionaries.Remove(name)) Save();
    }

    /// <summary>
    /// Reports that values were changed elsewhere: <see cref="DidChangeExternally"/> is raised with these dictionary names at the
    /// next delivery point. Tests (and the developer tools) write the "other device's" values with <c>SetDictionary</c> first.
    /// </summary>
    public static void RaiseChangedExternally(CloudChangeReason reason, params string[]? changedKeys)
    {
        ServiceCalls.Install();
        string[]? keys = changedKeys?.ToArray();
        ServiceCalls.Post(() => DidChangeExternally?.Invoke(reason, keys!));
    }

    private static void Set(string name, IEnumerable<KeyValuePair<string, object>> values)
    {
        ArgumentNullException.ThrowIfNull(name);
        ServiceCalls.Install();
        if (!IsInitialised)
        {
            Log.Once("cloud-not-started", LogLevel.Info, "CloudStore - values set before the store started are not kept.");
            return;
        }
        var d = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, v) in values) d[k] = v;
        Dictionaries[name] = d;
        Save();
    }

    private static bool Save(bool now = false)
    {
        if (path is null) return false;
        string text = FileText();
        if (text == lastText && File.Exists(path)) return true;
        if (!WriteBehind || now)
        {
            FinishWrites();
            bool ok = ServiceFiles.WriteAtomic(path, text, "CloudStore");
            lastText = ok ? text : null;
            return ok;
        }
        lock (WriteGate)
        {
            pendingText = text;
            pendingPath = path;
            writer ??= Task.Run(WriteLoop);
        }
        lastText = text;
        return true;
    }

    // Writes what is pending until nothing is; a save made meanwhile is picked up by the same worker.
    private static void WriteLoop()
    {
        while (true)
        {
            string text, file;
            lock (WriteGate)
            {
                if (pendingText is null || pendingPath is null)
                {
                    writer = null;
                    return;
                }
                (text, file) = (pendingText, pendingPath);
                pendingText = null;
            }
            if (!ServiceFiles.WriteAtomic(file, text, "CloudStore")) lastText = null;
        }
    }

    /// <summary>Waits until every save handed to the worker is on disk (at once when nothing is pending).</summary>
    public static void FinishWrites()
    {
        Task? running;
        lock (WriteGate) running = writer;
        running?.Wait();
    }

    private static string FileText()
    {
        var dicts = new JsonObject();
        foreach (var (name, d) in Dictionaries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var o = new JsonObject();
            foreach (var (k, v) in d.OrderBy(p => p.Key, StringComparer.Ordinal))
                o[k] = v is string s ? JsonValue.Create(s) : JsonValue.Create((double)v);
            dicts[name] = o;
        }
        var root = new JsonObject { ["version"] = 1, ["dictionaries"] = dicts };
        return root.ToJsonString(ServiceFiles.Indented);
    }

    private static void Load(string file)
    {
        FinishWrites();
        lastText = null;
        Dictionaries.Clear();
        var read = ServiceFiles.Reader(file, "CloudStore");
        var root = read.ReadObject();
        if (root is null) return;
        read.CheckVersion(root, 1);
        read.UnknownEntries(root, null, "version", "dictionaries");
        var dicts = read.Section(root, "dictionaries");
        if (dicts is not null)
            foreach (var (name, node) in dicts)
            {
                if (node is not JsonObject o)
                {
                    read.Skip("dictionaries." + name, "is not an object");
                    continue;
                }
                var d = new Dictionary<string, object>(StringComparer.Ordinal);
                foreach (var (k, v) in o)
                {
                    if (v is JsonValue value && value.GetValueKind() == System.Text.Json.JsonValueKind.Number
                        && value.TryGetValue(out double number) && double.IsFinite(number)) d[k] = number;
                    else if (v is JsonValue text && text.TryGetValue(out string? s)) d[k] = s;
                    else read.Skip($"dictionaries.{name}.{k}", "is neither a number nor a text");
                }
                Dictionaries[name] = d;
            }
        read.Finish();
    }

    internal static void ResetState()
    {
        FinishWrites();
        lastText = null;
        Dictionaries.Clear();
        path = null;
        IsInitialised = false;
        Available = true;
        InitialiseRequests = 0;
        DidInitialise = null;
        DidSynchronise = null;
        DidChangeExternally = null;
    }
}
