namespace Game.Core;

public enum CheatType
{
    UnlockRainbowWheels = 0,
    Night = 1,
    UnlockHoverboard = 2,
    Xmas = 3,
    UnlockAllWheels = 4,
    UnlockAllNormalCars = 5,
    UnlockAllSecretCars = 6,
    GetCoins = 7,
    UnlockBowlArena = 8,
    Bouncy = 9,
    WeirdFont = 10,
    UnlimitedBoost = 11,
    UnlockCityArena = 12,
    UnlockAllSpoilers = 13,
    CinematicCamera = 14,
    NoDamage = 15,
    Pixelize = 16,
    UnlockAllStickers = 17,
    /// <summary>Marks that the cheat list was opened; never offered as a row.</summary>
    ShowCheatMenu = 18,
    UpgradeCarMax = 19,
    MoonGravity = 20,
    ResetCheats = 21,
    UnlockTechtropolis = 22,
    /// <summary>Lists the entries this platform normally leaves out.</summary>
    RemovePlatformRestriction = 24,
    UnlockForge = 25,
    BigWheels = 26,
    Rainbow = 27,
    ShowForge = 28,
    ShowTestZone = 29,
    UnlockCyberduck = 30,
    SuperSpeed = 32,
}
