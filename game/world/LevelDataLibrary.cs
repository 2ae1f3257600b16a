using Game.Core;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// The level catalogue: every level the game knows, in level-select order. It answers which level single-player play
/// loads, which is the default, which may be drawn for a multiplayer round and what music and picture go with each.
/// It is read from the resource "LevelDataLibrary" and never changed at run time.
/// </summary>
public sealed class LevelDataLibrary
{
    public const string ResourceName = "LevelDataLibrary";

    public List<LevelDataObject> Levels = new();

    /// <summary>
    /// The shipped catalogue. A missing or broken file is logged and gives a catalogue holding only the arena, so the
    /// game still has a level to start in.
    /// </summary>
    public static LevelDataLibrary Load()
    {
        var library = Resources.Load<LevelDataLibrary>(ResourceName);
        if (library is not null && library.Levels.Count > 0) return library;
        Log.Error("LevelDataLibrary - no level records in resource '" + ResourceName + "'; only the stunt arena is offered.");
        return new LevelDataLibrary
        {
            Levels = { new LevelDataObject { localizationKey = "stuntarena", defaultLevel = true, id = LevelName.StuntArena, type = LevelType.Both, unlockedByDefault = true } },
        };
    }

    /// <summary>The record at an index; an index outside the list gives the first record.</summary>
    public LevelDataObject GetLevelData(int index) => index >= 0 && index < Levels.Count ? Levels[index] : Levels[0];

    /// <summary>The first record of the name, or null.</summary>
    public LevelDataObject? GetLevelData(LevelName level)
    {
        foreach (var l in Levels)
            if (l.id == level) return l;
        return null;
    }

    public int GetIndexOf(LevelDataObject record) => Levels.IndexOf(record);

    public bool IsSetup(LevelName level) => GetLevelData(level) is not null;

    /// <summary>The first record marked default, else the stunt arena.</summary>
    public LevelName DefaultLevel()
    {
        foreach (var l in Levels)
            if (l.defaultLevel) return l.id;
        return LevelName.StuntArena;
    }

    /// <summary>
    /// The level single-player play loads: the selected level, unless it has no record or is multiplayer-only, in
    /// which case the default level is stored as the selection. A locked or hidden selection is returned as it is.
    /// </summary>
    public LevelName GetSinglePlayerLevelToLoad()
    {
        var d = DefaultLevel();
        if (!IsSetup((LevelName)PlayerData.SelectedLevel)) PlayerData.SelectedLevel = (int)d;
        var selected = (LevelName)PlayerData.SelectedLevel;
        if (selected == d || IsMultiplayerOnly(selected))
        {
            if (selected != d) PlayerData.SelectedLevel = (int)d;
            selected = d;
        }
        return selected;
    }

    public bool IsMultiplayerOnly(LevelName level) => GetLevelData(level) is { type: LevelType.Multiplayer };

    public bool IsAvailableInMultiplayer(LevelName level)
        => GetLevelData(level) is { } l && l.Playable && !l.IsHidden && l.type is LevelType.Multiplayer or LevelType.Both;

    /// <summary>The record's hidden state; a name without a record counts as hidden, so nothing offers it.</summary>
    public bool IsHidden(LevelName level) => GetLevelData(level)?.IsHidden ?? true;

    /// <summary>The saved unlock flag alone; being unlocked by default does not count.</summary>
    public bool IsUnlocked(LevelName level) => IsSetup(level) && PlayerData.LevelUnlocked(level);

    public string? GetImage(LevelName level) => GetLevelData(level)?.preview;

    public string? GetMusicEvent(LevelName level) => GetLevelData(level)?.music;
}
