namespace Game.Core;

public static partial class PlayerData
{
    public static partial class Keys
    {
        /// <summary>How a value changed on another device is combined with the local one.</summary>
        public enum ConflictResolution
        {
            KEEP_LOCAL = 0,
            KEEP_CLOUD = 1,
            HIGHER_IS_BETTER = 2,
            LOWER_IS_BETTER = 3,
        }

        /// <summary>A merge rule and whether it covers every key containing its string or only the exact key.</summary>
        public readonly record struct KeyData(ConflictResolution Resolution, bool KeyContains);
    }
}
