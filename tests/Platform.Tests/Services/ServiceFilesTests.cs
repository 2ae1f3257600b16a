/*
 * Checks one rule across the services that keep a file: cloud data, game services, notifications
 * and the analytics switch. Damaged content must not stop a service; what can be read is kept, and
 * the original text is set aside in a ".corrupt-" copy. Each test writes the file into the world's
 * data folder first and only then starts or reads the service, because the content has to be there
 * when it is loaded. The analytics switch differs in one way: an unreadable value counts as
 * limited tracking.
 */
using Platform.Scenes;
using Platform.Services;

namespace Platform.Tests.Services;

public sealed class ServiceFilesTests : IDisposable
{
    private readonly HeadlessWorld world = new();

    public void Dispose() => world.Dispose();

    // A file with a repeated key parses, but walking it fails later; every service must treat it as corrupt instead.
    [Theory]
    [InlineData(CloudStore.FileName, "{\"dictionaries\":{\"ints\":{\"k\":1,\"k\":2}}}")]
    [InlineData(CloudStore.FileName, "{\"dictionaries\":{},\"dictionaries\":{}}")]
    [InlineData(GameServicesStore.FileName, "{\"leaderboards\":{\"board\":{\"Player\":1,\"Player\":2}}}")]
    [InlineData(LocalNotifications.FileName, "{\"pending\":[],\"pending\":[]}")]
    [InlineData(AnalyticsLog.SettingsFileName, "{\"limitUserTracking\":true,\"limitUserTracking\":true}")]
    public void A_file_with_a_repeated_key_is_kept_aside_and_the_service_starts_empty(string fileName, string text)
    {
        // Has to be on disk before the calls below make the services load their files.
        File.WriteAllText(Path.Combine(world.DataFolder, fileName), text);

        bool? started = null;
        // Subscribed before Initialise, so the answer delivered by the step is caught. It must be
        // true even when the cloud file is the corrupt one.
        CloudStore.DidInitialise += ok => started = ok;
        CloudStore.Initialise();
        world.Host.Step();
        Assert.True(started);
        // All the services are read in every row, so the row's own file is loaded whichever it is,
        // and the services without a file must come up empty.
        Assert.Null(CloudStore.GetDictionary("ints"));
        Assert.Empty(GameServicesStore.Scores("board"));
        Assert.Empty(LocalNotifications.Pending);
        // A tracking switch that cannot be read is not a clear "no": tracking stays limited.
        Assert.Equal(fileName == AnalyticsLog.SettingsFileName, AnalyticsLog.LimitUserTracking);

        // Exactly one copy may exist, so a corrupt file is set aside once however many reads
        // follow.
        Assert.Single(Directory.GetFiles(world.DataFolder, fileName + ".corrupt-*"));
    }

    [Fact]
    public void A_lone_surrogate_in_the_cloud_file_drops_that_text_only_and_every_read_works()
    {
        string path = Path.Combine(world.DataFolder, CloudStore.FileName);
        const string text = "{\"dictionaries\":{\"strings\":{\"name\":\"\\ud800\",\"team\":\"Red\"},\"ints\":{\"coins\":5}}}";
        File.WriteAllText(path, text);
        CloudStore.Initialise();
        world.Host.Step();
        var strings = CloudStore.GetDictionary("strings")!;
        Assert.Equal("Red", strings["team"]);
        Assert.False(strings.ContainsKey("name"));
        Assert.Equal(5d, CloudStore.GetDictionary("ints")!["coins"]);
        // The copy keeps the full original, including the name that was dropped from memory.
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(world.DataFolder, CloudStore.FileName + ".corrupt-*"))));
        // Saving after a partial read must work and carry on what was kept.
        CloudStore.Synchronise();
        world.Host.Step();
        Assert.Contains("Red", File.ReadAllText(path));
    }

    // Each file has one good entry (checked by the row's probe) beside a part that cannot be taken as it stands.
    public static TheoryData<string, string, string> PartlyReadable => new()
    {
        { CloudStore.FileName, "{\"dictionaries\":{\"ints\":{\"coins\":5}},\"Dictionaries\":{}}", "cloud" },
        { CloudStore.FileName, "{\"dictionaries\":{\"ints\":{\"coins\":5},\"bad\":7}}", "cloud" },
        { CloudStore.FileName, "{\"dictionaries\":{\"ints\":{\"coins\":5,\"x\":[1]}}}", "cloud" },
        { GameServicesStore.FileName, "{\"leaderboards\":\"5\",\"achievements\":{\"a\":50}}", "achievement" },
        { GameServicesStore.FileName, "{\"leaderboards\":{\"b\":{\"Player\":3}},\"friends\":[]}", "board" },
        { GameServicesStore.FileName, "{\"leaderboards\":{\"b\":{\"Player\":3,\"Bo\":1e30}}}", "board" },
        { GameServicesStore.FileName, "{\"achievements\":{\"a\":50,\"b\":150}}", "achievement" },
        { LocalNotifications.FileName, "{\"pending\":[],\"shown\":[]}", "none" },
    };

    /// <summary>
    /// The damage ranges from a section name in the wrong case and unknown sections to values of
    /// the wrong type or out of range. The score 1e30 does not fit a long, and an achievement at
    /// 150 counts as damage in a file, although a report of 150 is capped to 100.
    /// </summary>
    [Theory]
    [MemberData(nameof(PartlyReadable))]
    public void A_service_file_read_in_part_keeps_the_rest_and_a_logged_copy(string fileName, string text, string probe)
    {
        string path = Path.Combine(world.DataFolder, fileName);
        File.WriteAllText(path, text);
        // Only the cloud store is started explicitly; the other services are simply read by their
        // probe below.
        CloudStore.Initialise();
        world.Host.Step();
        switch (probe)
        {
            case "cloud": Assert.Equal(5d, CloudStore.GetDictionary("ints")!["coins"]); break;
            // Picks Player by name, so the row with Bo's oversized score does not depend on what
            // became of Bo.
            case "board": Assert.Equal(3, GameServicesStore.Scores("b").Single(s => s.PlayerName == "Player").Value); break;
            case "achievement": Assert.Equal(50, GameServicesStore.AchievementProgress("a")); break;
            case "none": Assert.Empty(LocalNotifications.Pending); break;
        }
        // Checked after the probe, since that read may be what loads the file and logs the
        // warnings.
        Assert.True(Log.WarningCount >= 2);
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(world.DataFolder, fileName + ".corrupt-*"))));
    }

    /// <summary>
    /// A null settings value means that no file is written. The last column is the least number of
    /// warnings expected, with 0 meaning none at all.
    /// </summary>
    [Theory]
    [InlineData(null, false, 0)]                                      // never touched: tracking allowed
    [InlineData("{\"limitUserTracking\":false}", false, 0)]
    [InlineData("{\"limitUserTracking\":true}", true, 0)]
    [InlineData("{\"limitUserTracking\":\"true\"}", true, 1)]         // a text is not a clear no
    [InlineData("{\"limitUserTracking\":1}", true, 1)]
    [InlineData("{\"limitUserTracking\":0}", true, 1)]
    [InlineData("{\"limitUserTracking\":null}", true, 1)]
    [InlineData("{}", true, 1)]
    [InlineData("{ broken", true, 1)]
    public void Only_a_clear_no_in_the_switch_file_lets_analytics_record(string? settings, bool limited, int warnings)
    {
        if (settings is not null) File.WriteAllText(Path.Combine(world.DataFolder, AnalyticsLog.SettingsFileName), settings);
        Assert.Equal(limited, AnalyticsLog.LimitUserTracking);
        // Send reports whether the event was taken, so its result must be the opposite of the
        // limit.
        Assert.Equal(!limited, AnalyticsLog.Send("race_start"));
        // A missing file is a normal first start and must be silent, just like a well-formed one.
        if (warnings == 0) Assert.Equal(0, Log.WarningCount);
        else Assert.True(Log.WarningCount >= warnings);
    }
}
