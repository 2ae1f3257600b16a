using Game.Core;

namespace Game.Stunts;

/// <summary>
/// The channel through which every countable action flows to the challenges. This is the reporting core only: the
/// cumulative amounts per player and the events. Stunt tuning and the any-direction fold come with the stunt hub.
/// </summary>
public sealed class StuntManager : Singleton<StuntManager>
{
    public delegate void DoStuntDelegate(int player, ChallengeActionType type, int amount, int deltaAmount);
    public delegate void OnStuntCompleteDelegate(int player, ChallengeActionType type);
    public delegate void OnResetDelegate(int player, ChallengeCondition condition);

    public event DoStuntDelegate? OnStunt;
    public event OnStuntCompleteDelegate? OnStuntComplete;
    public event OnResetDelegate? OnReset;

    private static Dictionary<ChallengeActionType, int>[] stuntAmountTables = NewTables();

    public static void ClearStuntAmountTables() => stuntAmountTables = NewTables();

    private static Dictionary<ChallengeActionType, int>[] NewTables()
        => new[] { new Dictionary<ChallengeActionType, int>(), new(), new(), new() };

    public static void NotifyStunt(int player, ChallengeActionType type, int amount)
    {
        int delta = GetSetDeltaAmount(player, type, amount);
        Instance?.OnStunt?.Invoke(player, type, amount, delta);
    }

    public static void NotifyStuntComplete(int player, ChallengeActionType type)
    {
        if (player is >= 0 and < 4) stuntAmountTables[player].Remove(type);
        Instance?.OnStuntComplete?.Invoke(player, type);
    }

    public static void NotifyLandOnWheels(int player) => Instance?.OnReset?.Invoke(player, ChallengeCondition.LandOnWheels);

    public static int GetSetDeltaAmount(int player, ChallengeActionType type, int amount)
    {
        if (player is < 0 or >= 4) return amount;
        var table = stuntAmountTables[player];
        if (table.TryGetValue(type, out int stored))
        {
            table[type] = amount;
            return Math.Max(0, amount - stored);
        }
        table[type] = amount;
        return amount;
    }
}
