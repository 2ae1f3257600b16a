/*
 * Pins the saved form of the player's data: which key each PlayerData accessor uses, its default,
 * and how values are held in the preference store. Tests act through PlayerData and check through
 * Store, or write to Store to imitate an old save. The keys are spelled out as literals because
 * existing saves depend on them, so renaming one in the game loses that setting for players. Each
 * test starts on an empty temporary folder, which the checks of defaults and of missing keys rely
 * on.
 */
using Game.Stunts.Challenges;
using Game.Core;
using Platform.Storage;

namespace Game.Tests.Core;

public sealed class PlayerDataAccessorTests : IDisposable
{
    private readonly CoreWorld world = new();

    public void Dispose() => world.Dispose();

    private static PreferenceStore Store => CoreWorld.Store;

    // name -> (getter, saved key, default, type held in the store)
    private static readonly Dictionary<string, (Func<object> get, string key, object def)> Accessors = new()
    {
        ["AutoAcceleration"] = (() => PlayerData.AutoAcceleration, "AutoAcceleration", true),
        ["FlickRotation"] = (() => PlayerData.FlickRotation, "FlickRotation", true),
        ["ShowControls"] = (() => PlayerData.ShowControls, "ShowControls", false),
        ["SelectedControlScheme"] = (() => PlayerData.SelectedControlScheme, "SelectedControlScheme", 0),
        ["TiltSensitivity"] = (() => PlayerData.TiltSensitivity, "TiltSensitivity", 3),
        ["HorizontalRemote"] = (() => PlayerData.HorizontalRemote, "HorizontalRemote", false),
        ["VibrationEnabled"] = (() => PlayerData.VibrationEnabled, "VibrationEnabled", true),
        ["MuteSFX"] = (() => PlayerData.MuteSFX, "muteSFX", false),
        ["MuteMusic"] = (() => PlayerData.MuteMusic, "muteMusic", false),
        ["MuteAnnouncer"] = (() => PlayerData.MuteAnnouncer, "volumeAnnouncer", true),
        ["VolumeSFX"] = (() => PlayerData.VolumeSFX, "volumeSFX", 0.7f),
        ["VolumeMusic"] = (() => PlayerData.VolumeMusic, "volumeMusic", 0.7f),
        ["EffectsSetting"] = (() => PlayerData.EffectsSetting, "FX", -1),
        ["QualitySetting"] = (() => PlayerData.QualitySetting, "Quality", -1),
        ["AskedForGDPRConsent"] = (() => PlayerData.AskedForGDPRConsent, "lkjdsfv9ilkj", false),
        ["GDPRConsent"] = (() => PlayerData.GDPRConsent, "349kef89jcedckjhe", false),
        ["CloudServicesEnabled"] = (() => PlayerData.CloudServicesEnabled, "CSEnabled", true),
        ["CloudServicesAuthFailed"] = (() => PlayerData.CloudServicesAuthFailed, "CSAuthenticateFailed", false),
        ["GameServicesAuthFailed"] = (() => PlayerData.GameServicesAuthFailed, "GSAuthenticateFailed", false),
        ["SwitchScoreUploadFailed"] = (() => PlayerData.SwitchScoreUploadFailed, "ScoreUploadFailedSwitch", false),
        ["UseReplayRecording"] = (() => PlayerData.UseReplayRecording, "ReplayRecordingEnabled", false),
        ["HasReplayPermission"] = (() => PlayerData.HasReplayPermission, "ReplayRecordingAllowed", false),
        ["SelectedLevel"] = (() => PlayerData.SelectedLevel, "SelectedLevel", 1),
        ["SelectedMode"] = (() => PlayerData.SelectedMode, "SelectedMode", 0),
        ["MultiplayerSelectedMode"] = (() => PlayerData.MultiplayerSelectedMode, "MultiplayerSelectedMode", 0),
        ["PlayerCount"] = (() => PlayerData.PlayerCount, "PlayerCount", 2),
        ["MultiplayerTimeLimit"] = (() => PlayerData.MultiplayerTimeLimit, "MultiplayerTimeLimit", 0),
        ["MultiplayerVirusTimeLimit"] = (() => PlayerData.MultiplayerVirusTimeLimit, "MultiplayerVirusTime", 4),
        ["MultiplayerCrownTime"] = (() => PlayerData.MultiplayerCrownTime, "MultiplayerCrownTime", 90),
        ["MultiplayerCheckpoints"] = (() => PlayerData.MultiplayerCheckpoints, "MultiplayerCheckpoints", 5),
        ["MultiplayerShowMarkers"] = (() => PlayerData.MultiplayerShowMarkers, "MultiplayerMarkers", true),
        ["MultiplayerBoost"] = (() => PlayerData.MultiplayerBoost, "MultiplayerBoost", true),
        ["MultiplayerUpgrades"] = (() => PlayerData.MultiplayerUpgrades, "MultiplayerDefaultCars", true),
        ["CoinAmount"] = (() => PlayerData.CoinAmount, "coinsAmount", 0),
        ["LeftOverPoints"] = (() => PlayerData.LeftOverPoints, "LeftOverPoints", 0),
        ["CollectAllClocksTime"] = (() => PlayerData.CollectAllClocksTime, "AllClocks_StuntArena", float.MaxValue),
        ["HasCompletedIntroduction"] = (() => PlayerData.HasCompletedIntroduction, "HasCompletedTutorial", false),
        ["LastFreeCoinTime"] = (() => PlayerData.LastFreeCoinTime, "4389jefj98d", 0),
        ["LastFreeCoinInShopTime"] = (() => PlayerData.LastFreeCoinInShopTime, "34098jfeunhdc", 0),
        ["NewPlayer"] = (() => PlayerData.NewPlayer, "NewPlayer", false),
        ["FirstVersion"] = (() => PlayerData.FirstVersion, "FirstVersion", "unset"),
        ["CurrentVersion"] = (() => PlayerData.CurrentVersion, "CurrentVersion", "2.1"),
        ["SessionsQuit"] = (() => PlayerData.SessionsQuit, "SessionsQuit", 0),
        ["SessionsSinceLastMessage"] = (() => PlayerData.SessionsSinceLastMessage, "SessionsSinceLastMessage", 0),
        ["HasSeenRateMyApp"] = (() => PlayerData.HasSeenRateMyApp, "34ltijr9kre9", false),
        ["IsLeet"] = (() => PlayerData.IsLeet, "3409ojerfvouij3ikde", false),
        ["HasSeenCheats"] = (() => PlayerData.HasSeenCheats, "453tolijr9i", false),
        ["HasSeenCheatHighscorePopup"] = (() => PlayerData.HasSeenCheatHighscorePopup, "34098jfwer8uhjcf", false),
        ["Customizations_ConvertedToIndentifierSaving"] = (() => PlayerData.Customizations_ConvertedToIndentifierSaving, "CustomizationIdentifierSaving", false),
        ["Cars_ConvertedToIndentifierSaving"] = (() => PlayerData.Cars_ConvertedToIndentifierSaving, "CarIdentifierSaving", false),
        ["Cars_ConvertedToStatusSaving"] = (() => PlayerData.Cars_ConvertedToStatusSaving, "CarStatusSaving", false),
        ["GetLocalScore"] = (() => PlayerData.GetLocalScore("ScoreCity"), "s_ScoreCity", 0f),
        ["GetCareerStatScore"] = (() => PlayerData.GetCareerStatScore(CareerStats.TotalJumps), "careerStat_TotalJumps", 0),
        ["LevelUnlocked"] = (() => PlayerData.LevelUnlocked(LevelName.City), "levelUnlocked_City", false),
        ["HasSeenLevel"] = (() => PlayerData.HasSeenLevel(LevelName.Forge), "levelSeen_Forge", false),
        ["IsLevelHidden"] = (() => PlayerData.IsLevelHidden(LevelName.Sonic, true), "Unhide_Sonic", true),
        ["HasSeenMessage"] = (() => PlayerData.HasSeenMessage("xmas"), "HasSeenMessage_xmas", false),
        ["GetCarStatus"] = (() => PlayerData.GetCarStatus("evilred"), "status_evilred", CarStatus.Locked),
        ["IsCustomizationWon"] = (() => PlayerData.IsCustomizationWon(CustomizationCategory.Wheels, new CarCustomizationDataObject { Id = "w3" }), "customizationWonWheelsw3", false),
        ["GetCompletedChallengesCount"] = (() => PlayerData.Challenges.GetCompletedChallengesCount(LevelName.City), "City_CHALLENGES_COMPLETED", 0),
        ["GetPendingChallengeHash"] = (() => PlayerData.Challenges.GetPendingChallengeHash(2), "PENDING_CHALLENGE_2", ""),
        ["GetInstanceIndex"] = (() => PlayerData.Challenges.GetInstanceIndex(new ChallengeDesciptor { Identifier = "jumps", Difficulty = ChallengeDifficulty.Easy }), "INSTANCE_CURRENT_INDEX_jumps_Easy", 0),
    };

    /// <summary>
    /// Passes only names, and the test looks up the rest in Accessors. The rows that depend on a
    /// level expect the stunt arena's keys, such as AllClocks_StuntArena, because no level has been
    /// selected in a fresh world.
    /// </summary>
    public static TheoryData<string> AccessorNames => new(Accessors.Keys);

    [Theory]
    [MemberData(nameof(AccessorNames))]
    public void A_first_read_returns_the_default_and_stores_it_under_the_key(string name)
    {
        var (get, key, def) = Accessors[name];
        // Without this check, the key found after the read could have been there before it.
        Assert.False(Store.HasKey(key));
        Assert.Equal(def, get());
        Assert.True(Store.HasKey(key));
        Assert.True(PlayerData.HasKey(key));
        // Each arm gives true when the store holds the default in its saved form: bools as 1 or 0,
        // ints and the car status as ints, the rest as floats or strings. The fallback is -99
        // because -1 is a real default here (FX and Quality), and a missing key must not pass for
        // one.
        object stored = def switch
        {
            bool b => Store.GetInt(key, -99) == (b ? 1 : 0),
            int or CarStatus => Store.GetInt(key, -99) == Convert.ToInt32(def),
            float f => Store.GetFloat(key, -99f) == f,
            _ => Store.GetString(key, "?") == (string)def,
        };
        Assert.Equal(true, stored);
        Assert.Equal(0, Store.SaveCount); // automatic writing is off: nothing reached the disk
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(-5, 2)]
    [InlineData(3, 3)]
    [InlineData(7, 4)]
    public void Player_count_is_kept_within_two_to_four_when_set_and_when_read(int value, int expected)
    {
        // The setter limits the value before saving it: -5 is stored as 2, 7 as 4, and 3 stays as
        // it is.
        PlayerData.PlayerCount = value;
        Assert.Equal(expected, Store.GetInt("PlayerCount"));
        Assert.Equal(expected, PlayerData.PlayerCount);

        // After the restart the raw value goes into the store without passing the setter, so the
        // getter alone has to bring it into range.
        world.Restart();
        Store.SetInt("PlayerCount", value); // as an old save or another machine might hold it
        Assert.Equal(expected, PlayerData.PlayerCount);
    }

    [Theory]
    [InlineData(ControlSchemeName.TouchA, 0)]
    [InlineData(ControlSchemeName.TouchB, 1)]
    [InlineData(ControlSchemeName.TouchC, 2)]
    public void A_control_scheme_is_saved_as_its_number(ControlSchemeName scheme, int saved)
    {
        // A fresh save holds 0, which must mean TouchA. The numbers in the rows fix the enum's
        // values, since reordering its members would change what existing saves mean.
        Assert.Equal(ControlSchemeName.TouchA, (ControlSchemeName)PlayerData.SelectedControlScheme);
        PlayerData.SelectedControlScheme = (int)scheme;
        Assert.Equal(saved, Store.GetInt("SelectedControlScheme", -1));
    }

    [Fact]
    public void The_clock_time_follows_the_selected_level()
    {
        // The key is built from the level selected at the time of the call. The 42.5 set under
        // City therefore stays in AllClocks_City, while switching to the stunt arena reads that
        // level's own, still unset, time.
        PlayerData.SelectedLevel = (int)LevelName.City;
        Assert.Equal(float.MaxValue, PlayerData.CollectAllClocksTime);
        Assert.Equal(float.MaxValue, Store.GetFloat("AllClocks_City"));
        PlayerData.CollectAllClocksTime = 42.5f;
        PlayerData.SelectedLevel = (int)LevelName.StuntArena;
        Assert.Equal(float.MaxValue, PlayerData.CollectAllClocksTime);
        Assert.Equal(42.5f, Store.GetFloat("AllClocks_City"));
    }

    /// <summary>
    /// Columns are a label, the call to make, the key it must write and the value found there.
    /// Flags are saved as 1 or 0. The customization keys join prefix, category and id with no
    /// separator, so Spoiler and s1 end in "Spoilers1". The actions are only stored here and run
    /// inside the test, when its world exists.
    /// </summary>
    public static TheoryData<string, Action, string, object> Setters => new()
    {
        { "score", () => PlayerData.SetLocalScore("Airtime", 3.25f), "s_Airtime", 3.25f },
        { "career", () => PlayerData.SetCareerStatScore(CareerStats.TotalWrecks, 9), "careerStat_TotalWrecks", 9 },
        { "unlock", () => PlayerData.UnlockLevel(LevelName.SkatePark), "levelUnlocked_SkatePark", 1 },
        { "seen", () => PlayerData.SetLevelSeen(LevelName.Halfpipe), "levelSeen_Halfpipe", 1 },
        { "hidden", () => PlayerData.SetLevelHidden(LevelName.Wall, false), "Unhide_Wall", 0 },
        { "message", () => PlayerData.SetMessageSeen("m1"), "HasSeenMessage_m1", 1 },
        { "status", () => PlayerData.SetCarStatus("missile", CarStatus.Unlockable), "status_missile", 1 },
        { "won by item", () => PlayerData.SetCustomizationWon(CustomizationCategory.Spoiler, new CarCustomizationDataObject { Id = "s1" }, true), "customizationWonSpoilers1", 1 },
        { "won by id", () => PlayerData.SetCustomizationWon(CustomizationCategory.Sticker, "flame", true), "customizationWonStickerflame", 1 },
        { "upgrades", () => PlayerData.SetCarUpgrades("evilred", new[] { new CarUpgradeData("3.2.4") }), "upgrades_evilred", "3.2.4" },
        { "pending", () => PlayerData.Challenges.SetPendingChallengeHash(0, "h"), "PENDING_CHALLENGE_0", "h" },
        { "seed", () => PlayerData.Challenges.SetChallengeSeed("h", 3, 77), "INSTANCE_CURRENT_SEED_h_3", 77 },
        { "index", () => PlayerData.Challenges.SetInstanceIndex(new ChallengeDesciptor { Identifier = "a", Difficulty = ChallengeDifficulty.Hard }, 4), "INSTANCE_CURRENT_INDEX_a_Hard", 4 },
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void Composite_keys_are_built_from_prefix_and_id(string _, Action set, string key, object value)
    {
        set();
        // The type of the expected value picks the store getter. The fallbacks appear in no row,
        // so a key built wrongly shows up as a mismatch.
        object stored = value switch
        {
            float => Store.GetFloat(key, -1f),
            int => Store.GetInt(key, -1),
            _ => Store.GetString(key, "?"),
        };
        Assert.Equal(value, stored);
    }

    [Theory]
    [InlineData(LevelName.City, "City_")]
    [InlineData(LevelName.StuntArena, "")]
    [InlineData(LevelName.Forge, "Forge_")]
    public void Challenge_keys_of_the_stunt_arena_carry_no_level_prefix(LevelName level, string prefix)
    {
        // The increment takes no level and counts for the selected one, returning the new total.
        // City writes City_CHALLENGES_COMPLETED, while the stunt arena writes the bare
        // CHALLENGES_COMPLETED, and the pending and seed keys follow the same rule.
        PlayerData.SelectedLevel = (int)level;
        Assert.Equal(1, PlayerData.Challenges.IncrementChallengesCompleted());
        Assert.Equal(2, PlayerData.Challenges.IncrementChallengesCompleted());
        Assert.Equal(2, Store.GetInt(prefix + "CHALLENGES_COMPLETED"));
        Assert.Equal(2, PlayerData.Challenges.GetCompletedChallengesCount(level));
        Assert.Equal(prefix + "PENDING_CHALLENGE_1", PlayerData.Challenges.FormatPendingKey(1));
        Assert.Equal(prefix + "INSTANCE_CURRENT_SEED_h_0", PlayerData.Challenges.FormatInstanceCurrentSeedKey("h", 0));
    }

    [Fact]
    public void A_challenge_seed_once_read_stays_until_deleted()
    {
        // The first read makes a seed and keeps it, so a challenge looks the same each time it is
        // opened. Both ends of the range are allowed values.
        int first = PlayerData.Challenges.GetChallengeSeed("jumps_Easy", 0);
        Assert.InRange(first, 0, 9999998);
        Assert.Equal(first, PlayerData.Challenges.GetChallengeSeed("jumps_Easy", 0));
        PlayerData.Challenges.DeleteChallengeSeed("jumps_Easy", 0);
        // The key must be gone from the store and from PlayerData's own view of it.
        Assert.False(Store.HasKey("INSTANCE_CURRENT_SEED_jumps_Easy_0"));
        Assert.False(PlayerData.HasKey("INSTANCE_CURRENT_SEED_jumps_Easy_0"));
    }

    [Theory]
    [InlineData("", "1.0.0|2.0.0|3.0.0|4.0.0")]
    [InlineData("2.3.3", "2.3.3|1.0.0|3.0.0|4.0.0")]
    [InlineData("1.2.3|2.0.0", "1.2.3|2.0.0|3.0.0|4.0.0")]
    [InlineData("4.5.5|3.0.1|2.3.3|1.0.0", "4.5.5|3.0.1|2.3.3|1.0.0")]
    // Malformed or overlong texts (an old save, another machine) read tolerantly:
    [InlineData("9.1.1|x|1.7.9|2.4.1|2.5.5|3.1.1|4.1.1|1.1.1", "1.5.5|2.1.1|3.1.1|4.1.1")]
    [InlineData("3.-2.4|1.2|2.1.1.8", "3.0.4|2.1.1|1.0.0|4.0.0")]
    [InlineData("|||", "1.0.0|2.0.0|3.0.0|4.0.0")]
    public void Upgrade_tracks_read_in_saved_order_then_missing_types_in_type_order(string text, string expected)
    {
        PlayerData.SetString("upgrades_evilred", text);
        var tracks = PlayerData.GetCarUpgrades("evilred");
        Assert.Equal(4, tracks.Length);
        Assert.Equal(expected, string.Join("|", tracks.Select(t => t.ToString())));
        Assert.All(tracks, t => Assert.InRange(t.Current, 0, t.Unlocked));

        // Writing the tracks back saves the cleaned text, so a malformed save is repaired by its
        // next write.
        PlayerData.SetCarUpgrades("evilred", tracks);
        Assert.Equal(expected, Store.GetString("upgrades_evilred"));
        // The log counters are static, and other tests require them to be zero, so anything logged
        // for the malformed rows is cleared here.
        Platform.Scenes.Log.ResetCounts();
    }

    /// <summary>
    /// Columns are current and unlocked before the step, then both after it. From 2 of 4 only
    /// current moves, as level 3 is already bought; from 4 of 4 both rise to 5, and at 5 nothing
    /// changes.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 3, 4)]
    [InlineData(4, 4, 5, 5)]
    [InlineData(5, 5, 5, 5)]
    [InlineData(0, 0, 1, 1)]
    public void An_upgrade_step_buys_a_level_only_past_the_highest_bought(int current, int unlocked, int newCurrent, int newUnlocked)
    {
        var track = new CarUpgradeData(CarUpgradeType.Boost) { Current = current, Unlocked = unlocked };
        track.Upgrade();
        Assert.Equal((newCurrent, newUnlocked), (track.Current, track.Unlocked));
    }

    [Fact]
    public void A_cars_status_read_and_written_again_builds_no_key()
    {
        // This first read stays outside the measured stretch, because it may build the key text
        // and store the default.
        Assert.Equal(CarStatus.Locked, PlayerData.GetCarStatus("valk"));

        long before = GC.GetAllocatedBytesForCurrentThread();
        PlayerData.SetCarStatus("valk", CarStatus.Unlockable);
        var status = PlayerData.GetCarStatus("valk");
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        // The assertions wait until the byte count is taken, since they can allocate on this same
        // thread. Any string joined for the key during the set or the get would make the count
        // more than zero.
        Assert.Equal(CarStatus.Unlockable, status);
        Assert.Equal((int)CarStatus.Unlockable, Store.GetInt("status_valk", -1));
        Assert.Equal(0, made);
    }
}
