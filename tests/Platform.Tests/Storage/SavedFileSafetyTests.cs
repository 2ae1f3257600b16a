/*
 * Puts files of unusual kinds, sizes or names in a temporary data folder, then opens
 * PreferenceStore or a service store on it and looks at three things: what was loaded, what is
 * left on disk and how many warnings were counted. Loads that could hang on a pipe or an endless
 * device go through Bounded.Run. The FIFO cases need libc and return early, as passed, on systems
 * other than Linux.
 */
using System.Runtime.InteropServices;
using Platform.Scenes;
using Platform.Services;
using Platform.Storage;

namespace Platform.Tests.Storage;

/// <summary>What the stores do with save files that are odd on disk: not regular files, too large, planted links, crash leftovers.</summary>
public sealed class SavedFileSafetyTests : IDisposable
{
    /// <summary>
    /// xunit creates the class anew for each case, so files and warning counts are checked against
    /// a world made for that case.
    /// </summary>
    private readonly HeadlessWorld world = new();
    public void Dispose() => world.Dispose();

    private string PrefsPath => Path.Combine(world.DataFolder, "prefs.json");

    /// <summary>
    /// Returns 0 on success, which the callers assert. The mode 0x1B6 is octal 666, read and write
    /// for all before the umask, written in hex as C# has no octal literals.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    public static TheoryData<string> OddFiles => new() { "fifo", "link-to-fifo", "link-to-device", "folder" };

    [Theory]
    [MemberData(nameof(OddFiles))]
    public void A_save_path_that_is_not_a_regular_file_is_logged_and_left_alone(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        string fifo = Path.Combine(world.DataFolder, "pipe");
        switch (kind)
        {
            case "fifo": Assert.Equal(0, mkfifo(PrefsPath, 0x1B6)); break;
            case "link-to-fifo": Assert.Equal(0, mkfifo(fifo, 0x1B6)); File.CreateSymbolicLink(PrefsPath, fifo); break;
            // Reading this device never reaches an end, so a load that simply read to the end
            // would not return.
            case "link-to-device": File.CreateSymbolicLink(PrefsPath, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(PrefsPath); break;
        }
        // Opening a FIFO for reading blocks until a writer turns up, and none does here.
        var store = Bounded.Run(() => new PreferenceStore(world.DataFolder));
        Assert.Empty(store.Keys());
        Assert.Equal(1, Log.WarningCount);
        // Nothing may be set aside: these are not damaged saves, and the entry has to stay where
        // it was found.
        Assert.Empty(Directory.GetFiles(world.DataFolder, "prefs.json.corrupt-*"));
        // A link passes if it is still a link, even where File.Exists says no about its target.
        Assert.True(kind == "folder" ? Directory.Exists(PrefsPath) : File.Exists(PrefsPath) || new FileInfo(PrefsPath).LinkTarget is not null);
    }

    [Fact]
    public void A_service_file_that_is_a_fifo_does_not_block_the_service()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(0, mkfifo(Path.Combine(world.DataFolder, CloudStore.FileName), 0x1B6));
        // The 0 is only there because Bounded.Run is given a function that returns a value.
        Bounded.Run(() => { CloudStore.Initialise(); return 0; });
        world.Host.Step();
        Assert.True(CloudStore.IsInitialised);
        Assert.Equal(1, Log.WarningCount);
    }

    [Fact]
    public void A_save_file_past_the_size_limit_is_kept_aside_whole_and_logged()
    {
        // One byte past the limit, set by length alone so no content has to be written. The block
        // closes the file before the store opens it.
        using (var f = File.Create(PrefsPath)) f.SetLength(SafeFile.SaveLimit + 1);
        var store = Bounded.Run(() => new PreferenceStore(world.DataFolder));
        Assert.Empty(store.Keys());
        var aside = Assert.Single(Directory.GetFiles(world.DataFolder, "prefs.json.corrupt-*"));
        Assert.Equal(SafeFile.SaveLimit + 1, new FileInfo(aside).Length);
        Assert.Equal(1, Log.WarningCount);
    }

    [Fact]
    public void Files_set_aside_in_the_same_second_each_keep_a_copy_of_their_own()
    {
        File.WriteAllText(PrefsPath, "{ first");
        _ = new PreferenceStore(world.DataFolder);
        // Each load moves or copies the bad file aside, so the path can be written again. The
        // third text is valid JSON but has a key the store does not hold, and must be kept too.
        File.WriteAllText(PrefsPath, "{ second");
        _ = new PreferenceStore(world.DataFolder);
        File.WriteAllText(PrefsPath, "{\"ints\":{\"a\":1},\"extra\":3}");
        _ = new PreferenceStore(world.DataFolder);
        // Both sides are sorted, as the order of directory listings is not defined.
        var kept = Directory.GetFiles(world.DataFolder, "prefs.json.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "{ first", "{ second", "{\"ints\":{\"a\":1},\"extra\":3}" }.Order(), kept);
    }

    [Fact]
    public void A_save_never_writes_through_a_link_planted_at_the_temporary_name()
    {
        string victim = Path.Combine(world.DataFolder, "victim.txt");
        File.WriteAllText(victim, "untouched");
        var store = new PreferenceStore(world.DataFolder);
        // Planted after the store is built, because loading clears a leftover temporary file and
        // the save would then never meet the link.
        File.CreateSymbolicLink(PrefsPath + ".tmp", victim);
        store.SetInt("coins", 5);
        Assert.True(store.Save());
        Assert.Equal("untouched", File.ReadAllText(victim));
        // Had the link itself been moved into place, the save path would now be a link to the
        // victim.
        Assert.Null(new FileInfo(PrefsPath).LinkTarget);
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        // A new store is used so that the 5 comes from disk and not from memory.
        Assert.Equal(5, new PreferenceStore(world.DataFolder).GetInt("coins"));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crashed_save_is_removed_and_the_real_file_read()
    {
        File.WriteAllText(PrefsPath, "{\"ints\":{\"coins\":3}}");
        File.WriteAllText(PrefsPath + ".tmp", "{\"ints\":{\"co");
        File.WriteAllText(Path.Combine(world.DataFolder, GameServicesStore.FileName + ".tmp"), "half");
        var store = new PreferenceStore(world.DataFolder);
        Assert.Equal(3, store.GetInt("coins"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        // This read makes the service store load, which is what clears its own leftover; the board
        // is unknown and gives an empty result.
        Assert.Empty(GameServicesStore.Scores("any"));
        Assert.False(File.Exists(Path.Combine(world.DataFolder, GameServicesStore.FileName + ".tmp")));
        // Clearing leftovers is routine and must not count as a warning.
        Assert.Equal(0, Log.WarningCount);
    }
}
