using Game.Core;

namespace Game.World;

/// <summary>
/// One level's record in the catalogue. The record is data and never changes at run time; what the player changes
/// (unlocks, the hidden flag) lives in the player data under the level's name.
/// </summary>
public sealed class LevelDataObject
{
    /// <summary>Suffix of the level's text key: level select shows "levelselect-level-name-" + this.</summary>
    public string localizationKey = "";
    /// <summary>Marks the default level; the first record so marked wins.</summary>
    public bool defaultLevel;
    public LevelName id;
    public LevelType type;
    /// <summary>The level's preview picture, a file under the resources folder ("Levels/StuntArena.png").</summary>
    public string? preview;
    /// <summary>Playable without being unlocked.</summary>
    public bool unlockedByDefault;
    /// <summary>While locked, level select offers it for coins at the wallet's level price.</summary>
    public bool canPurchase;
    /// <summary>Hidden unless the saved hidden flag says otherwise.</summary>
    public bool hidden;
    /// <summary>The audio event of the level's music.</summary>
    public string? music;

    /// <summary>Unlocked by default or unlocked by the player.</summary>
    public bool Playable => unlockedByDefault || PlayerData.LevelUnlocked(id);

    /// <summary>
    /// The saved hidden flag, defaulting to the record's. A saved "hidden" for a level the catalogue no longer hides is
    /// rewritten to false first, so an old save never keeps a level out of sight.
    /// </summary>
    public bool IsHidden
    {
        get
        {
            if (PlayerData.IsLevelHidden(id, hidden) && !hidden) PlayerData.SetLevelHidden(id, false);
            return PlayerData.IsLevelHidden(id, hidden);
        }
    }
}
