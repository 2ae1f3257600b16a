/*
 * Exercises the merge between the local save and the cloud copy, both at start-up and when another
 * machine reports a change. Tests put values in the cloud with SeedCloud or
 * CloudStore.SetDictionary, set local ones through PlayerData or the store, then trigger a merge
 * and compare. Start must run before ChangeElsewhere, so that the service is up when the report
 * arrives. Which side wins depends on the key: higher, lower or local, with the cloud filling in
 * whatever has no local value.
 */
using Game.Core;
using Platform.Services;
using Platform.Storage;

namespace Game.Tests.Core;

public sealed class CloudSyncServiceTests : IDisposable
{
    private readonly CoreWorld world = new();

    public void Dispose() => world.Dispose();

    private static PreferenceStore Store => CoreWorld.Store;

    /// <summary>
    /// Steps eight frames in all: after three (0.05 s) the answer must still be missing, and after
    /// eight (about 0.13 s) the 0.1 s wait is over. The result stays null if the callback never
    /// ran, so Assert.True and Assert.False on it also prove that an answer came.
    /// </summary>
    private bool? Start()
    {
        bool? answer = null;
        CloudSyncService.Instance.Initialise(ok => answer = ok);
        world.Host.StepFrames(3); // 0.05 s: the answer waits 0.1 s of real time
        Assert.Null(answer);
        world.Host.StepFrames(5);
        return answer;
    }

    /// <summary>
    /// The report carries dictionary names, not values, so the new cloud contents must be set
    /// before this call. One frame is stepped before the caller looks at the outcome.
    /// </summary>
    private void ChangeElsewhere(params string[] dictionaries)
    {
        CloudStore.RaiseChangedExternally(CloudChangeReason.ServerChange, dictionaries);
        world.Host.Step();
    }

    [Fact]
    public void Starting_answers_after_a_tenth_of_a_second_and_a_second_start_answers_at_once()
    {
        Assert.True(Start());
        bool? again = null;
        CloudSyncService.Instance.Initialise(ok => again = ok);
        // No frame is stepped after the second call, so the answer has to come from inside it, and
        // the request count shows that the store was not asked again.
        Assert.True(again);
        Assert.Equal(1, CloudStore.InitialiseRequests);
    }

    [Fact]
    public void A_failed_start_is_reported_and_changes_nothing()
    {
        CloudStore.Available = false;
        PlayerData.SetInt("coinsAmount", 10);
        Assert.False(Start());
        Assert.Equal(10, PlayerData.GetInt("coinsAmount", 0));
    }

    [Fact]
    public void Starting_with_cloud_saving_off_still_answers_but_takes_nothing_from_the_cloud()
    {
        // SeedCloud ends with a restart of the runtime, so it comes before the local values are
        // set.
        world.SeedCloud(ints: new() { ["coinsAmount"] = 5000 });
        PlayerData.CloudServicesEnabled = false;
        PlayerData.SetInt("coinsAmount", 10);
        Assert.True(Start());
        Assert.Equal(10, PlayerData.GetInt("coinsAmount", 0));
    }

    [Fact]
    public void Starting_merges_by_each_keys_rule_so_local_progress_is_never_lost_to_an_older_cloud_copy()
    {
        world.SeedCloud(
            ints: new() { ["coinsAmount"] = 100, ["SelectedLevel"] = 4, ["careerStat_TotalJumps"] = 50, ["onlyInCloud"] = 3 },
            floats: new() { ["AllClocks_City"] = 20f },
            strings: new() { ["FirstVersion"] = "1.0", ["upgrades_missile"] = "1.1.1" });
        Store.SetInt("coinsAmount", 900); // from this machine's saved file, not yet read
        Store.SetInt("SelectedLevel", 2);
        Store.SetInt("careerStat_TotalJumps", 10);
        Store.SetFloat("AllClocks_City", 35f);
        Store.SetString("FirstVersion", "2.1");

        Assert.True(Start());
        // Coins and jumps take the higher value (900 over 100, 50 over 10), the clock time takes
        // the lower (20 over 35), and the selected level and first version stay local. The last
        // key of each kind in the seed that has no local value, such as onlyInCloud, comes from
        // the cloud.
        Assert.Equal(900, Coins.Amount);
        Assert.Equal(2, PlayerData.SelectedLevel);
        Assert.Equal(50, PlayerData.GetCareerStatScore(CareerStats.TotalJumps));
        Assert.Equal(3, PlayerData.GetInt("onlyInCloud", 0));
        Assert.Equal(20f, PlayerData.GetFloat("AllClocks_City", 0f));
        Assert.Equal("2.1", PlayerData.FirstVersion);
        Assert.Equal("1.1.1", PlayerData.GetString("upgrades_missile", ""));
    }

    /// <summary>
    /// Columns are key, local value, cloud value and expected result; a null local value means the
    /// key is never set on this machine.
    /// </summary>
    public static TheoryData<string, int?, int, int> IntMerges => new()
    {
        { "coinsAmount", 100, 500, 500 },          // higher is better
        { "coinsAmount", 500, 100, 500 },
        { "SelectedLevel", 4, 2, 4 },              // keep local
        { "SelectedCar2", 1, 3, 3 },               // only player 0's car is kept local
        { "NewPlayer", 1, 0, 0 },                  // lower is better
        { "349kef89jcedckjhe", 0, 1, 0 },          // a refusal here stays a refusal
        { "lkjdsfv9ilkj", 0, 1, 0 },
        { "FX", null, 2, 2 },                      // no local value: the cloud's, whatever the rule
        { "careerStat_TotalWrecks", null, 7, 7 },
    };

    [Theory]
    [MemberData(nameof(IntMerges))]
    public void A_change_elsewhere_merges_ints_by_rule(string key, int? local, int cloud, int expected)
    {
        Start();
        if (local is { } l) PlayerData.SetInt(key, l);
        CloudStore.SetDictionary("ints", new Dictionary<string, int> { [key] = cloud });
        ChangeElsewhere("ints");
        // The fallback of -1 is no expected result in the table, so a missing key cannot pass for
        // a merged 0. The second check shows that the merged value also reached the store.
        Assert.Equal(expected, PlayerData.GetInt(key, -1));
        Assert.Equal(expected, Store.GetInt(key, -1));
    }

    public static TheoryData<string, float?, float, float> FloatMerges => new()
    {
        { "AllClocks_City", 30f, 20f, 20f },
        { "AllClocks_City", 20f, 30f, 20f },
        { "AllClocks_Forge", null, 45f, 45f },     // not min(0, 45): no local time means none yet
        { "s_ScoreCity", 10f, 12.5f, 12.5f },
        { "volumeSFX", 0.7f, 0.2f, 0.7f },
    };

    [Theory]
    [MemberData(nameof(FloatMerges))]
    public void A_change_elsewhere_merges_floats_by_rule(string key, float? local, float cloud, float expected)
    {
        Start();
        if (local is { } l) PlayerData.SetFloat(key, l);
        CloudStore.SetDictionary("floats", new Dictionary<string, float> { [key] = cloud });
        ChangeElsewhere("floats");
        Assert.Equal(expected, PlayerData.GetFloat(key, -1f));
    }

    [Theory]
    [InlineData("upgrades_evilred", "1.1.1", "1.5.5", "1.1.1")]
    [InlineData("CurrentVersion", "2.1", "2.0", "2.1")]
    [InlineData("PENDING_CHALLENGE_0", null, "jumps_Easy", "jumps_Easy")]
    public void A_change_elsewhere_keeps_local_texts_and_fills_missing_ones(string key, string? local, string cloud, string expected)
    {
        Start();
        if (local is not null) PlayerData.SetString(key, local);
        CloudStore.SetDictionary("strings", new Dictionary<string, string> { [key] = cloud });
        ChangeElsewhere("strings");
        Assert.Equal(expected, PlayerData.GetString(key, "?"));
    }

    [Fact]
    public void A_merge_writes_once_uploads_the_result_and_restores_automatic_writing()
    {
        Start();
        PlayerData.SetInt("coinsAmount", 100);
        PlayerData.SetInt("SelectedLevel", 4);
        PlayerData.AllowAutomaticWrite = true;
        int writes = 0;
        PlayerData.OnWritingSave += () => writes++;
        int saves = Store.SaveCount;
        CloudStore.SetDictionary("ints", new Dictionary<string, int> { ["coinsAmount"] = 800, ["SelectedLevel"] = 2, ["x"] = 1 });
        // The unknown name "bogus" must not disturb the merge of "ints", and three merged keys
        // must still cause a single write.
        ChangeElsewhere("ints", "bogus");
        Assert.Equal(1, writes);
        Assert.Equal(saves + 1, Store.SaveCount);
        Assert.True(PlayerData.AllowAutomaticWrite);
        var uploaded = CloudStore.GetDictionary("ints")!;
        // 800 is the higher coin amount, 4 is the local level kept over the cloud's 2, and x
        // exists only in the cloud.
        Assert.Equal((800d, 4d, 1d), ((double)uploaded["coinsAmount"], (double)uploaded["SelectedLevel"], (double)uploaded["x"]));
        world.Restart();
        Assert.Equal(800, Store.GetInt("coinsAmount"));
    }

    [Fact]
    public void No_merge_runs_while_cloud_saving_is_off_and_a_report_without_keys_is_ignored()
    {
        Start();
        PlayerData.SetInt("coinsAmount", 100);
        CloudStore.SetDictionary("ints", new Dictionary<string, int> { ["coinsAmount"] = 800 });
        // The cloud already holds 800, so a balance still at 100 shows that a report with null
        // keys starts no merge.
        CloudStore.RaiseChangedExternally(CloudChangeReason.ServerChange, null);
        world.Host.Step();
        Assert.Equal(100, Coins.Amount);

        PlayerData.CloudServicesEnabled = false;
        int writes = 0;
        PlayerData.OnWritingSave += () => writes++;
        ChangeElsewhere("ints");
        Assert.Equal(100, Coins.Amount);
        Assert.Equal(0, writes);
    }

    [Fact]
    public void Switching_cloud_saving_on_merges_the_cloud_values_by_rule()
    {
        world.SeedCloud(ints: new() { ["coinsAmount"] = 800, ["status_missile"] = 2, ["PlayerCount"] = 4 });
        PlayerData.CloudServicesEnabled = false;
        Assert.True(Start());
        PlayerData.SetInt("coinsAmount", 300);
        PlayerData.PlayerCount = 3;
        PlayerData.AllowAutomaticWrite = true; // the settings screen in the menu

        PlayerData.CloudServicesEnabled = true;
        // The service has already started, so this call answers at once and goes straight on to
        // ForceSync. Coins rise from 300 to 800, the car status is filled in because it has no
        // local value, and the local player count of 3 beats the cloud's 4.
        CloudSyncService.Instance.Initialise(ok => { if (ok) CloudSyncService.Instance.ForceSync(); });
        world.Host.StepFrames(2);
        Assert.Equal(800, Coins.Amount);
        Assert.Equal(CarStatus.Unlocked, PlayerData.GetCarStatus("missile"));
        Assert.Equal(3, PlayerData.PlayerCount);
        world.Restart();
        Assert.Equal(800, Store.GetInt("coinsAmount"));
    }
}
