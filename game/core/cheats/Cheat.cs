using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// The cheat switches of this run. A one-shot cheat acts once when chosen and is never kept; a lasting cheat stays on
/// until everything is reset, and the systems it changes ask <see cref="IsActive"/>. Nothing here is saved, so every
/// start of the game begins without cheats.
/// </summary>
public static class Cheat
{
    private const PlatformDependent.Platform None = 0;
    private const PlatformDependent.Platform Switch = PlatformDependent.Platform.NintendoSwitch;

    private static readonly CheatData[] codes =
    {
        new(CheatType.UnlockRainbowWheels, true, false, None),
        new(CheatType.UnlockHoverboard, true, false, None),
        new(CheatType.UnlockAllWheels, true, true, Switch),
        new(CheatType.UnlockAllSpoilers, true, true, Switch),
        new(CheatType.UnlockAllStickers, true, false, None),
        new(CheatType.UnlockAllNormalCars, true, true, Switch),
        new(CheatType.UnlockAllSecretCars, true, true, Switch),
        new(CheatType.UnlockBowlArena, true, true, Switch),
        new(CheatType.UnlockCityArena, true, true, Switch),
        new(CheatType.UnlockTechtropolis, true, true, Switch),
        new(CheatType.UnlockForge, true, true, PlatformDependent.AllPlatforms),
        new(CheatType.UpgradeCarMax, true, false, None),
        new(CheatType.GetCoins, true, true, Switch),
        new(CheatType.Night, false, true, None),
        new(CheatType.Xmas, false, false, None),
        new(CheatType.Bouncy, false, true, None),
        new(CheatType.WeirdFont, false, true, None),
        new(CheatType.UnlimitedBoost, false, true, None),
        new(CheatType.CinematicCamera, false, true, None),
        new(CheatType.NoDamage, false, true, None),
        new(CheatType.Pixelize, false, true, None),
        new(CheatType.MoonGravity, false, true, None),
        new(CheatType.BigWheels, false, true, None),
        new(CheatType.Rainbow, false, true, None),
        new(CheatType.ResetCheats, false, true, None),
        new(CheatType.RemovePlatformRestriction, false, false, None),
        new(CheatType.ShowForge, true, false, None),
        new(CheatType.ShowTestZone, true, false, None),
        new(CheatType.UnlockCyberduck, true, false, None),
        new(CheatType.SuperSpeed, false, true, None),
    };

    private static readonly List<CheatType> activeCodes = new();

    // Tests restart the runtime to stand for a new start of the game.
    static Cheat() => Runtime.ResetHooks += ResetAll;

    /// <summary>The whole table, in its order.</summary>
    public static IReadOnlyList<CheatData> Codes => codes;

    /// <summary>The lasting cheats switched on, in the order they were.</summary>
    public static IReadOnlyList<CheatType> ActiveCodes => activeCodes;

    public static bool IsActive(CheatType cheat) => activeCodes.Contains(cheat);

    /// <summary>Scores are posted only while this is false.</summary>
    public static bool AnyCheatActive() => activeCodes.Count > 0;

    public static bool IsOnlyCheatMenuActive() => activeCodes.Count == 1 && activeCodes[0] == CheatType.ShowCheatMenu;

    public static void RemoveCheat(CheatType cheat) => activeCodes.Remove(cheat);

    public static void ResetAll() => activeCodes.Clear();

    /// <summary>The entries offered here, in table order: every entry once platform limits are lifted.</summary>
    public static IEnumerable<CheatData> AllCodes
    {
        get
        {
            bool all = IsActive(CheatType.RemovePlatformRestriction);
            return codes.Where(c => all || !IsExcludedHere(c)).ToArray();
        }
    }

    // An entry without excluded platforms is offered everywhere, also before the platform is known.
    private static bool IsExcludedHere(CheatData c)
        => c.ExcludedPlatforms != None && PlatformDependent.IsOnPlatform(c.ExcludedPlatforms);

    public static CheatData? Find(CheatType cheat) => Array.Find(codes, c => c.Type == cheat);

    /// <summary>
    /// Chooses a cheat: a one-shot one reports its activation and is not kept; a lasting one is switched on, or
    /// reported as already on. A type without a table entry counts as lasting.
    /// </summary>
    public static void Activate(CheatType cheat, Action<CheatType>? onActivated, Action<CheatType>? onAlreadyActive)
    {
        if (Find(cheat) is { OneShot: true })
        {
            onActivated?.Invoke(cheat);
            return;
        }
        if (IsActive(cheat))
        {
            onAlreadyActive?.Invoke(cheat);
            return;
        }
        activeCodes.Add(cheat);
        onActivated?.Invoke(cheat);
    }
}
