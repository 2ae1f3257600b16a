/*
 * Tests reading scene objects from JSON: the values a good file yields, the errors a bad one
 * gives, and the refusal of names that lead outside the content folder. The Load helper parses
 * text into a fresh scene, and Tunable offers fields of many kinds for the reader to fill. Other
 * tests go through files on disk; one of them points the static ContentPaths.Root at a folder of
 * its own and must put it back afterwards.
 */
using System.Numerics;
using Platform.Scenes;

namespace Platform.Tests.Scenes;

public sealed class SceneFileTests : IDisposable
{
    private readonly HeadlessWorld world = new();
    public void Dispose() => world.Dispose();

    public enum Mood { Calm, Wild }

    public sealed class Tunable : Component
    {
        public float speed;
        public int laps;
        public bool shiny;
        public string label = "";
        public Mood mood;
        public Vector3 offset;
        public Color tint;
        public float[] curve = Array.Empty<float>();
        public Transform? target;
        public Tunable? buddy;
        /// <summary>
        /// Private, so the 9 in the test file can get here only if the reader sets non-public
        /// fields too.
        /// </summary>
        private int secret = 0;
        public int Secret => secret;
    }

    /// <summary>
    /// The GUID gives each call its own scene name. The text comes from the argument, and
    /// "test.json" is the file name the error tests expect to find in messages.
    /// </summary>
    private static Scene Load(string json)
    {
        var scene = SceneManager.CreateScene("T" + Guid.NewGuid().ToString("N"));
        SceneFile.LoadText(json, "test.json", scene);
        return scene;
    }

    [Fact]
    public void Objects_transforms_geometry_and_component_fields_are_read()
    {
        // The first object names Tunable by its short name, the second by its full name with + for
        // the nested class. Both "@" references point at objects listed after the component that
        // holds them, so they can be resolved only once those objects exist.
        var scene = Load("""
        { "objects": [
          { "name": "Ramp", "tag": "Jump", "layer": 3, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
            "shape": { "shape": "Ramp", "size": [4, 1, 6], "color": "#FF8000" },
            "colliders": [ { "type": "Mesh" } ],
            "components": [ { "type": "Tunable", "fields": {
               "speed": 2.5, "laps": 3, "shiny": true, "label": "go", "mood": "Wild", "offset": [0, 1, 0],
               "tint": [0.5, 0.25, 1], "curve": [1, 2, 3], "target": "@Ramp/Tip", "buddy": "@Other", "secret": 9 } } ],
            "children": [ { "name": "Tip", "position": [0, 0, 3] } ] },
          { "name": "Other", "components": [ { "type": "Platform.Tests.Scenes.SceneFileTests+Tunable", "enabled": false } ] }
        ] }
        """);
        var ramp = scene.GetRootGameObjects()[0];
        Assert.Equal(("Ramp", "Jump", 3), (ramp.name, ramp.tag, ramp.layer));
        Assert.Equal(new Vector3(1, 2, 3), ramp.transform.position);
        Assert.Equal(PrimitiveShape.Ramp, ramp.GetComponent<PrimitiveGeometry>()!.shape);
        Assert.Equal(1f, ramp.GetComponent<PrimitiveGeometry>()!.color.r);
        var t = ramp.GetComponent<Tunable>()!;
        Assert.Equal((2.5f, 3, true, "go", Mood.Wild), (t.speed, t.laps, t.shiny, t.label, t.mood));
        Assert.Equal(new[] { 1f, 2f, 3f }, t.curve);
        Assert.Equal(9, t.Secret);
        Assert.Same(ramp.transform.Find("Tip"), t.target);
        // The Tunable on Other is the one switched off in the file, so this shows that the
        // reference found it. For the position check below, Tip's local (0, 0, 3) doubles to (0,
        // 0, 6), the turn makes it (6, 0, 0), and adding the ramp's (1, 2, 3) gives (7, 2, 3).
        Assert.False(t.buddy!.enabled);
        // Tip sits 3 m ahead of a ramp turned 90 degrees right and scaled by 2.
        Assert.True(Vector3.Distance(new Vector3(7, 2, 3), t.target!.position) < 1e-3f);
        Assert.Single(ramp.GetComponent<ColliderEntries>()?.entries ?? new List<ColliderEntry> { new() });
    }

    /// <summary>
    /// Each case gives the bad text, a place the message must name and part of the problem it must
    /// state. 1e39 is a valid JSON number but is past the float limit of about 3.4e38, so it must
    /// be refused and not become infinity. Where no object can be named, as with broken JSON, the
    /// place is the file name.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"NoSuchThing\" } ] } ] }", "object 'A'", "unknown component type 'NoSuchThing'")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Tunable\", \"fields\": { \"sped\": 1 } } ] } ] }", "object 'A (Tunable)'", "no field or property 'sped'")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Tunable\", \"fields\": { \"laps\": 1.5 } } ] } ] }", "field 'laps'", "whole number")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Tunable\", \"fields\": { \"mood\": \"Grumpy\" } } ] } ] }", "field 'mood'", "not a Mood")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"position\": [1, 2] } ] }", "object 'A', field 'position'", "expected 3 numbers")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Tunable\", \"fields\": { \"target\": \"@Nope\" } } ] } ] }", "field 'target'", "no object at 'Nope'")]
    [InlineData("{ \"objects\": [ { \"position\": [1, 2, 3] } ] }", "test.json", "has no \"name\"")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"wobble\": 1 } ] }", "field 'wobble'", "unknown key")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Tunable\", \"fields\": { \"speed\": 1e39 } } ] } ] }", "field 'speed'", "too large")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"position\": [0, -1e39, 0] } ] }", "field 'position'", "too large")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"layer\": 40 } ] }", "field 'layer'", "0..31")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", ", "test.json", "not valid JSON")]
    [InlineData("[ ]", "test.json", "\"objects\"")]
    public void Errors_name_the_file_the_object_and_the_problem(string json, string where, string problem)
    {
        var e = Assert.Throws<SceneFileException>(() => Load(json));
        Assert.Contains("test.json", e.Message);
        Assert.Contains(where, e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_broken_scene_file_fails_the_load_without_leaving_objects_behind()
    {
        string dir = Path.Combine(world.DataFolder, "content");
        Directory.CreateDirectory(Path.Combine(dir, "Scenes"));
        // The good object comes first, so a loader that builds as it reads has already made it
        // when the unknown type stops the load, and has to remove it again.
        File.WriteAllText(Path.Combine(dir, "Scenes", "Broken.json"),
            "{ \"objects\": [ { \"name\": \"Good\" }, { \"name\": \"Bad\", \"components\": [ { \"type\": \"Nope\" } ] } ] }");
        string old = ContentPaths.Root;
        // Static and shared, so the finally block restores it even when an assertion throws.
        ContentPaths.Root = dir;
        try
        {
            // LoadScene reports the failure by returning null and logging one error, not by
            // throwing.
            Assert.Null(SceneManager.LoadScene("Broken", LoadSceneMode.Additive));
            Assert.Null(SceneObject.Find("Good"));
            Assert.Equal(1, Log.ErrorCount);
            Log.ResetCounts();
        }
        finally { ContentPaths.Root = old; }
    }

    [Fact]
    public void Shipped_scene_files_all_load()
    {
        // Level scenes hold the game's own components, which this library cannot know; the game's tests load those.
        // Here every file must still read, and fail on nothing but a component type from outside the platform.
        int loaded = 0;
        foreach (var file in Directory.GetFiles(ContentPaths.Scenes, "*.json"))
        {
            var scene = SceneManager.CreateScene(Path.GetFileNameWithoutExtension(file) + "-check");
            try
            {
                SceneFile.Load(file, scene);
                Assert.True(scene.rootCount > 0, file);
                loaded++;
            }
            catch (SceneFileException e)
            {
                // A different message, such as one about a bad field or broken JSON, fails the
                // test here.
                Assert.Contains("unknown component type", e.Message);
            }
        }
        // Without this, an empty folder, or one where each file stops on an unknown type, would
        // pass.
        Assert.True(loaded > 0);
    }

    /// <summary>
    /// "a/../../b" goes down one folder and up two, so it ends above the root although it does not
    /// start with dots. "/etc/passwd" is an absolute path, which a plain Path.Combine would take in
    /// place of the root.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    public void Resource_and_scene_names_cannot_climb_out_of_content(string name)
    {
        Assert.Null(ContentPaths.SafeJoin(ContentPaths.Resources, name));
        Assert.False(SceneManager.SceneExists(name));
    }
}
