/*
 * Checks how PlayerData moves values between its float, int and string caches, the preference
 * store in memory, the prefs.json file and the cloud copy. A set reaches the cache and the store
 * at once, while the file changes only on a write, which is forced, automatic or caused by
 * quitting. The tests tell these layers apart by asking PlayerData, Store, the file or CloudStore
 * separately, and restart the world to see what was really saved.
 */
using Game.Core;
using Platform.Scenes;
using Platform.Services;
using Platform.Storage;

namespace Game.Tests.Core;

public sealed class PlayerDataStoreTests : IDisposable
{
    private readonly CoreWorld world = new();
    /// <summary>
    /// Counts how often PlayerData announces a write. It is compared with Store.SaveCount to show
    /// that one announcement goes with one save.
    /// </summary>
    private int writes;

    public PlayerDataStoreTests() => PlayerData.OnWritingSave += () => writes++;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Looked up again on each use and not kept in a field, so that lines after world.Restart() ask
    /// the store that is current then.
    /// </summary>
    private static PreferenceStore Store => CoreWorld.Store;
    private string PrefsFile => Path.Combine(world.DataFolder, "prefs.json");

    [Fact]
    public void Nothing_reaches_the_disk_while_automatic_writing_is_off_until_a_forced_write()
    {
        // A read that finds nothing stores its default, which is why "a" is expected back as 7
        // after the restart although it was never set.
        Assert.Equal(7, PlayerData.GetInt("a", 7));
        Assert.Equal("", PlayerData.GetString("s", null));
        PlayerData.SetInt("b", 3);
        Assert.Equal(3, Store.GetInt("b"));
        // The fallback "?" would show up if the key were absent. Getting the empty string proves
        // that the null default was stored as "".
        Assert.Equal("", Store.GetString("s", "?"));
        Assert.Equal((0, 0), (writes, Store.SaveCount));
        Assert.False(File.Exists(PrefsFile));

        PlayerData.ForceWrite();
        Assert.Equal((1, 1), (writes, Store.SaveCount));
        world.Restart();
        Assert.Equal(7, Store.GetInt("a"));
        Assert.Equal(3, Store.GetInt("b"));
    }

    [Fact]
    public void With_automatic_writing_on_each_set_writes_once()
    {
        PlayerData.AllowAutomaticWrite = true;
        PlayerData.SetFloat("f", 1.5f);
        PlayerData.SetBool("b", true);
        Assert.Equal((2, 2), (writes, Store.SaveCount));
        PlayerData.GetInt("read", 1); // reads store their default but never write
        Assert.Equal(2, writes);
        PlayerData.AllowAutomaticWrite = false;
        // TryWrite obeys AllowAutomaticWrite and does nothing here, unlike ForceWrite, which
        // writes whatever the flag says.
        PlayerData.TryWrite();
        Assert.Equal(2, writes);
    }

    [Fact]
    public void A_write_pushes_floats_then_ints_then_strings_so_a_key_used_with_several_types_ends_as_the_last()
    {
        PlayerData.SetFloat("k", 1.5f);
        PlayerData.SetInt("k", 4);
        PlayerData.SetFloat("j", 2.5f);
        PlayerData.SetInt("j", 5);
        PlayerData.SetString("j", "text");
        PlayerData.ForceWrite();
        // The store keeps one value per key, so the last push decides: for "k" the int 4 replaces
        // the float 1.5, and for "j" the string replaces both numbers. The fallbacks -1 and "?"
        // would appear if another type had won.
        Assert.Equal(4, Store.GetInt("k", -1));
        Assert.Equal("text", Store.GetString("j", "?"));
    }

    [Fact]
    public void Deleting_a_key_leaves_no_copy_in_any_cache_to_come_back_at_the_next_write()
    {
        PlayerData.SetFloat("k", 1.5f);
        PlayerData.SetInt("k", 4);
        PlayerData.SetString("k", "x");
        PlayerData.DeleteKey("k");
        Assert.False(PlayerData.HasKey("k"));
        // A write pushes the caches back into the store, so a copy forgotten in just one of the
        // three would bring the key back here.
        PlayerData.ForceWrite();
        Assert.False(Store.HasKey("k"));
    }

    [Fact]
    public void Taking_caches_from_the_cloud_replaces_them_but_keeps_values_only_in_the_store()
    {
        PlayerData.SetInt("local", 1);
        // The third dictionary is the int cache. After this call HasKey no longer finds "local",
        // because it looks in the caches, yet GetInt returns the stored 1 and not its default 0,
        // because it falls back to the store.
        PlayerData.SetCachedValuesFromCloud(new(), new(), new() { ["cloud"] = 2 });
        Assert.False(PlayerData.HasKey("local"));
        Assert.Equal(1, Store.GetInt("local"));
        Assert.Equal(2, Store.GetInt("cloud"));
        Assert.Equal(1, PlayerData.GetInt("local", 0));
    }

    [Fact]
    public void Every_write_uploads_the_three_caches_while_cloud_saving_is_on()
    {
        world.StartCloud();
        PlayerData.SetInt("i", 1);
        PlayerData.SetFloat("f", 2f);
        PlayerData.SetString("s", "three");
        PlayerData.ForceWrite();
        // Numbers come back from the cloud copy as doubles, so the int 1 is compared with 1d.
        Assert.Equal(1d, CloudStore.GetDictionary("ints")!["i"]);
        Assert.Equal(2d, CloudStore.GetDictionary("floats")!["f"]);
        Assert.Equal("three", CloudStore.GetDictionary("strings")!["s"]);

        PlayerData.CloudServicesEnabled = false;
        PlayerData.SetInt("i", 9);
        PlayerData.ForceWrite();
        Assert.Equal(1d, CloudStore.GetDictionary("ints")!["i"]);
    }

    [Fact]
    public void Erasing_all_stats_empties_the_store_the_caches_and_the_cloud_copy()
    {
        world.StartCloud();
        Coins.Add(700);
        PlayerData.SetString("s", "x");
        PlayerData.ForceWrite();
        // Restarting the count here leaves out the forced write above, so the 1 expected below
        // belongs to DeleteAllStats alone.
        writes = 0;

        PlayerData.DeleteAllStats();
        Assert.Equal(1, writes);
        Assert.Empty(Store.Keys());
        Assert.False(PlayerData.HasKey("coinsAmount"));
        Assert.Empty(CloudStore.GetDictionary("ints")!);
        Assert.Empty(CloudStore.GetDictionary("strings")!);
        world.Restart();
        Assert.Empty(Store.Keys());
    }

    [Fact]
    public void A_failed_write_is_logged_and_the_previous_file_stays_intact()
    {
        PlayerData.SetInt("coinsAmount", 100);
        PlayerData.ForceWrite();
        string before = File.ReadAllText(PrefsFile);
        Directory.CreateDirectory(PrefsFile + ".tmp"); // the temporary file cannot be created
        PlayerData.SetInt("coinsAmount", 200);
        PlayerData.ForceWrite();
        Assert.Equal(before, File.ReadAllText(PrefsFile));
        // Unlike a direct XML save, the failure does not reach the caller: ForceWrite returns
        // normally and the logged error is the only sign. The count is cleared afterwards because
        // this error was expected.
        Assert.Equal(1, Log.ErrorCount);
        Log.ResetCounts();
    }

    [Fact]
    public void Quitting_writes_at_once_so_a_restart_finds_the_change()
    {
        Coins.Amount = 1234; // automatic writing is off, as during a run
        Assert.False(File.Exists(PrefsFile));
        world.Host.Quit();
        world.Restart();
        Assert.Equal(1234, Coins.Amount);
    }
}
