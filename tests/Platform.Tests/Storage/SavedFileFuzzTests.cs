/*
 * Writes damaged copies of a store's seed text to disk, one folder per case, and runs the store's
 * LoadAndSave delegate on them. The returned flag picks the check: a load that logged must have
 * left the original bytes in some file of the folder, while a silent one must have saved the same
 * Canonical leaves that the damaged text held. A second run over the same folder then has to log
 * nothing. Mutate makes the damage from a seeded generator, so a failing case comes back on the
 * next run. Log and FrameLoop are static, so their state is reset here and put back at the end.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Hosting;
using Platform.Scenes;
using Platform.Services;
using Platform.Storage;

namespace Platform.Tests.Storage;

/// <summary>
/// Mutated player-data and service files fed through the stores. For every file: nothing throws; when the store said
/// nothing, what it saves back holds every value of the file; when it logged, the file's exact bytes are still on disk
/// (in place or kept aside); and what a store saves always reads back without a word.
/// </summary>
public sealed class SavedFileFuzzTests
{
    /// <summary>
    /// The store index is added to the seed, so store 2 draws from 182028 and gets the same 120
    /// files on each run, but not the stream of its neighbours.
    /// </summary>
    private const int Seed = 18_2026, CasesPerStore = 120;
    private const string LoneMark = "LONE-SURROGATE";

    /// <summary>
    /// Order matters here: the first thirteen entries, up to the empty object, are whole JSON
    /// values and MutateTree draws from those alone. The later ones are mostly fragments for the
    /// text edits, so a new whole value for the tree belongs before "[null]" and the 13 in
    /// MutateTree must grow with it.
    /// </summary>
    private static readonly string[] Tokens =
    {
        "\"\\ud800\"", "\"\\udc00x\"", "1e39", "-1e400", "3000000000", "2.5", "-0", "null", "true", "false", "\"x\"", "[]", "{}",
        "[null]", ",", ":", "\"", "\\", "{", "}", "\"Strings\"", "\"ints\"", "\"version\"", "9", "\"\"",
    };

    /// <summary>
    /// LoadAndSave takes the folder that holds FileName and returns true when the load logged a
    /// warning or an error.
    /// </summary>
    private sealed record Store(string FileName, string SeedText, Func<string, bool> LoadAndSave);

    // Loads through the store, saves what it holds, and reports whether the load logged anything.
    private static readonly Store[] Stores =
    {
        new("prefs.json",
            "{\"version\":1,\"ints\":{\"coins\":250,\"level\":3},\"floats\":{\"volume\":0.75},\"strings\":{\"name\":\"Ada\",\"car\":\"Red\"}}",
            folder =>
            {
                int before = Log.WarningCount + Log.ErrorCount;
                var store = new PreferenceStore(folder);
                // Read before Save, so that a line logged while saving is not taken for a
                // complaint about the file.
                bool logged = Log.WarningCount + Log.ErrorCount > before;
                Assert.True(store.Save());
                return logged;
            }),
        new(CloudStore.FileName,
            "{\"version\":1,\"dictionaries\":{\"ints\":{\"coins\":250,\"stars\":3},\"strings\":{\"name\":\"Ada\"}}}",
            folder =>
            {
                var host = new HeadlessHost(1f / 60f, folder);
                CloudStore.Initialise();
                // The frame is stepped before the counts are read, so lines logged during that
                // frame belong to the load as well.
                host.Step();
                bool logged = Log.WarningCount + Log.ErrorCount > 0;
                // Starts as null so that an event that never arrives fails the assertion below,
                // just as a reported failure does.
                bool? saved = null;
                CloudStore.DidSynchronise += ok => saved = ok;
                CloudStore.Synchronise();
                host.Step();
                Assert.True(saved);
                return logged;
            }),
        new(GameServicesStore.FileName,
            "{\"version\":1,\"leaderboards\":{\"b\":{\"Player\":3,\"Bo\":9}},\"achievements\":{\"a\":50,\"c\":100}}",
            folder =>
            {
                _ = new HeadlessHost(1f / 60f, folder);
                // The scores are dropped; the read is made for the load it brings on, which has to
                // happen before the counts are looked at.
                _ = GameServicesStore.Scores("b");
                bool logged = Log.WarningCount + Log.ErrorCount > 0;
                Assert.True(GameServicesStore.Save());
                return logged;
            }),
        new(LocalNotifications.FileName,
            "{\"version\":1,\"pending\":[{\"Id\":1,\"Title\":\"Hi\",\"Body\":\"Come back\",\"FireDate\":\"2030-01-01T00:00:00\",\"LargeIcon\":null}]}",
            folder =>
            {
                _ = new HeadlessHost(1f / 60f, folder);
                _ = LocalNotifications.Pending;
                bool logged = Log.WarningCount + Log.ErrorCount > 0;
                LocalNotifications.Save();
                return logged;
            }),
        new(AnalyticsLog.SettingsFileName,
            "{\"version\":1,\"limitUserTracking\":false}",
            folder =>
            {
                _ = new HeadlessHost(1f / 60f, folder);
                bool limited = AnalyticsLog.LimitUserTracking;
                bool logged = Log.WarningCount + Log.ErrorCount > 0;
                // Assigning the value just read goes through the setter without changing the
                // setting.
                AnalyticsLog.LimitUserTracking = limited;
                return logged;
            }),
    };

    /// <summary>
    /// One index for each entry of Stores, kept by hand: a store added there is not tested until
    /// its index is added here.
    /// </summary>
    public static TheoryData<int> StoreIndexes => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(StoreIndexes))]
    public void Mutated_files_never_crash_a_store_or_lose_a_value_without_a_log_line(int storeIndex)
    {
        var store = Stores[storeIndex];
        var rng = new Random(Seed + storeIndex);
        string root = Path.Combine(Path.GetTempPath(), "quolt-fuzz-" + Guid.NewGuid().ToString("N"));
        // Holds the console setting as it was found, for the finally block to restore.
        bool quiet = Log.WriteToConsole;
        Log.WriteToConsole = false;
        try
        {
            for (int n = 0; n < CasesPerStore; n++)
            {
                string text = Mutate(store.SeedText, rng);
                string folder = Path.Combine(root, n.ToString(CultureInfo.InvariantCulture));
                Directory.CreateDirectory(folder);
                string path = Path.Combine(folder, store.FileName);
                File.WriteAllText(path, text);
                // Taken from disk rather than encoded from the string, so the later comparison is
                // with the very bytes the store was given.
                byte[] original = File.ReadAllBytes(path);
                // Four of the five delegates compare the counts with zero, so lines left from the
                // case before would make a silent load look logged.
                Log.ResetCounts();
                string context = $"case {n} of {store.FileName}: {text}";

                bool logged;
                // Failed assertions inside the delegate pass through as they are; any other
                // exception is turned into a test failure that carries the mutated text needed to
                // repeat it.
                try { logged = store.LoadAndSave(folder); }
                catch (Exception e) when (e is not Xunit.Sdk.XunitException) { throw new Xunit.Sdk.XunitException($"{context}\nthrew {e}"); }

                if (logged)
                {
                    // Compares contents and not names, so the file may be in place or under
                    // whatever name the store gave the copy.
                    bool kept = Directory.GetFiles(folder).Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(original));
                    Assert.True(kept, $"{context}\nlogged, but the file's bytes are nowhere on disk");
                }
                else
                {
                    // Parsed from the string in memory, because by now the save may have replaced
                    // the file at this path.
                    var before = Canonical(text, store.FileName);
                    var after = Canonical(File.ReadAllText(path), store.FileName);
                    Assert.True(before is not null, $"{context}\nis not a clean file, yet nothing was logged");
                    Assert.True(before!.SequenceEqual(after!),
                        $"{context}\nsaved back without a word as {File.ReadAllText(path)}");
                }

                // Whatever a store writes, it reads back in full.
                Log.ResetCounts();
                // The counts are checked after the whole call, so unlike the flag above this also
                // fails on a line logged during the save.
                store.LoadAndSave(folder);
                Assert.True(Log.WarningCount + Log.ErrorCount == 0, $"{context}\nits own saved file {File.ReadAllText(path)} did not read back cleanly");
            }
        }
        finally
        {
            // Runs on failure too; otherwise later tests would inherit a muted console, this
            // test's counts and its frame loop.
            Log.WriteToConsole = quiet;
            Log.ResetCounts();
            FrameLoop.ResetAll();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Each choice is drawn from rng in a fixed order, so an added or removed draw changes every
    /// case after it for that store.
    /// </summary>
    private static string Mutate(string seedText, Random rng)
    {
        // Half the files stay well-formed JSON with one value changed (the partial-read paths); the rest are edited as text.
        if (rng.Next(2) == 0)
        {
            var node = JsonNode.Parse(seedText)!;
            // One or two edits. The tree is walked afresh for each, so the second may land inside
            // a container that the first one added.
            int edits = 1 + rng.Next(2);
            for (int i = 0; i < edits; i++) MutateTree(node, rng);
            // A tree cannot hold a lone surrogate, so a mark stands in for it until the text is written.
            return node.ToJsonString().Replace("\"" + LoneMark + "\"", "\"\\ud800\"", StringComparison.Ordinal);
        }
        var sb = new StringBuilder(seedText);
        int count = 1 + rng.Next(3);
        for (int i = 0; i < count; i++)
        {
            // The upper bound is the length itself, which is a legal place to insert but not to
            // remove or overwrite; the cases below guard for that.
            int at = rng.Next(sb.Length + 1);
            switch (rng.Next(4))
            {
                case 0: sb.Insert(at, Tokens[rng.Next(Tokens.Length)]); break;
                // Start and count are both clamped. With 10 characters and at = 10, the start
                // becomes 9 and at most 1 character goes, whatever length was drawn.
                case 1 when sb.Length > 0: sb.Remove(Math.Min(at, sb.Length - 1), Math.Min(1 + rng.Next(6), sb.Length - Math.Min(at, sb.Length - 1))); break;
                // Printable ASCII, 32 to 126, since the upper bound is exclusive.
                case 2 when at < sb.Length: sb[at] = (char)rng.Next(32, 127); break;
                default: sb.Insert(at, sb.ToString(rng.Next(sb.Length), 0)); break;
            }
        }
        return sb.ToString();
    }

    private static void MutateTree(JsonNode root, Random rng)
    {
        // Containers are gathered before anything is edited, because changing an object while
        // enumerating it throws. The preferences seed gives four: the root, ints, floats and
        // strings.
        var containers = new List<JsonNode>();
        void Walk(JsonNode? n)
        {
            if (n is JsonObject o) { containers.Add(o); foreach (var (_, v) in o) Walk(v); }
            else if (n is JsonArray a) { containers.Add(a); foreach (var v in a) Walk(v); }
        }
        Walk(root);
        var target = containers[rng.Next(containers.Count)];
        string token = Tokens[rng.Next(13)];
        // Both surrogate tokens become the one mark, and so the same escape in the text. Parsing
        // "null" returns a null reference, which the tree stores as a JSON null.
        JsonNode? value = token.Contains("\\u", StringComparison.Ordinal) ? JsonValue.Create(LoneMark) : JsonNode.Parse(token);
        if (target is JsonObject obj)
        {
            var keys = obj.Select(p => p.Key).ToList();
            switch (rng.Next(3))
            {
                case 0 when keys.Count > 0: obj[keys[rng.Next(keys.Count)]] = value; break;
                case 1 when keys.Count > 0:
                {
                    string key = keys[rng.Next(keys.Count)];
                    var moved = obj[key];
                    // Removed before it is added again, since a node that still has a parent
                    // cannot be given another. "coins" turns into "COINS%" with its value
                    // unchanged.
                    obj.Remove(key);
                    obj[key.ToUpperInvariant() + "%"] = moved;
                    break;
                }
                // Also taken by an object with no keys to change. With ten possible names, a
                // second edit can overwrite the first.
                default: obj["extra" + rng.Next(10)] = value; break;
            }
        }
        else if (target is JsonArray arr) arr.Add(value);
    }

    // Every leaf of a file as "path=value", sorted, in the forms the store keeps them; null when the file is not clean
    // JSON (broken, a repeated key, text that is not valid Unicode), which a store must always log.
    private static List<string>? Canonical(string text, string fileName)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var leaves = new List<string>();
            if (!Flatten(doc.RootElement, "", leaves, fileName)) return null;
            // Sorted so that a store may write its keys in another order. Empty objects and arrays
            // give no leaf and so do not count as values.
            leaves.Sort(StringComparer.Ordinal);
            return leaves;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// Adds leaves such as "ints.coins=250" or "pending[0].LargeIcon=null" while descending. On
    /// false the list is only partly filled, and Canonical throws it away.
    /// </summary>
    private static bool Flatten(JsonElement e, string path, List<string> leaves, string fileName)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try { name = p.Name; } catch (InvalidOperationException) { return false; }
                    // Names are compared exactly, so "a" and "A" are two keys, while a second "a"
                    // makes the file unclean.
                    if (!seen.Add(name)) return false;
                    // The version is rewritten on save; a notification's id is given anew on load.
                    if (path.Length == 0 && name == "version" && p.Value.ValueKind == JsonValueKind.Number && p.Value.GetDouble() == 1) continue;
                    // Only a version equal to the number 1 is skipped above. A 9 stays a leaf, so
                    // a store that silently rewrote it as 1 would fail.
                    if (fileName == LocalNotifications.FileName && name == "Id" && path.StartsWith("pending", StringComparison.Ordinal)) continue;
                    if (!Flatten(p.Value, path.Length == 0 ? name : path + "." + name, leaves, fileName)) return false;
                }
                return true;
            case JsonValueKind.Array:
                int i = 0;
                // The index is part of the path, so array items that change places count as a
                // difference.
                foreach (var item in e.EnumerateArray()) if (!Flatten(item, $"{path}[{i++}]", leaves, fileName)) return false;
                return true;
            case JsonValueKind.String:
                // The opening quote keeps types apart: the string "3" gives a="3 where the number
                // gives a=3.
                try { leaves.Add(path + "=\"" + e.GetString()); } catch (InvalidOperationException) { return false; }
                return true;
            case JsonValueKind.Number:
                // Under "floats." the narrowing below turns 1e39 into Infinity, while elsewhere it
                // stays 1E+39.
                double d = e.GetDouble() + 0.0;  // -0 is 0
                // Player floats are kept as floats.
                string number = path.StartsWith("floats.", StringComparison.Ordinal)
                    ? ((float)d).ToString("R", CultureInfo.InvariantCulture) : d.ToString("R", CultureInfo.InvariantCulture);
                leaves.Add(path + "=" + number);
                return true;
            default:
                leaves.Add(path + "=" + e.GetRawText());
                return true;
        }
    }
}
