/*
 * Names the strings under which player data is saved and decides, per full key, which value wins
 * when the local and cloud copies differ. The constants are used as whole keys or as parts that
 * callers extend, as the challenge code does with a level prefix, a hash and a number.
 * GetConflictResolution fills the shared rule table through Initialize on first use, then scans it
 * in insertion order and returns the first match. A key that no rule matches gets the default, so
 * a new constant works without an entry but is then merged by the higher value.
 */
namespace Game.Core;

public static partial class PlayerData
{
    /// <summary>
    /// The saved key strings and their merge rules. The strings are a storage format shared with the cloud copy and with
    /// older saves, so they stay exactly as they are, odd spellings and random-looking names included.
    /// </summary>
    public static partial class Keys
    {
        public const string AUTO_ACCELERATION = "AutoAcceleration";
        public const string HAS_SEEN_GAMEOVER_TEXT = "SeenGameoverText";
        public const string FLICK_ROTATION = "FlickRotation";
        public const string HAS_SEEN_PLAY_BUTTON = "SeenPlayButton";
        public const string SELECTED_CAR = "SelectedCar";
        public const string SELECTED_LEVEL = "SelectedLevel";
        public const string SELECTED_MODE = "SelectedMode";
        public const string SELECTED_MULTIPLAYER_MODE = "MultiplayerSelectedMode";
        public const string SELECTED_CONTROL_SCHEME = "SelectedControlScheme";
        public const string SELECTED_LANGUAGE_INDEX = "SelectedLanguageIndex";
        public const string HAS_COMPLETED_INTRODUCTION = "HasCompletedTutorial";
        public const string SHOW_CONTROLS = "ShowControls";
        public const string VIBRATION = "VibrationEnabled";
        public const string SESSIONS_QUIT = "SessionsQuit";
        public const string SESSIONS_SINCE_LAST_MESSAGE = "SessionsSinceLastMessage";
        public const string PLAYER_COUNT = "PlayerCount";
        public const string MULTIPLAYER_TIME_LIMIT = "MultiplayerTimeLimit";
        public const string MULTIPLAYER_MARKERS = "MultiplayerMarkers";
        public const string MULTIPLAYER_BOOST = "MultiplayerBoost";
        public const string MULTIPLAYER_UPGRADES = "MultiplayerDefaultCars";
        public const string MULTIPLAYER_CHECKPOINTS = "MultiplayerCheckpoints";
        public const string MULTIPLAYER_CROWNTIME = "MultiplayerCrownTime";
        public const string MULTIPLAYER_VIRUSTIME = "MultiplayerVirusTime";
        public const string NEW_PLAYER = "NewPlayer";
        public const string GAME_VERSION_CURRENT = "CurrentVersion";
        public const string GAME_VERSION_START = "FirstVersion";
        /// <summary>
        /// Matched as a substring in the rules below, so "AllClocks_" followed by any suffix takes
        /// the lower value.
        /// </summary>
        public const string ALL_CLOCKS_ = "AllClocks_";
        public const string COIN_AMOUNT = "coinsAmount";
        public const string FX = "FX";
        public const string SELECTED_QUALITY = "Quality";
        public const string LEFTOVER_POINTS = "LeftOverPoints";
        public const string MUTE_SFX = "muteSFX";
        public const string MUTE_MUSIC = "muteMusic";
        public const string VOLUME_SFX = "volumeSFX";
        public const string VOLUME_MUSIC = "volumeMusic";
        public const string VOLUME_ANNOUNCER = "volumeAnnouncer";
        public const string ASKED_GDPR = "lkjdsfv9ilkj";
        public const string CONSENT_GDPR = "349kef89jcedckjhe";
        public const string LAST_FREE_COIN_TIME = "4389jefj98d";
        public const string LAST_FREE_COIN_SHOP_TIME = "34098jfeunhdc";
        public const string HAS_SEEN_MESSAGE_ = "HasSeenMessage_";
        public const string LEVEL_UNLOCKED_ = "levelUnlocked_";
        public const string LEVEL_SEEN_ = "levelSeen_";
        public const string CAR_STATUS_ = "status_";
        public const string CAR_UGRADES_ = "upgrades_";
        /// <summary>
        /// Unlike the neighbouring names that end in an underscore, the string itself has none, so
        /// text appended to it follows "customizationWon" directly.
        /// </summary>
        public const string CUSTOMIZATION_WON_ = "customizationWon";
        public const string GAME_SERVICE_AUTH_FAILED = "GSAuthenticateFailed";
        public const string CLOUD_SERVICE_AUTH_FAILED = "CSAuthenticateFailed";
        public const string CLOUD_SERVICE_ENABLED = "CSEnabled";
        public const string SWITCH_SCORE_UPLOAD_FAILED = "ScoreUploadFailedSwitch";
        public const string CAR_CUSTOMIZATION_PREFIX = "CarCustom_";
        public const string REPLAY_RECORDING_ENABLED = "ReplayRecordingEnabled";
        public const string REPLAY_RECORDING_ALLOWED = "ReplayRecordingAllowed";
        public const string HAS_SEEN_RATEMYAPP = "34ltijr9kre9";
        public const string LEETER = "3409ojerfvouij3ikde";
        public const string CHEATS_SEEN = "453tolijr9i";
        public const string CHEATS_HIGHSCORE_POPUP_SEEN = "34098jfwer8uhjcf";
        public const string UNHIDE_LEVEL = "Unhide_";
        public const string CUSTOMIZATIONS_CONVERTED_TO_IDENTIFIER_SAVING = "CustomizationIdentifierSaving";
        public const string CAR_CONVERTED_TO_IDENTIFIER_SAVING = "CarIdentifierSaving";
        public const string CAR_CONVERTED_TO_STATUS_SAVING = "CarStatusSaving";
        /// <summary>
        /// Too short for a substring rule: "s_" also occurs in "status_", "upgrades_" and
        /// "AllClocks_", so such a rule would catch those keys as well.
        /// </summary>
        public const string SCORE_PREFIX = "s_";
        public const string CAREER_STAT_PREFIX = "careerStat_";
        public const string MULTIPLAYER_SCORE_PREFIX = "MultiplayerHighscore_";
        public const string TILT_SENSITIVITY = "TiltSensitivity";
        public const string HORIZONTAL_REMOTE = "HorizontalRemote";
        public const string TUTORIAL_SHOWN_REVERSE = "tutReverseShown";
        public const string TUTORIAL_SHOWN_RESET = "tutResetShown";
        public const string TUTORIAL_SHOWN_STEERING = "tutSteeringShown";
        public const string TUTORIAL_SHOWN_FLIP = "tutFlipShown";
        public const string TUTORIAL_SHOWN_SPIN = "tutSpinShown";
        public const string TUTORIAL_SHOWN_STABILIZE = "tutStabilizeShown";
        public const string TUTORIAL_SHOWN_LAND = "tutLandToScoreShown";
        public const string TUTORIAL_SHOWN_BRAKE = "tutBrakeShown";
        public const string TUTORIAL_SHOWN_DRIFT = "tutDriftShown";
        /// <summary>
        /// The challenge code appends "_" and an index: index 2 gives "PENDING_CHALLENGE_2", with
        /// the selected level's prefix in front unless that level is the stunt arena.
        /// </summary>
        public const string CHALLENGE_PENDING = "PENDING_CHALLENGE";
        public const string CHALLENGE_INSTANCE_CURRENT_INDEX = "INSTANCE_CURRENT_INDEX";
        /// <summary>
        /// Takes both a hash and a number: hash "abc" and instance 1 in the stunt arena give
        /// "INSTANCE_CURRENT_SEED_abc_1".
        /// </summary>
        public const string CHALLENGE_INSTANCE_CURRENT_SEED = "INSTANCE_CURRENT_SEED";
        public const string CHALLENGE_COMPLETED = "CHALLENGES_COMPLETED";

        /// <summary>
        /// Suits values that grow, such as counts and unlock flags: with 0 on one side and 1 on the
        /// other, the 1 is preferred. A value that must stay with the device, or where less is
        /// better, needs its own rule in Initialize.
        /// </summary>
        public const ConflictResolution DEFAULT_CONFLICT_RESOLUTION = ConflictResolution.HIGHER_IS_BETTER;

        /// <summary>
        /// Guards the one-time fill of syncPreferences. Setting it back to false without emptying
        /// the table makes the next Initialize throw on its first Add, because that key is already
        /// there.
        /// </summary>
        public static bool initialized;

        /// <summary>The merge rules in the order they are tried.</summary>
        public static readonly OrderedDictionary<string, KeyData> syncPreferences = new(StringComparer.Ordinal);

        /// <summary>
        /// Calling this early is optional, since the first lookup does it, and repeated calls
        /// return at once.
        /// </summary>
        public static void Initialize()
        {
            if (initialized) return;
            initialized = true;
            // Selections are identifiers, not amounts. Without these entries the default would let
            // a larger value from another device replace the choice made here.
            Add(SELECTED_CAR, ConflictResolution.KEEP_LOCAL);
            Add(SELECTED_LEVEL, ConflictResolution.KEEP_LOCAL);
            Add(SELECTED_MODE, ConflictResolution.KEEP_LOCAL);
            // Needs its own entry although "MultiplayerSelectedMode" contains "SelectedMode",
            // because the rule above matches the exact key.
            Add(SELECTED_MULTIPLAYER_MODE, ConflictResolution.KEEP_LOCAL);
            Add(SELECTED_CONTROL_SCHEME, ConflictResolution.KEEP_LOCAL);
            Add(SELECTED_LANGUAGE_INDEX, ConflictResolution.KEEP_LOCAL);
            Add(SHOW_CONTROLS, ConflictResolution.KEEP_LOCAL);
            Add(VIBRATION, ConflictResolution.KEEP_LOCAL);
            Add(PLAYER_COUNT, ConflictResolution.KEEP_LOCAL);
            Add(MULTIPLAYER_TIME_LIMIT, ConflictResolution.KEEP_LOCAL);
            // The lower value wins, so once either side holds 0, a 1 on the other side does not
            // bring the flag back.
            Add(NEW_PLAYER, ConflictResolution.LOWER_IS_BETTER);
            Add(GAME_VERSION_CURRENT, ConflictResolution.KEEP_LOCAL);
            Add(GAME_VERSION_START, ConflictResolution.KEEP_LOCAL);
            Add(ALL_CLOCKS_, ConflictResolution.LOWER_IS_BETTER, keyContains: true);
            // Must stay an exact rule: as a substring, "FX" would also match "muteSFX" and
            // "volumeSFX".
            Add(FX, ConflictResolution.KEEP_LOCAL);
            Add(SELECTED_QUALITY, ConflictResolution.KEEP_LOCAL);
            Add(MUTE_SFX, ConflictResolution.KEEP_LOCAL);
            Add(MUTE_MUSIC, ConflictResolution.KEEP_LOCAL);
            // Covers every key built on this prefix, whatever follows it, so those values stay as
            // they are on this device.
            Add(CAR_CUSTOMIZATION_PREFIX, ConflictResolution.KEEP_LOCAL, keyContains: true);
            Add(TILT_SENSITIVITY, ConflictResolution.KEEP_LOCAL);
            Add(HORIZONTAL_REMOTE, ConflictResolution.KEEP_LOCAL);
            // Consent is this machine's answer: a refusal here must never become consent because another device agreed.
            Add(ASKED_GDPR, ConflictResolution.KEEP_LOCAL);
            Add(CONSENT_GDPR, ConflictResolution.KEEP_LOCAL);
        }

        /// <summary>The merge rule of a full key: the first matching rule, else <see cref="DEFAULT_CONFLICT_RESOLUTION"/>.</summary>
        public static ConflictResolution GetConflictResolution(string key)
        {
            if (!initialized) Initialize();
            // Order matters when two rules fit: a key containing both "AllClocks_" and
            // "CarCustom_" gets LOWER_IS_BETTER, because that rule was added first. Put a narrower
            // rule before a broader one.
            foreach (var (rule, data) in syncPreferences)
            {
                // Contains rather than a prefix test, so a rule still applies when something
                // precedes its string in the key. Both comparisons are case-sensitive:
                // "selectedcar" misses the "SelectedCar" rule and falls through to the default.
                bool match = data.KeyContains ? key.Contains(rule, StringComparison.Ordinal) : string.Equals(key, rule, StringComparison.Ordinal);
                if (match) return data.Resolution;
            }
            return DEFAULT_CONFLICT_RESOLUTION;
        }

        /// <summary>
        /// Matches the exact key unless keyContains is passed. A second rule for the same string
        /// throws an ArgumentException instead of replacing the first.
        /// </summary>
        private static void Add(string key, ConflictResolution resolution, bool keyContains = false)
            => syncPreferences.Add(key, new KeyData(resolution, keyContains));
    }
}
