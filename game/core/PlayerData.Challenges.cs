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

        public static string FormatChallengesCompletedString(LevelName level) => GetLevelPrefix(level) + CHALLENGE_COMPLETED;

        public static string FormatCurrentIndexString(ChallengeDesciptor descriptor)
            => GetLevelPrefix(LevelName.None) + CHALLENGE_INSTANCE_CURRENT_INDEX + "_" + descriptor.Hash;

        public static string FormatPendingKey(int index)
            => GetLevelPrefix(LevelName.None) + CHALLENGE_PENDING + "_" + index.ToString(CultureInfo.InvariantCulture);

        public static string FormatInstanceCurrentSeedKey(string hash, int instanceIndex)
            => GetLevelPrefix(LevelName.None) + CHALLENGE_INSTANCE_CURRENT_SEED + "_" + hash + "_" + instanceIndex.ToString(CultureInfo.InvariantCulture);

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
