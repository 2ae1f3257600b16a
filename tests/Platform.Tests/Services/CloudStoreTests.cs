/*
 * Tests a store of named dictionaries kept in one file in the world's data folder. The Start
 * helper asks for initialisation and steps one frame, because answers arrive on the frame after
 * the request. Tests save through SetDictionary, then look at the file itself or restart the world
 * and call Start again to read it back. Write times moved back by hand show whether a save touched
 * the file. With WriteBehind on, FinishWrites or a quit has to come before the file is examined.
 */
using Platform.Hosting;
using Platform.Services;

namespace Platform.Tests.Services;

public sealed class CloudStoreTests : IDisposable
{
    private readonly HeadlessWorld world = new();

    public void Dispose()
    {
        // Static, so a test that turned it on would otherwise change how later ones write.
        CloudStore.WriteBehind = false;
        world.Dispose();
    }

    /// <summary>
    /// Returns the store's answer, or null if none came within one frame. The handler is added
    /// before the request, and must not have run by the time Initialise returns.
    /// </summary>
    private bool? Start()
    {
        bool? answer = null;
        CloudStore.DidInitialise += ok => answer = ok;
        CloudStore.Initialise();
        Assert.Null(answer);
        world.Host.Step();
        return answer;
    }

    [Fact]
    public void Starting_answers_true_on_the_next_frame_and_dictionaries_survive_a_restart()
    {
        Assert.True(Start());
        Assert.True(CloudStore.IsInitialised);
        // The extreme values here and below catch a number that overflows or loses digits on its
        // way through the text; the string needs its quotes escaped and its non-ASCII letter kept.
        CloudStore.SetDictionary("ints", new Dictionary<string, int> { ["coinsAmount"] = 1234, ["big"] = int.MaxValue });
        CloudStore.SetDictionary("floats", new Dictionary<string, float> { ["volume"] = 0.7f, ["never"] = float.MaxValue });
        CloudStore.SetDictionary("strings", new Dictionary<string, string> { ["version"] = "2.1 \"quoted\" ü" });

        world.Restart();
        Assert.False(CloudStore.IsInitialised);
        Assert.True(Start());
        var ints = CloudStore.GetDictionary("ints")!;
        // Values come back as plain objects, and Convert spares the test from depending on their
        // exact number type.
        Assert.Equal(1234, Convert.ToInt32(ints["coinsAmount"]));
        Assert.Equal(int.MaxValue, Convert.ToInt32(ints["big"]));
        var floats = CloudStore.GetDictionary("floats")!;
        Assert.Equal(0.7f, Convert.ToSingle(floats["volume"]));
        Assert.Equal(float.MaxValue, Convert.ToSingle(floats["never"]));
        Assert.Equal("2.1 \"quoted\" ü", CloudStore.GetDictionary("strings")!["version"]);
        Assert.Null(CloudStore.GetDictionary("missing"));
    }

    // Written behind play, the file still ends as the last save left it, a restart reads it back, a save that changes
    // nothing is not written again, and a write that fails is logged with the older file kept whole.
    [Fact]
    public void Saves_written_behind_end_in_the_file_as_the_last_one_left_it()
    {
        CloudStore.WriteBehind = true;
        Assert.True(Start());
        string file = Path.Combine(world.DataFolder, CloudStore.FileName);
        // Makes 102 saves in a row; whichever of them reach the disk, the last pair, 50 and c50,
        // must be what remains.
        for (int i = 0; i <= 50; i++)
        {
            CloudStore.SetDictionary("ints", new Dictionary<string, int> { ["seed"] = i });
            CloudStore.SetDictionary("strings", new Dictionary<string, string> { ["slot"] = "c" + i });
        }
        CloudStore.FinishWrites();
        var written = File.GetLastWriteTimeUtc(file);
        string text = File.ReadAllText(file);
        Assert.Contains("\"seed\": 50", text);
        Assert.Contains("\"c50\"", text);

        // Moved back a minute so that a rewrite would show, as two writes close together could
        // bear the same time.
        File.SetLastWriteTimeUtc(file, written.AddMinutes(-1));
        CloudStore.SetDictionary("ints", new Dictionary<string, int> { ["seed"] = 50 });
        CloudStore.FinishWrites();
        Assert.Equal(written.AddMinutes(-1), File.GetLastWriteTimeUtc(file));

        // Quitting the game waits for what is still being written.
        CloudStore.SetDictionary("strings", new Dictionary<string, string> { ["slot"] = "quit" });
        world.Host.Quit();
        Assert.Contains("\"quit\"", File.ReadAllText(file));
        // Brings the contents back to seed 50 and slot c50, so the file again equals text before
        // the failing write below.
        CloudStore.SetDictionary("strings", new Dictionary<string, string> { ["slot"] = "c50" });
        CloudStore.FinishWrites();

        Directory.CreateDirectory(file + ".tmp"); // the temporary file cannot be created
        CloudStore.SetDictionary("ints", new Dictionary<string, int> { ["seed"] = 51 });
        CloudStore.FinishWrites();
        Assert.Equal(text, File.ReadAllText(file));
        Assert.Equal(1, Platform.Scenes.Log.ErrorCount);
        Platform.Scenes.Log.ResetCounts();
        Directory.Delete(file + ".tmp");

        world.Restart();
        Assert.True(Start());
        // The restart reads the file, so it gives 50, the last seed that reached it, and not 51.
        Assert.Equal(50, Convert.ToInt32(CloudStore.GetDictionary("ints")!["seed"]));
        Assert.Equal("c50", CloudStore.GetDictionary("strings")!["slot"]);
    }

    [Fact]
    public void Values_handed_over_as_they_already_are_rewrite_nothing()
    {
        Assert.True(Start());
        var ints = new Dictionary<string, int> { ["coins"] = 10, ["level"] = 3 };
        // NaN is not equal to itself under ==, so a plain comparison would see a change at each
        // save. The null string below is another value that must compare as unchanged.
        var floats = new Dictionary<string, float> { ["volume"] = 0.7f, ["bad"] = float.NaN };
        var texts = new Dictionary<string, string> { ["name"] = "Ann", ["none"] = null! };
        void SetAll()
        {
            CloudStore.SetDictionary("ints", ints);
            CloudStore.SetDictionary("floats", floats);
            CloudStore.SetDictionary("strings", texts);
        }
        SetAll();
        string file = Path.Combine(world.DataFolder, CloudStore.FileName);
        var written = File.GetLastWriteTimeUtc(file);
        // If SetAll rewrote the file, this earlier time would be replaced by the present one.
        File.SetLastWriteTimeUtc(file, written.AddMinutes(-5));

        SetAll();
        Assert.Equal(written.AddMinutes(-5), File.GetLastWriteTimeUtc(file));

        // Any change, an added or a dropped key is written.
        foreach (var change in new Action[] { () => ints["coins"] = 11, () => floats["new"] = 1f, () => texts.Remove("none") })
        {
            // The changes are a new value for a known key, an added key and a dropped key whose
            // value was null. They build up from round to round, so the restart below can check
            // all three together.
            change();
            File.SetLastWriteTimeUtc(file, written.AddMinutes(-5));
            SetAll();
            Assert.NotEqual(written.AddMinutes(-5), File.GetLastWriteTimeUtc(file));
        }
        world.Restart();
        Assert.True(Start());
        Assert.Equal(11, Convert.ToInt32(CloudStore.GetDictionary("ints")!["coins"]));
        Assert.Equal(1f, Convert.ToSingle(CloudStore.GetDictionary("floats")!["new"]));
        Assert.False(CloudStore.GetDictionary("strings")!.ContainsKey("none"));
    }

    [Fact]
    public void An_unavailable_store_answers_false_and_keeps_nothing()
    {
        CloudStore.Available = false;
        Assert.False(Start());
        Assert.False(CloudStore.IsInitialised);
        // Accepted without an exception, but kept neither in memory nor on disk.
        CloudStore.SetDictionary("ints", new Dictionary<string, int> { ["a"] = 1 });
        Assert.Null(CloudStore.GetDictionary("ints"));
        Assert.False(File.Exists(Path.Combine(world.DataFolder, CloudStore.FileName)));

        bool? synced = null;
        // Nullable, so that a false from the handler differs from no answer at all.
        CloudStore.DidSynchronise += ok => synced = ok;
        CloudStore.Synchronise();
        world.Host.Step();
        Assert.False(synced);
    }

    [Fact]
    public void A_change_elsewhere_reaches_listeners_with_the_chosen_keys_on_the_next_frame()
    {
        Start();
        (CloudChangeReason reason, string[] keys)? seen = null;
        CloudStore.DidChangeExternally += (r, k) => seen = (r, k);
        CloudStore.RaiseChangedExternally(CloudChangeReason.ServerChange, "ints", "floats");
        // Raising the change does not call listeners at once; they hear of it when the host steps.
        Assert.Null(seen);
        world.Host.Step();
        Assert.Equal(CloudChangeReason.ServerChange, seen!.Value.reason);
        Assert.Equal(new[] { "ints", "floats" }, seen.Value.keys);
    }

    [Fact]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_empty()
    {
        File.WriteAllText(Path.Combine(world.DataFolder, CloudStore.FileName), "{ not json");
        Assert.True(Start());
        Assert.Empty(CloudStore.DictionaryNames);
        // The damaged text is kept under a name with ".corrupt-" added, so starting empty does not
        // lose it.
        Assert.Single(Directory.GetFiles(world.DataFolder, CloudStore.FileName + ".corrupt-*"));
    }

    [Fact]
    public void A_failed_save_is_logged_and_leaves_the_previous_file_intact()
    {
        Start();
        CloudStore.SetDictionary("ints", new Dictionary<string, int> { ["a"] = 1 });
        string file = Path.Combine(world.DataFolder, CloudStore.FileName);
        string before = File.ReadAllText(file);
        Directory.CreateDirectory(file + ".tmp"); // the temporary file cannot be created
        CloudStore.SetDictionary("ints", new Dictionary<string, int> { ["a"] = 2 });
        // The save is tried inside SetDictionary here, so the file can be compared at once without
        // FinishWrites.
        Assert.Equal(before, File.ReadAllText(file));
        Assert.Equal(1, Platform.Scenes.Log.ErrorCount);
        Platform.Scenes.Log.ResetCounts();
    }
}
