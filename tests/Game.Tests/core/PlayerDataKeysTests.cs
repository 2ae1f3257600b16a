/*
 * Pins two contracts of the player data keys: the saved text behind the listed constants, and the
 * rule that decides which copy wins when a local and a cloud value differ. The first theory
 * compares constants with literals written out by hand. The second feeds whole keys to
 * GetConflictResolution and checks the rule that comes back. That lookup reads static state, the
 * initialized flag and the syncPreferences table, so the test resets both before calling it.
 */
using Game.Core;
using static Game.Core.PlayerData.Keys;

namespace Game.Tests.Core;

/// <summary>
/// The static using of PlayerData.Keys lets the tests name the constants, the rule table and its
/// flag directly. The table is static and outlives a test, so a test that empties it has to leave
/// it filled again, as the merge theory does through its own calls.
/// </summary>
public sealed class PlayerDataKeysTests
{
    // The key strings are a storage format shared with existing saves and the cloud copy: each is pinned character for character.
    public static TheoryData<string, string> KeyStrings => new()
    {
        { AUTO_ACCELERATION, "AutoAcceleration" }, { HAS_SEEN_GAMEOVER_TEXT, "SeenGameoverText" }, { FLICK_ROTATION, "FlickRotation" },
        { HAS_SEEN_PLAY_BUTTON, "SeenPlayButton" }, { SELECTED_CAR, "SelectedCar" }, { SELECTED_LEVEL, "SelectedLevel" },
        { SELECTED_MODE, "SelectedMode" }, { SELECTED_MULTIPLAYER_MODE, "MultiplayerSelectedMode" },
        { SELECTED_CONTROL_SCHEME, "SelectedControlScheme" }, { SELECTED_LANGUAGE_INDEX, "SelectedLanguageIndex" },
        { HAS_COMPLETED_INTRODUCTION, "HasCompletedTutorial" }, { SHOW_CONTROLS, "ShowControls" }, { VIBRATION, "VibrationEnabled" },
        { SESSIONS_QUIT, "SessionsQuit" }, { SESSIONS_SINCE_LAST_MESSAGE, "SessionsSinceLastMessage" }, { PLAYER_COUNT, "PlayerCount" },
        { MULTIPLAYER_TIME_LIMIT, "MultiplayerTimeLimit" }, { MULTIPLAYER_MARKERS, "MultiplayerMarkers" },
        { MULTIPLAYER_BOOST, "MultiplayerBoost" }, { MULTIPLAYER_UPGRADES, "MultiplayerDefaultCars" },
        { MULTIPLAYER_CHECKPOINTS, "MultiplayerCheckpoints" }, { MULTIPLAYER_CROWNTIME, "MultiplayerCrownTime" },
        { MULTIPLAYER_VIRUSTIME, "MultiplayerVirusTime" }, { NEW_PLAYER, "NewPlayer" }, { GAME_VERSION_CURRENT, "CurrentVersion" },
        { GAME_VERSION_START, "FirstVersion" }, { ALL_CLOCKS_, "AllClocks_" }, { COIN_AMOUNT, "coinsAmount" }, { FX, "FX" },
        { SELECTED_QUALITY, "Quality" }, { LEFTOVER_POINTS, "LeftOverPoints" }, { MUTE_SFX, "muteSFX" }, { MUTE_MUSIC, "muteMusic" },
        { VOLUME_SFX, "volumeSFX" }, { VOLUME_MUSIC, "volumeMusic" }, { VOLUME_ANNOUNCER, "volumeAnnouncer" },
        { ASKED_GDPR, "lkjdsfv9ilkj" }, { CONSENT_GDPR, "349kef89jcedckjhe" }, { LAST_FREE_COIN_TIME, "4389jefj98d" },
        { LAST_FREE_COIN_SHOP_TIME, "34098jfeunhdc" }, { HAS_SEEN_MESSAGE_, "HasSeenMessage_" }, { LEVEL_UNLOCKED_, "levelUnlocked_" },
        { LEVEL_SEEN_, "levelSeen_" }, { CAR_STATUS_, "status_" }, { CAR_UGRADES_, "upgrades_" },
        { CUSTOMIZATION_WON_, "customizationWon" }, { GAME_SERVICE_AUTH_FAILED, "GSAuthenticateFailed" },
        { CLOUD_SERVICE_AUTH_FAILED, "CSAuthenticateFailed" }, { CLOUD_SERVICE_ENABLED, "CSEnabled" },
        { SWITCH_SCORE_UPLOAD_FAILED, "ScoreUploadFailedSwitch" }, { CAR_CUSTOMIZATION_PREFIX, "CarCustom_" },
        { REPLAY_RECORDING_ENABLED, "ReplayRecordingEnabled" }, { REPLAY_RECORDING_ALLOWED, "ReplayRecordingAllowed" },
        { HAS_SEEN_RATEMYAPP, "34ltijr9kre9" }, { LEETER, "3409ojerfvouij3ikde" }, { CHEATS_SEEN, "453tolijr9i" },
        { CHEATS_HIGHSCORE_POPUP_SEEN, "34098jfwer8uhjcf" }, { UNHIDE_LEVEL, "Unhide_" },
        { CUSTOMIZATIONS_CONVERTED_TO_IDENTIFIER_SAVING, "CustomizationIdentifierSaving" },
        { CAR_CONVERTED_TO_IDENTIFIER_SAVING, "CarIdentifierSaving" }, { CAR_CONVERTED_TO_STATUS_SAVING, "CarStatusSaving" },
        { SCORE_PREFIX, "s_" }, { CAREER_STAT_PREFIX, "careerStat_" }, { MULTIPLAYER_SCORE_PREFIX, "MultiplayerHighscore_" },
        { TILT_SENSITIVITY, "TiltSensitivity" }, { HORIZONTAL_REMOTE, "HorizontalRemote" }, { TUTORIAL_SHOWN_REVERSE, "tutReverseShown" },
        { TUTORIAL_SHOWN_RESET, "tutResetShown" }, { TUTORIAL_SHOWN_STEERING, "tutSteeringShown" }, { TUTORIAL_SHOWN_FLIP, "tutFlipShown" },
        { TUTORIAL_SHOWN_SPIN, "tutSpinShown" }, { TUTORIAL_SHOWN_STABILIZE, "tutStabilizeShown" },
        { TUTORIAL_SHOWN_LAND, "tutLandToScoreShown" }, { TUTORIAL_SHOWN_BRAKE, "tutBrakeShown" }, { TUTORIAL_SHOWN_DRIFT, "tutDriftShown" },
        { CHALLENGE_PENDING, "PENDING_CHALLENGE" }, { CHALLENGE_INSTANCE_CURRENT_INDEX, "INSTANCE_CURRENT_INDEX" },
        { CHALLENGE_INSTANCE_CURRENT_SEED, "INSTANCE_CURRENT_SEED" }, { CHALLENGE_COMPLETED, "CHALLENGES_COMPLETED" },
    };

    /// <summary>
    /// Runs once per pair, so a failure names the one key that moved. The expected side is a
    /// literal and not another constant, which leaves a constant free to be renamed while its text
    /// stays put: MULTIPLAYER_UPGRADES must go on giving "MultiplayerDefaultCars", and
    /// CUSTOMIZATION_WON_ gives "customizationWon" without a trailing underscore. A new key is
    /// covered only once a pair for it is added to KeyStrings.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyStrings))]
    public void Every_key_keeps_its_saved_string(string constant, string expected) => Assert.Equal(expected, constant);

    /// <summary>
    /// The rows cover exact rules, contained rules and keys that no rule claims. "SelectedCar"
    /// equals its rule and keeps the local value, while "SelectedCar2" only contains it and comes
    /// out as HIGHER_IS_BETTER, the same result as the empty key. "CarCustom_AllClocks_" contains
    /// two rule keys, and LOWER_IS_BETTER wins because the AllClocks_ rule stands before the
    /// CarCustom_ rule. Reordering the table can therefore change how a key merges.
    /// </summary>
    [Theory]
    [InlineData("SelectedCar", ConflictResolution.KEEP_LOCAL)]
    [InlineData("SelectedCar2", ConflictResolution.HIGHER_IS_BETTER)] // the player-0 rule is exact
    [InlineData("selectedcar", ConflictResolution.HIGHER_IS_BETTER)] // matching is case-sensitive
    [InlineData("SelectedLanguageIndex", ConflictResolution.KEEP_LOCAL)]
    [InlineData("HorizontalRemote", ConflictResolution.KEEP_LOCAL)]
    [InlineData("NewPlayer", ConflictResolution.LOWER_IS_BETTER)]
    [InlineData("AllClocks_City", ConflictResolution.LOWER_IS_BETTER)]
    [InlineData("xAllClocks_Forge_old", ConflictResolution.LOWER_IS_BETTER)] // contains, anywhere
    [InlineData("CarCustom_2evilredWheels", ConflictResolution.KEEP_LOCAL)]
    [InlineData("CarCustom_AllClocks_", ConflictResolution.LOWER_IS_BETTER)] // the earlier rule wins
    [InlineData("upgrades_evilred", ConflictResolution.HIGHER_IS_BETTER)]
    [InlineData("coinsAmount", ConflictResolution.HIGHER_IS_BETTER)]
    [InlineData("FXQuality", ConflictResolution.HIGHER_IS_BETTER)]
    [InlineData("lkjdsfv9ilkj", ConflictResolution.KEEP_LOCAL)] // consent asked
    [InlineData("349kef89jcedckjhe", ConflictResolution.KEEP_LOCAL)] // consent given
    [InlineData("", ConflictResolution.HIGHER_IS_BETTER)]
    public void Merge_rules_are_found_by_exact_or_contained_key_in_table_order(string key, ConflictResolution expected)
    {
        // Works without an earlier Initialize call.
        initialized = false;
        // Clearing the flag alone would leave the old rules in place, and the lookup could then
        // succeed without filling anything. With both reset, a right answer shows that the lookup
        // filled the table itself.
        syncPreferences.Clear();
        Assert.Equal(expected, GetConflictResolution(key));
        // The count is pinned as well as the answer, so adding or removing a merge rule means
        // changing this number on purpose.
        Assert.Equal(23, syncPreferences.Count);
        // An explicit call after the lookup has already filled the table must add nothing, so the
        // count stays at 23 and does not grow with repeated calls.
        Initialize();
        Assert.Equal(23, syncPreferences.Count);
    }
}
