/*
 * Feeds broken content to the resource, audio event and scene loaders, then checks what they
 * return and what they report. The constructor points the static ContentPaths.Root at a folder
 * inside the world's data folder and subscribes Collect to the log. Tests then put a bad file
 * there, or leave one out, run a loader and read the collected lines. Dispose undoes both changes,
 * because the root and the log event are static and would carry over into later tests.
 */
using System.Runtime.InteropServices;
using Platform.Audio;
using Platform.Scenes;

namespace Platform.Tests.Scenes;

/// <summary>Broken shipped content: each fault names its file and field, nothing throws, and what fits still loads.</summary>
public sealed class ContentFaultTests : IDisposable
{
    private readonly HeadlessWorld world = new();
    private readonly string content;
    /// <summary>
    /// The field initialiser runs before the constructor body replaces the root, so this holds the
    /// earlier value for Dispose to put back.
    /// </summary>
    private readonly string oldRoot = ContentPaths.Root;
    private readonly List<(LogLevel level, string line)> lines = new();

    public ContentFaultTests()
    {
        content = Path.Combine(world.DataFolder, "content");
        Directory.CreateDirectory(Path.Combine(content, "Resources"));
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        ContentPaths.Root = content;
        Log.LineLogged += Collect;
    }

    public void Dispose()
    {
        // Unsubscribing comes first, so nothing logged while the world closes is collected.
        Log.LineLogged -= Collect;
        ContentPaths.Root = oldRoot;
        world.Dispose();
    }

    /// <summary>
    /// Levels below Warning are dropped, so tests can count lines exactly without ordinary log
    /// output getting in.
    /// </summary>
    private void Collect(LogLevel level, string line) { if (level >= LogLevel.Warning) lines.Add((level, line)); }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>
    /// The defaults differ from the values in the test tables (rate 1 against 2, detectDrift true
    /// against false), so a loaded field can be told from an untouched one.
    /// </summary>
    private sealed class Settings
    {
        public bool detectDrift = true;
        public float rate = 1f;
        public Entry[] stunts = Array.Empty<Entry>();
        public string label = "none";
    }

    private sealed class Entry
    {
        public string name = "";
    }

    /// <summary>
    /// All three texts are valid JSON whose root is an array, a null or a string. With no field to
    /// blame, the line says "(root)", and Populate returns false because nothing could be loaded.
    /// </summary>
    [Theory]
    [InlineData("[]", "(root)")]
    [InlineData("null", "(root)")]
    [InlineData("\"stunts\"", "(root)")]
    public void A_table_that_is_not_an_object_is_an_error_naming_the_file(string text, string field)
    {
        string file = Path.Combine(content, "Resources", "Table.json");
        File.WriteAllText(file, text);
        var target = new Settings();
        Assert.False(Resources.Populate("Table", target));
        var (level, line) = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains(file, line);
        Assert.Contains(field, line);
        Log.ResetCounts();
    }

    /// <summary>
    /// In each table rate comes before the null and detectDrift after it, so both loading shows
    /// that reading goes on past the fault. Array faults carry a zero-based index: the null after
    /// FLIP is stunts[1].
    /// </summary>
    [Theory]
    [InlineData("{\"rate\": 2, \"stunts\": null, \"detectDrift\": false}", "stunts")]
    [InlineData("{\"rate\": 2, \"stunts\": [ {\"name\": \"FLIP\"}, null ], \"detectDrift\": false}", "stunts[1]")]
    [InlineData("{\"rate\": 2, \"label\": null, \"detectDrift\": false}", "label")]
    public void A_null_where_a_value_belongs_is_an_error_naming_the_field_and_the_other_fields_load(string text, string field)
    {
        string file = Path.Combine(content, "Resources", "Table.json");
        File.WriteAllText(file, text);
        var target = new Settings();
        Assert.True(Resources.Populate("Table", target));
        Assert.Equal(2f, target.rate);
        Assert.False(target.detectDrift);
        // The null itself must not reach the target, or code that loops over stunts or reads label
        // would fail later.
        Assert.NotNull(target.stunts);
        Assert.NotNull(target.label);
        var (_, line) = Assert.Single(lines);
        Assert.Contains(file, line);
        Assert.Contains($"'{field}'", line);
        Log.ResetCounts();
    }

    [Fact]
    public void An_audio_event_with_a_null_path_is_left_out_with_its_file_and_field_and_the_rest_load()
    {
        const string table = """
        { "events": [
            { "path": null, "synth": { "layers": [ { "wave": "Sine", "freq": 440 } ] } },
            { "path": "event:/UI/Click", "synth": { "layers": [ { "wave": "Sine", "freq": 440 } ] } },
            { "path": "event:/UI/Back", "layers": [ null ] }
        ] }
        """;
        // Parse takes the text and a name to report, and gathers faults in Problems in event
        // order. The first event fails on its path and the third on its null layer, which leaves
        // only Click.
        var t = AudioEventTable.Parse(table, "events.json");
        Assert.Equal(new[] { "event:/UI/Click" }, t.Paths);
        Assert.Equal(2, t.Problems.Count);
        Assert.Contains("events.json", t.Problems[0]);
        Assert.Contains("'path'", t.Problems[0]);
        Assert.Contains("'layers[0]'", t.Problems[1]);
    }

    public static TheoryData<string> OddFiles => new() { "fifo", "link-to-device", "folder" };

    private static void MakeOdd(string path, string kind)
    {
        switch (kind)
        {
            // 0x1B6 is octal 666, read and write for all before the umask applies; C# has no octal
            // literals. mkfifo returns 0 on success.
            case "fifo": Assert.Equal(0, mkfifo(path, 0x1B6)); break;
            case "link-to-device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
        }
    }

    [Theory]
    [MemberData(nameof(OddFiles))]
    public void A_content_file_that_is_not_a_regular_file_is_named_in_one_line_and_never_read(string kind)
    {
        // Elsewhere the test passes without checking anything, since it needs mkfifo from libc and
        // /dev/zero.
        if (!OperatingSystem.IsLinux()) return;
        string json = Path.Combine(content, "Resources", "Table.json");
        string events = Path.Combine(content, "events.json");
        string scene = Path.Combine(content, "Scenes", "Odd.json");
        MakeOdd(json, kind);
        MakeOdd(events, kind);
        MakeOdd(scene, kind);
        // Opening a fifo to read waits for a writer, and /dev/zero has no end, so a loader that
        // read either would not come back. The order of the three loads fixes which of the
        // collected lines belongs to which file.
        var result = Bounded.Run(() =>
        {
            bool populated = Resources.Populate("Table", new Settings());
            var table = AudioEventTable.Load(events);
            var loaded = SceneManager.LoadScene("Odd", LoadSceneMode.Additive);
            return (populated, table.Paths.Count, loaded);
        });
        Assert.Equal((false, 0, (Scene?)null), result);
        Assert.Equal(3, lines.Count);
        Assert.Contains(json, lines[0].line);
        Assert.Contains(events, lines[1].line);
        Assert.Contains(scene, lines[2].line);
        // "   at " begins each frame of a .NET stack trace, so this checks that no exception dump
        // was logged.
        Assert.DoesNotContain(lines, l => l.line.Contains("   at "));
        Log.ResetCounts();
    }

    [Fact]
    public void A_missing_shared_scene_file_is_one_line_naming_it()
    {
        string shared = Path.Combine(content, "Scenes", "Shared.json");
        // The file is never created, so the failure arises inside the scene's builder. LoadScene
        // must turn it into a null result and one error line.
        SceneManager.RegisterBuilder("UsesShared", scene => SceneFile.Load(shared, scene));
        Assert.Null(SceneManager.LoadScene("UsesShared", LoadSceneMode.Additive));
        var (level, line) = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains(shared, line);
        Assert.DoesNotContain("\n", line);
        Log.ResetCounts();
    }
}
