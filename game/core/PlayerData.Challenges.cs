using System.Globalization;
using Game.Stunts.Challenges;
using Platform.Scenes;
using static Game.Core.PlayerData.Keys;

namespace Game.Core;

public static partial class PlayerData
{
    /// <summary>
    /// Saved state of level challenges. Keys carry a level prefix: none for the stunt arena (its keys predate the other
    /// levels), the level's name and "_" otherwise. Everything but the completed count works on the selected level.
    /// </summary>
    public static class Challenges
    {
        public const int SeedRange = 9999999;

        public static string GetLevelPrefix(LevelName level)
        {
            if (level == LevelName.None) level = (LevelName)SelectedLevel;
            return level == LevelName.StuntArena ? "" : level + "_";
        }

        public static string FormatChallengesCompletedString(LevelName level) => Key(level, CHALLENGE_COMPLETED, null, NoNumber);

        public static string FormatCurrentIndexString(ChallengeDesciptor descriptor)
            => Key(LevelName.None, CHALLENGE_INSTANCE_CURRENT_INDEX, descriptor.Hash, NoNumber);

        public static string FormatPendingKey(int index) => Key(LevelName.None, CHALLENGE_PENDING, null, index);

        public static string FormatInstanceCurrentSeedKey(string hash, int instanceIndex)
            => Key(LevelName.None, CHALLENGE_INSTANCE_CURRENT_SEED, hash, instanceIndex);

        // Each key is put together once and kept, so a challenge finished in play writes the keys it was dealt with
        // without building them again: a level prefix, the name, then "_" and the hash and "_" and the number where
        // the key has them.
        private const int NoNumber = int.MinValue;
        private static readonly Dictionary<(LevelName level, string name, string? hash, int index), string> keys = new();
        private static readonly Lock keysLock = new();

        private static string Key(LevelName level, string name, string? hash, int index)
        {
            if (level == LevelName.None) level = (LevelName)SelectedLevel;
            var parts = (level, name, hash, index);
            lock (keysLock)
            {
                if (keys.TryGetValue(parts, out var known)) return known;
                string key = GetLevelPrefix(level) + name;
                if (hash is not null) key += "_" + hash;
                if (index != NoNumber) key += "_" + index.ToString(CultureInfo.InvariantCulture);
                keys[parts] = key;
                return key;
            }
        }

        public static int GetCompletedChallengesCount(LevelName level) => GetInt(FormatChallengesCompletedString(level), 0);

        public static int IncrementChallengesCompleted()
        {
            string key = FormatChallengesCompletedString(LevelName.None);
            int count = GetInt(key, 0) + 1;
            SetInt(key, count);
            return count;
        }

        public static int GetInstanceIndex(ChallengeDesciptor descriptor) => GetInt(FormatCurrentIndexString(descriptor), 0);
        public static void SetInstanceIndex(ChallengeDesciptor descriptor, int index) => SetInt(FormatCurrentIndexString(descriptor), index);

        public static string GetPendingChallengeHash(int index) => GetString(FormatPendingKey(index), "");
        public static void SetPendingChallengeHash(int index, string hash) => SetString(FormatPendingKey(index), hash);
        public static void DeletePendingChallengeHash(int index) => DeleteKey(FormatPendingKey(index));

        /// <summary>The instance's seed; a missing one is drawn (0 to 9,999,998) and stored, so it stays fixed until deleted.</summary>
        public static int GetChallengeSeed(string hash, int instanceIndex)
            => GetInt(FormatInstanceCurrentSeedKey(hash, instanceIndex), Rng.Range(0, SeedRange));

        public static void SetChallengeSeed(string hash, int instanceIndex, int seed) => SetInt(FormatInstanceCurrentSeedKey(hash, instanceIndex), seed);
        public static void DeleteChallengeSeed(string hash, int instanceIndex) => DeleteKey(FormatInstanceCurrentSeedKey(hash, instanceIndex));
    }
}
