/*
 * Checks PreferenceStore, a typed key-value store saved as prefs.json in a given folder, and the
 * static Prefs in front of it. Tests usually open a second store on the same folder, which sees
 * only what was really saved. Saves are expected to skip the write when nothing changed, to
 * replace the file as a whole, and to leave the old one in place on failure. The last tests cover
 * damaged files, where readable values are kept and the original text is set aside.
 */
using Platform.Scenes;
using Platform.Storage;

namespace Platform.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly HeadlessWorld world = new();
    public void Dispose() => world.Dispose();

    [Fact]
    public void Values_survive_a_save_and_reopen_with_their_types()
    {
        var store = new PreferenceStore(world.DataFolder);
        store.SetInt("coins", 250);
        store.SetFloat("volume", 0.75f);
        store.SetString("name", "Ada \"Quick\" Lee");
        Assert.True(store.Save());
        var again = new PreferenceStore(world.DataFolder);
        Assert.Equal(250, again.GetInt("coins"));
        Assert.Equal(0.75f, again.GetFloat("volume"));
        Assert.Equal("Ada \"Quick\" Lee", again.GetString("name"));
        // A key holds one type: reading it as another gives the default.
        Assert.Equal(-1, again.GetInt("volume", -1));
        // Neither loading nor reading, even with the wrong type, may mark the store as changed.
        Assert.False(again.IsDirty);
    }

    [Fact]
    public void Setting_another_type_replaces_and_delete_removes_every_type()
    {
        var store = new PreferenceStore(world.DataFolder);
        store.SetInt("k", 1);
        store.SetString("k", "one");
        // Storing the text removed the int under the same key, so GetInt falls back to its default
        // of 0.
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal("one", store.GetString("k"));
        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
        // Two keys of different types, so DeleteAll must clear more than one kind of value for
        // Keys to be empty.
        store.SetInt("a", 1);
        store.SetFloat("b", 2);
        store.DeleteAll();
        Assert.Empty(store.Keys());
    }

    [Fact]
    public void Saving_leaves_no_temporary_file_and_replaces_the_old_file_whole()
    {
        var store = new PreferenceStore(world.DataFolder);
        store.SetInt("level", 1);
        store.Save();
        // The second save meets an existing file, so it covers replacing as well as creating.
        store.SetInt("level", 2);
        store.Save();
        Assert.False(File.Exists(store.FilePath + ".tmp"));
        Assert.Equal(2, new PreferenceStore(world.DataFolder).GetInt("level"));
    }

    [Fact]
    public void A_save_that_changes_nothing_leaves_the_file_alone_until_it_is_changed_removed_or_replaced()
    {
        var store = new PreferenceStore(world.DataFolder);
        store.SetInt("coins", 10);
        store.Save();
        // The same values again (as the game's save after every set does): saved, but the file is not rewritten.
        store.SetInt("coins", 10);
        Assert.True(store.Save());
        // Both saves count as saves, but only the first reached the disk: SaveCount 2, WriteCount
        // 1.
        Assert.Equal((2, 1), (store.SaveCount, store.WriteCount));
        Assert.False(store.IsDirty);
        // ... and makes no garbage, however often it comes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) store.Save();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        store.SetInt("coins", 11);
        store.Save();
        Assert.Equal(2, store.WriteCount);
        Assert.Equal(11, new PreferenceStore(world.DataFolder).GetInt("coins"));

        // The values have not changed since the last write, so the store must notice that its file
        // is gone and write it again.
        File.Delete(store.FilePath);
        store.Save();
        Assert.Equal(11, new PreferenceStore(world.DataFolder).GetInt("coins"));

        // Another copy of the store wrote the file in between: this one's values go back in at its next save.
        var other = new PreferenceStore(world.DataFolder);
        other.SetInt("coins", 500);
        other.Save();
        // Moves the file's time stamp clearly forward, so the outside write can be noticed even if
        // it came within the same clock tick as this store's own.
        File.SetLastWriteTimeUtc(store.FilePath, DateTime.UtcNow.AddMinutes(1));
        store.Save();
        Assert.Equal(11, new PreferenceStore(world.DataFolder).GetInt("coins"));
        // The four writes are the first 10, the change to 11, the one after the deletion and the
        // one after the other store's save. The repeated saves added none.
        Assert.Equal(4, store.WriteCount);
    }

    [Fact]
    public void A_failed_write_is_reported_and_keeps_the_previous_file()
    {
        var store = new PreferenceStore(world.DataFolder);
        store.SetInt("coins", 10);
        store.Save();
        // A directory squatting on the temporary file's name makes the write fail.
        Directory.CreateDirectory(store.FilePath + ".tmp");
        store.SetInt("coins", 99);
        Assert.False(store.Save());
        // The 99 is still unsaved, so the store must go on saying so after the failure.
        Assert.True(store.IsDirty);
        // The write fails at the temporary file, before prefs.json is touched, so the old value is
        // still there.
        Assert.Equal(10, new PreferenceStore(world.DataFolder).GetInt("coins"));
        Assert.Equal(1, Log.ErrorCount);
        Log.ResetCounts();
    }

    /// <summary>
    /// Three ways to be unusable as a whole: broken syntax, valid JSON that is an array rather than
    /// an object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_corrupt_file_is_kept_aside_logged_and_replaced_by_defaults(string content)
    {
        string path = Path.Combine(world.DataFolder, "prefs.json");
        File.WriteAllText(path, content);
        var store = new PreferenceStore(world.DataFolder);
        Assert.Empty(store.Keys());
        Assert.Equal(5, store.GetInt("coins", 5));
        // The file is moved aside, not just copied, so nothing is left under the real name until
        // the next save.
        Assert.False(File.Exists(path));
        var aside = Directory.GetFiles(world.DataFolder, "prefs.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Equal(1, Log.WarningCount);
        // A store that began with a corrupt file must still be able to save.
        store.SetInt("coins", 1);
        Assert.True(store.Save());
    }

    [Fact]
    public void Non_finite_floats_are_stored_as_zero_so_the_file_stays_readable()
    {
        var store = new PreferenceStore(world.DataFolder);
        store.SetFloat("bad", float.NaN);
        store.Save();
        // The default of 1 tells a stored zero from a missing key: 0 means the key was written and
        // read back.
        Assert.Equal(0f, new PreferenceStore(world.DataFolder).GetFloat("bad", 1f));
    }

    [Fact]
    public void The_process_store_uses_the_data_folder_it_is_given()
    {
        // Set before the first value, so the static store opens its file in the test's own folder.
        Prefs.DataFolder = world.DataFolder;
        Prefs.SetInt("x", 3);
        Prefs.Save();
        Assert.True(File.Exists(Path.Combine(world.DataFolder, "prefs.json")));
    }

    [Fact]
    public void A_float_too_large_in_the_file_reads_as_zero_and_the_store_still_saves()
    {
        File.WriteAllText(Path.Combine(world.DataFolder, "prefs.json"),
            "{ \"ints\": { \"coins\": 7 }, \"floats\": { \"v\": 1e39 } }");
        var store = new PreferenceStore(world.DataFolder);
        // 1e39 is beyond the largest float, about 3.4e38. The result is 0 and not the default of
        // 1, so the key is kept with a zero value rather than dropped.
        Assert.Equal(0f, store.GetFloat("v", 1f));
        Assert.Equal(7, store.GetInt("coins"));
        store.SetInt("coins", 8);
        // The value taken as zero must not make the next save fail, as an infinity could, since
        // JSON has no number for it.
        Assert.True(store.Save());
        Assert.Equal(8, new PreferenceStore(world.DataFolder).GetInt("coins"));
    }

    // Each file holds "coins": 7 that reads fine next to one part that cannot be taken as it stands.
    [Theory]
    [InlineData("{\"ints\":{\"coins\":7},\"Strings\":{\"name\":\"Ada\"}}")]               // section name in the wrong case
    [InlineData("{\"ints\":{\"coins\":7},\"string%\":{\"name\":\"Ada\"}}")]               // unknown section
    [InlineData("{\"ints\":{\"coins\":7},\"strings\":\"Ada\"}")]                            // section of the wrong type
    [InlineData("{\"ints\":{\"coins\":7},\"cloudBackup\":true}")]                           // unknown top-level key
    [InlineData("{\"ints\":{\"coins\":7,\"stars\":\"lots\"}}")]                             // value of the wrong type
    [InlineData("{\"ints\":{\"coins\":7,\"stars\":3000000000}}")]                          // int out of range
    [InlineData("{\"ints\":{\"coins\":7,\"stars\":2.5}}")]                                 // not a whole number
    [InlineData("{\"ints\":{\"coins\":7},\"floats\":{\"v\":1e39}}")]                         // beyond float range
    [InlineData("{\"ints\":{\"coins\":7},\"strings\":{\"name\":null}}")]                     // null string
    [InlineData("{\"ints\":{\"coins\":7},\"strings\":{\"name\":\"\\ud800\"}}")]               // lone surrogate in a value
    [InlineData("{\"ints\":{\"coins\":7,\"\\udc00\":1}}")]                                    // lone surrogate in a key
    [InlineData("{\"version\":9,\"ints\":{\"coins\":7}}")]                                    // a version this game does not write
    public void A_file_read_in_part_keeps_what_it_could_and_a_copy_is_kept_and_logged_before_any_save(string content)
    {
        string path = Path.Combine(world.DataFolder, "prefs.json");
        File.WriteAllText(path, content);
        var store = new PreferenceStore(world.DataFolder);
        Assert.Equal(7, store.GetInt("coins"));
        // The result is ignored on purpose: in several rows the name is the damaged part, and
        // reading it only has to not throw.
        _ = store.GetString("name");
        Assert.True(Log.WarningCount >= 2);
        // Looked for before any change or save, so the copy must come from loading alone.
        var aside = Assert.Single(Directory.GetFiles(world.DataFolder, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        store.SetInt("coins", 8);
        Assert.True(store.Save());
        // Checked again because the save must not overwrite or alter the copy.
        Assert.Equal(content, File.ReadAllText(aside));
        // What the new file holds reads back without a word.
        Log.ResetCounts();
        Assert.Equal(8, new PreferenceStore(world.DataFolder).GetInt("coins"));
        Assert.Equal(0, Log.WarningCount);
    }
}
