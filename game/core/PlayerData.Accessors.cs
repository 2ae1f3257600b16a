/*
 * Gives the game typed access to the saved player data: each setting is a key from Keys paired
 * with the default that a read falls back to. The values themselves live behind the Get and Set
 * helpers, and the fields kept here cache key texts only. Families of values, such as scores,
 * levels and cars, build their key from a prefix plus an id or an enum value's name, so those
 * names are part of the save format. Setters store what they are given except where a range is
 * enforced, so comparing with an earlier best is left to the caller. Car upgrades are packed into
 * one text per car and are checked when read back.
 */
using static Game.Core.PlayerData.Keys;

namespace Game.Core;

public static partial class PlayerData
{
    // Controls
    public static bool AutoAcceleration { get => GetBool(AUTO_ACCELERATION, true); set => SetBool(AUTO_ACCELERATION, value); }
    public static bool FlickRotation { get => GetBool(FLICK_ROTATION, true); set => SetBool(FLICK_ROTATION, value); }
    public static bool ShowControls { get => GetBool(SHOW_CONTROLS, false); set => SetBool(SHOW_CONTROLS, value); }
    /// <summary>
    /// Holds the number of a ControlSchemeName, so the default 0 is TouchA. The number is not
    /// checked against the enum on either side.
    /// </summary>
    public static int SelectedControlScheme { get => GetInt(SELECTED_CONTROL_SCHEME, 0); set => SetInt(SELECTED_CONTROL_SCHEME, value); }
    public static int TiltSensitivity { get => GetInt(TILT_SENSITIVITY, 3); set => SetInt(TILT_SENSITIVITY, value); }
    public static bool HorizontalRemote { get => GetBool(HORIZONTAL_REMOTE, false); set => SetBool(HORIZONTAL_REMOTE, value); }
    public static bool VibrationEnabled { get => GetBool(VIBRATION, true); set => SetBool(VIBRATION, value); }

    // Sound
    public static bool MuteSFX { get => GetBool(MUTE_SFX, false); set => SetBool(MUTE_SFX, value); }
    public static bool MuteMusic { get => GetBool(MUTE_MUSIC, false); set => SetBool(MUTE_MUSIC, value); }
    public static bool MuteAnnouncer { get => GetBool(VOLUME_ANNOUNCER, true); set => SetBool(VOLUME_ANNOUNCER, value); }
    public static float VolumeSFX { get => GetFloat(VOLUME_SFX, 0.7f); set => SetFloat(VOLUME_SFX, value); }
    public static float VolumeMusic { get => GetFloat(VOLUME_MUSIC, 0.7f); set => SetFloat(VOLUME_MUSIC, value); }

    // Graphics (-1: not chosen yet)
    public static int EffectsSetting { get => GetInt(FX, -1); set => SetInt(FX, value); }
    public static int QualitySetting { get => GetInt(SELECTED_QUALITY, -1); set => SetInt(SELECTED_QUALITY, value); }

    // Privacy and services
    public static bool AskedForGDPRConsent { get => GetBool(ASKED_GDPR, false); set => SetBool(ASKED_GDPR, value); }
    public static bool GDPRConsent { get => GetBool(CONSENT_GDPR, false); set => SetBool(CONSENT_GDPR, value); }
    /// <summary>
    /// CloudSyncService.Enabled peeks at this same key with its own default of true; change both
    /// defaults together, or the menu and the synchronisation will disagree for a player who has
    /// never chosen.
    /// </summary>
    public static bool CloudServicesEnabled { get => GetBool(CLOUD_SERVICE_ENABLED, true); set => SetBool(CLOUD_SERVICE_ENABLED, value); }
    public static bool CloudServicesAuthFailed { get => GetBool(CLOUD_SERVICE_AUTH_FAILED, false); set => SetBool(CLOUD_SERVICE_AUTH_FAILED, value); }
    public static bool GameServicesAuthFailed { get => GetBool(GAME_SERVICE_AUTH_FAILED, false); set => SetBool(GAME_SERVICE_AUTH_FAILED, value); }
    public static bool SwitchScoreUploadFailed { get => GetBool(SWITCH_SCORE_UPLOAD_FAILED, false); set => SetBool(SWITCH_SCORE_UPLOAD_FAILED, value); }
    public static bool UseReplayRecording { get => GetBool(REPLAY_RECORDING_ENABLED, false); set => SetBool(REPLAY_RECORDING_ENABLED, value); }
    public static bool HasReplayPermission { get => GetBool(REPLAY_RECORDING_ALLOWED, false); set => SetBool(REPLAY_RECORDING_ALLOWED, value); }

    // Selection
    public static int SelectedLevel { get => GetInt(SELECTED_LEVEL, 1); set => SetInt(SELECTED_LEVEL, value); }
    /// <summary>
    /// Holds the number of a ModeName; the default 0 is Time.
    /// </summary>
    public static int SelectedMode { get => GetInt(SELECTED_MODE, 0); set => SetInt(SELECTED_MODE, value); }
    /// <summary>
    /// Holds the number of a MultiplayerModeName; the default 0 is ScoreAttack.
    /// </summary>
    public static int MultiplayerSelectedMode { get => GetInt(SELECTED_MULTIPLAYER_MODE, 0); set => SetInt(SELECTED_MULTIPLAYER_MODE, value); }

    /// <summary>Local multiplayer players, 2 to 4. A stored value outside that range (an old save, another device) reads clamped.</summary>
    public static int PlayerCount
    {
        // Clamping changes only the answer, not the stored number: a saved 7 reads as 4 and a
        // saved 0 as 2.
        get => Math.Clamp(GetInt(PLAYER_COUNT, 2), 2, 4);
        // Clamped here as well, so that storage, and the cloud copy made from it, receives only 2,
        // 3 or 4 from this setter.
        set => SetInt(PLAYER_COUNT, Math.Clamp(value, 2, 4));
    }

    // Multiplayer settings
    public static int MultiplayerTimeLimit { get => GetInt(MULTIPLAYER_TIME_LIMIT, 0); set => SetInt(MULTIPLAYER_TIME_LIMIT, value); }
    public static int MultiplayerVirusTimeLimit { get => GetInt(MULTIPLAYER_VIRUSTIME, 4); set => SetInt(MULTIPLAYER_VIRUSTIME, value); }
    public static int MultiplayerCrownTime { get => GetInt(MULTIPLAYER_CROWNTIME, 90); set => SetInt(MULTIPLAYER_CROWNTIME, value); }
    public static int MultiplayerCheckpoints { get => GetInt(MULTIPLAYER_CHECKPOINTS, 5); set => SetInt(MULTIPLAYER_CHECKPOINTS, value); }
    public static bool MultiplayerShowMarkers { get => GetBool(MULTIPLAYER_MARKERS, true); set => SetBool(MULTIPLAYER_MARKERS, value); }
    public static bool MultiplayerBoost { get => GetBool(MULTIPLAYER_BOOST, true); set => SetBool(MULTIPLAYER_BOOST, value); }
    public static bool MultiplayerUpgrades { get => GetBool(MULTIPLAYER_UPGRADES, true); set => SetBool(MULTIPLAYER_UPGRADES, value); }

    // Progress
    /// <summary>The coin balance; everyone but the wallet goes through <see cref="Coins"/>.</summary>
    public static int CoinAmount { get => GetInt(COIN_AMOUNT, Coins.COIN_START_AMOUNT); set => SetInt(COIN_AMOUNT, value); }
    public static int LeftOverPoints { get => GetInt(LEFTOVER_POINTS, 0); set => SetInt(LEFTOVER_POINTS, value); }

    /// <summary>The selected level's best time to collect every clock, in seconds; the largest float means no time yet.</summary>
    public static float CollectAllClocksTime
    {
        // The key follows SelectedLevel at the moment of the call, so select the level before
        // reading. With the largest float as default, a plain "new time is lower" test also
        // accepts the first time ever set.
        get => GetFloat(AllClocksKeys[(LevelName)SelectedLevel], float.MaxValue);
        // Stores the value without comparing it with the old one; the caller must first check that
        // the time is better, and that SelectedLevel still names the level just played.
        set => SetFloat(AllClocksKeys[(LevelName)SelectedLevel], value);
    }

    public static bool HasCompletedIntroduction { get => GetBool(HAS_COMPLETED_INTRODUCTION, false); set => SetBool(HAS_COMPLETED_INTRODUCTION, value); }
    public static int LastFreeCoinTime { get => GetInt(LAST_FREE_COIN_TIME, 0); set => SetInt(LAST_FREE_COIN_TIME, value); }
    public static int LastFreeCoinInShopTime { get => GetInt(LAST_FREE_COIN_SHOP_TIME, 0); set => SetInt(LAST_FREE_COIN_SHOP_TIME, value); }

    // Bookkeeping
    public static bool NewPlayer { get => GetBool(NEW_PLAYER, false); set => SetBool(NEW_PLAYER, value); }
    public static string FirstVersion { get => GetString(GAME_VERSION_START, "unset"); set => SetString(GAME_VERSION_START, value); }
    public static string CurrentVersion { get => GetString(GAME_VERSION_CURRENT, "2.1"); set => SetString(GAME_VERSION_CURRENT, value); }
    public static int SessionsQuit { get => GetInt(SESSIONS_QUIT, 0); set => SetInt(SESSIONS_QUIT, value); }
    public static int SessionsSinceLastMessage { get => GetInt(SESSIONS_SINCE_LAST_MESSAGE, 0); set => SetInt(SESSIONS_SINCE_LAST_MESSAGE, value); }
    public static bool HasSeenRateMyApp { get => GetBool(HAS_SEEN_RATEMYAPP, false); set => SetBool(HAS_SEEN_RATEMYAPP, value); }

    // Cheats screen
    public static bool IsLeet { get => GetBool(LEETER, false); set => SetBool(LEETER, value); }
    public static bool HasSeenCheats { get => GetBool(CHEATS_SEEN, false); set => SetBool(CHEATS_SEEN, value); }
    public static bool HasSeenCheatHighscorePopup { get => GetBool(CHEATS_HIGHSCORE_POPUP_SEEN, false); set => SetBool(CHEATS_HIGHSCORE_POPUP_SEEN, value); }

    // One-time migrations of older save formats
    public static bool Customizations_ConvertedToIndentifierSaving
    {
        get => GetBool(CUSTOMIZATIONS_CONVERTED_TO_IDENTIFIER_SAVING, false);
        set => SetBool(CUSTOMIZATIONS_CONVERTED_TO_IDENTIFIER_SAVING, value);
    }

    public static bool Cars_ConvertedToIndentifierSaving
    {
        get => GetBool(CAR_CONVERTED_TO_IDENTIFIER_SAVING, false);
        set => SetBool(CAR_CONVERTED_TO_IDENTIFIER_SAVING, value);
    }

    public static bool Cars_ConvertedToStatusSaving
    {
        get => GetBool(CAR_CONVERTED_TO_STATUS_SAVING, false);
        set => SetBool(CAR_CONVERTED_TO_STATUS_SAVING, value);
    }

    // Families of values under composite keys
    public static float GetLocalScore(string id) => GetFloat(SCORE_PREFIX + id, 0f);
    /// <summary>
    /// Overwrites whatever is stored, even a higher score; a caller that wants to keep the best
    /// compares with GetLocalScore first.
    /// </summary>
    public static void SetLocalScore(string id, float score) => SetFloat(SCORE_PREFIX + id, score);

    /// <summary>
    /// The stat's name, not its number, goes into the key, so renaming a CareerStats value would
    /// make its saved count read as 0.
    /// </summary>
    public static int GetCareerStatScore(CareerStats stat) => GetInt(CAREER_STAT_PREFIX + stat, 0);
    public static void SetCareerStatScore(CareerStats stat, int score) => SetInt(CAREER_STAT_PREFIX + stat, score);

    /// <summary>
    /// Looks at the saved flag only; a level whose price is 0 in Coins.LevelPrice still reads as
    /// locked until UnlockLevel has run for it.
    /// </summary>
    public static bool LevelUnlocked(LevelName name) => GetBool(LEVEL_UNLOCKED_ + name, false);

    public static void UnlockLevel(LevelName name)
    {
        // Done before the set, because setting a value can itself lead to an automatic write. The
        // other level setters leave the time-out alone.
        ResetWriteTimeOut();
        SetBool(LEVEL_UNLOCKED_ + name, true);
    }

    public static bool HasSeenLevel(LevelName name) => GetBool(LEVEL_SEEN_ + name, false);
    public static void SetLevelSeen(LevelName name) => SetBool(LEVEL_SEEN_ + name, true);

    /// <summary>True when the level is hidden in level select.</summary>
    public static bool IsLevelHidden(LevelName name, bool defaultValue) => GetBool(UNHIDE_LEVEL + name, defaultValue);
    /// <summary>
    /// Stores the hidden state as it is, so true hides the level although the key is called
    /// UNHIDE_LEVEL.
    /// </summary>
    public static void SetLevelHidden(LevelName name, bool hidden) => SetBool(UNHIDE_LEVEL + name, hidden);

    public static bool HasSeenMessage(string id) => GetBool(HAS_SEEN_MESSAGE_ + id, false);
    public static void SetMessageSeen(string id) => SetBool(HAS_SEEN_MESSAGE_ + id, true);

    /// <summary>
    /// A car with no saved status reads as Locked. The cast checks nothing, so a stored number
    /// outside 0 to 2 comes back as a CarStatus without a name.
    /// </summary>
    public static CarStatus GetCarStatus(string id) => (CarStatus)GetInt(CarStatusKeys[id], (int)CarStatus.Locked);
    public static void SetCarStatus(string id, CarStatus status) => SetInt(CarStatusKeys[id], (int)status);

    // Each level's clock-hunt best key, made once: the hunt's end reads and writes it in play.
    private static readonly PrefixedNames<LevelName> AllClocksKeys = new(ALL_CLOCKS_);

    // Each car's status key, made the first time it is asked for: the roster reads every car's status as it loads, so a
    // car won in play builds no key.
    private static readonly PrefixedNames<string> CarStatusKeys = new(CAR_STATUS_, StringComparer.Ordinal);

    /// <summary>
    /// Category and id are joined with no separator, so "Wheels" and "abc" end the key as
    /// "Wheelsabc". Changing the order or adding a separator would orphan the items already won.
    /// </summary>
    public static string FormatCustomizationKey(string category, string id) => CUSTOMIZATION_WON_ + category + id;

    /// <summary>
    /// Answers from the saved flag alone; the item's UnlockedByDefault is not considered here.
    /// </summary>
    public static bool IsCustomizationWon(CustomizationCategory category, CarCustomizationDataObject customization)
        => GetBool(FormatCustomizationKey(category.ToString(), customization.Id), false);

    public static void SetCustomizationWon(CustomizationCategory category, CarCustomizationDataObject customization, bool won)
        => SetCustomizationWon(category, customization.Id, won);

    /// <summary>
    /// Takes the bare id, for callers that have no catalogue item at hand; the overload above ends
    /// up here too, so both write the same key.
    /// </summary>
    public static void SetCustomizationWon(CustomizationCategory category, string id, bool won)
        => SetBool(FormatCustomizationKey(category.ToString(), id), won);

    /// <summary>
    /// The car's four upgrade tracks in this order: the tracks of the saved text, then a fresh track for each type the text
    /// does not carry, in type order. The text may come from an old save or another device, so a piece that is not a
    /// track, names an unknown type or repeats a type is skipped (logged once), and levels are clamped.
    /// </summary>
    public static CarUpgradeData[] GetCarUpgrades(string id)
    {
        string key = CAR_UGRADES_ + id;
        // A car without saved upgrades gives the empty text, which skips the parsing and yields
        // four fresh tracks at level 0.
        string text = GetString(key, "");
        // Serves both as the set of types not yet read and as the order of the final fill: Speed,
        // Flip, Boost, Grip.
        var missing = Enum.GetValues<CarUpgradeType>().OrderBy(t => (int)t).ToList();
        // Sized before any type is removed from the list, so the length stays at one slot per
        // type.
        var result = new CarUpgradeData[missing.Count];
        int next = 0;
        if (text.Length > 0)
        {
            // Empty pieces are kept by the split, so a trailing "|" counts as a piece that is
            // skipped and logged.
            foreach (string piece in text.Split('|'))
            {
                // Remove must come last, as it changes the list: it succeeds only the first time a
                // type appears. "3.2.4|3.1.1|1.0.2" gives Boost 2 of 4, skips the second Boost,
                // and then gives Speed 0 of 2; Flip and Grip are left for the fill.
                if (next < result.Length && CarUpgradeData.TryParse(piece, out var track) && missing.Remove(track.Type))
                    result[next++] = track;
                else
                    Platform.Scenes.Log.Once("upgrades:" + key + ":" + text, Platform.Scenes.LogLevel.Warning,
                        $"PlayerData - '{key}' holds a track '{piece}' that was skipped (text '{text}').");
            }
        }
        // Each accepted track took one type off the list and filled one slot, so the types left
        // over fit the free slots exactly.
        foreach (var type in missing) result[next++] = new CarUpgradeData(type);
        // The array is built anew on each call; changes made to its tracks are saved only by
        // passing it to SetCarUpgrades.
        return result;
    }

    /// <summary>
    /// Replaces the car's whole text, in array order and without checking levels. A type left out
    /// of the array therefore reads back as a fresh track, so pass the full set from
    /// GetCarUpgrades.
    /// </summary>
    public static void SetCarUpgrades(string id, CarUpgradeData[] upgrades)
        => SetString(CAR_UGRADES_ + id, string.Join("|", upgrades.Select(u => u.ToString())));
}
