/*
 * Parses each JSON and XML file under the content root, then runs the scenes, the input bindings
 * and the sound table through the loaders the game uses. The second test ends on the static Log
 * counters, so a loader that reports a problem without throwing still fails it. A fresh headless
 * world surrounds each test, because scenes need a running runtime to load into.
 */
using System.Text.Json;
using System.Xml;
using Platform.Audio;
using Platform.Input;
using Platform.Scenes;

namespace Game.Tests.Content;

/// <summary>Every data file the game ships loads cleanly with its own loader, so a broken edit fails here, not at a player's.</summary>
public sealed class ShippedDataTests : IDisposable
{
    private readonly HeadlessWorld world = new();

    public void Dispose() => world.Dispose();

    private static IEnumerable<string> Files(string pattern)
        => Directory.GetFiles(ContentPaths.Root, pattern, SearchOption.AllDirectories);

    [Fact]
    public void Every_json_and_xml_file_is_well_formed()
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        foreach (var f in Files("*.json"))
        {
            // The exception is caught as a value so that the assertion can name the file that
            // broke.
            var e = Record.Exception(() => JsonDocument.Parse(File.ReadAllText(f), options).Dispose());
            Assert.True(e is null, $"{f}: {e?.Message}");
        }
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        foreach (var f in Files("*.xml"))
        {
            // XmlReader parses as it goes, so only reading to the end finds an error late in the
            // file.
            var e = Record.Exception(() => { using var r = XmlReader.Create(f, settings); while (r.Read()) { } });
            Assert.True(e is null, $"{f}: {e?.Message}");
        }
    }

    [Fact]
    public void Scenes_bindings_and_the_sound_table_load_without_a_logged_problem()
    {
        foreach (var f in Directory.GetFiles(ContentPaths.Scenes, "*.json"))
        {
            var scene = SceneManager.CreateScene("check-" + Path.GetFileNameWithoutExtension(f));
            SceneFile.Load(f, scene);
            // A scene file can load without an exception and still create nothing.
            Assert.True(scene.rootCount > 0, f);
        }
        string bindings = Path.Combine(ContentPaths.Root, "Input", "bindings.json");
        Assert.True(InputBindings.TryParse(File.ReadAllText(bindings), bindings, out var parsed, out var errors), string.Join("; ", errors));
        Assert.NotNull(parsed);
        AudioEventTable.LoadDefault();
        Assert.Equal(0, Log.ErrorCount);
        Assert.Equal(0, Log.WarningCount);
    }
}
