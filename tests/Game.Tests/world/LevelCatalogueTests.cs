/*
 * Checks how the level catalogue finds, filters and chooses levels, and how saved player data
 * bears on its answers. Most tests build a small catalogue of seven records in memory, while the
 * last loads the shipped one and compares it with the event and text files it refers to.
 * Selections, unlocks and hidden flags go through the static PlayerData: a test stores a value
 * there, asks the catalogue, and in some cases reads back what the catalogue has stored in turn.
 */
using Game.Core;
using Game.Tests.Core;
using Game.World;

namespace Game.Tests.World;

public sealed class LevelCatalogueTests : IDisposable
{
    private readonly HeadlessWorld world = new(quiet: true);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The defaults give a shown level for both modes that is unlocked from the start, so a call
    /// names only what differs. Music and text key follow from the id: City gets
    /// event:/Music/Level/City and the key city.
    /// </summary>
    private static LevelDataObject Record(LevelName id, LevelType type = LevelType.Both, bool unlocked = true, bool hidden = false, bool isDefault = false)
        => new() { id = id, type = type, unlockedByDefault = unlocked, hidden = hidden, defaultLevel = isDefault, localizationKey = id.ToString().ToLowerInvariant(), music = "event:/Music/Level/" + id };

    // The arena first and unmarked, the city marked default, one of each type after them.
    private static LevelDataLibrary Catalogue() => new()
    {
        Levels =
        {
            Record(LevelName.StuntArena),
            Record(LevelName.City, isDefault: true),
            Record(LevelName.Techtropolis, unlocked: false),
            Record(LevelName.TestZone, LevelType.Singleplayer, hidden: true),
            Record(LevelName.Blockfort, LevelType.Multiplayer),
            Record(LevelName.Forge, LevelType.Singleplayer),
            Record(LevelName.Halfpipe, LevelType.Both, hidden: true),
        },
    };

    [Fact]
    public void The_default_is_the_first_marked_record_or_the_arena_when_none_is_marked()
    {
        var lib = Catalogue();
        Assert.Equal(LevelName.City, lib.DefaultLevel());
        // The second marked record goes to the end, so City at index 1 must still win.
        lib.Levels.Add(Record(LevelName.Sonic, isDefault: true));
        Assert.Equal(LevelName.City, lib.DefaultLevel());
        foreach (var l in lib.Levels) l.defaultLevel = false;
        // With no marks left, Forge at index 0 pushes the arena to second place. The arena must
        // therefore be chosen by its id, not for being first.
        lib.Levels.Insert(0, Record(LevelName.Forge));
        Assert.Equal(LevelName.StuntArena, lib.DefaultLevel());
    }

    [Fact]
    public void Lookups_by_index_and_name_fall_back_as_level_select_expects()
    {
        var lib = Catalogue();
        // An index just outside either end, -1 or 7 here, gives the first record, whereas a name
        // without a record gives null.
        Assert.Same(lib.Levels[0], lib.GetLevelData(-1));
        Assert.Same(lib.Levels[0], lib.GetLevelData(lib.Levels.Count));
        Assert.Same(lib.Levels[2], lib.GetLevelData(2));
        Assert.Null(lib.GetLevelData(LevelName.CityPrototype));
        // A new record that merely shares City's id is not found: a matching id is not enough for
        // GetIndexOf.
        Assert.Equal(-1, lib.GetIndexOf(Record(LevelName.City)));
        Assert.Equal(1, lib.GetIndexOf(lib.Levels[1]));
        Assert.Null(lib.GetMusicEvent(LevelName.Random));
        Assert.Null(lib.GetImage(LevelName.Random));
        Assert.Equal("event:/Music/Level/City", lib.GetMusicEvent(LevelName.City));
        Assert.False(lib.IsSetup(LevelName.None));
    }

    [Theory]
    [InlineData(LevelName.CityPrototype, LevelName.City)] // no record: the default is stored
    [InlineData(LevelName.Blockfort, LevelName.City)]     // multiplayer only: back to the default
    [InlineData(LevelName.Halfpipe, LevelName.Halfpipe)]  // both, even hidden: kept
    [InlineData(LevelName.Techtropolis, LevelName.Techtropolis)] // locked: kept
    [InlineData(LevelName.TestZone, LevelName.TestZone)]
    [InlineData(LevelName.City, LevelName.City)]
    public void The_single_player_level_repairs_only_a_missing_or_multiplayer_only_selection(LevelName saved, LevelName expected)
    {
        PlayerData.SelectedLevel = (int)saved;
        Assert.Equal(expected, Catalogue().GetSinglePlayerLevelToLoad());
        // The choice is stored as well as returned. A saved Blockfort returns City and leaves City
        // as the selected level.
        Assert.Equal((int)expected, PlayerData.SelectedLevel);
    }

    /// <summary>
    /// A level needs a record, a type that allows multiplayer, to be playable and to be shown. Each
    /// refused level that has a record fails on one point alone, so a dropped condition shows up as
    /// one failing case.
    /// </summary>
    [Theory]
    [InlineData(LevelName.StuntArena, true)]
    [InlineData(LevelName.Blockfort, true)]
    [InlineData(LevelName.Forge, false)]        // single-player, unlocked
    [InlineData(LevelName.Halfpipe, false)]     // both, hidden
    [InlineData(LevelName.Techtropolis, false)] // both, locked
    [InlineData(LevelName.Random, false)]       // no record
    public void Multiplayer_offers_playable_shown_levels_of_the_right_type(LevelName level, bool available)
        => Assert.Equal(available, Catalogue().IsAvailableInMultiplayer(level));

    [Fact]
    public void Unlocking_by_default_makes_a_level_playable_but_not_unlocked()
    {
        var lib = Catalogue();
        // Playable and unlocked are two questions. The record's own default is enough for the
        // first, while IsUnlocked stays false until UnlockLevel has stored the level, which then
        // makes both true for Techtropolis.
        Assert.True(lib.GetLevelData(LevelName.StuntArena)!.Playable);
        Assert.False(lib.IsUnlocked(LevelName.StuntArena));
        Assert.False(lib.GetLevelData(LevelName.Techtropolis)!.Playable);
        PlayerData.UnlockLevel(LevelName.Techtropolis);
        Assert.True(lib.GetLevelData(LevelName.Techtropolis)!.Playable);
        Assert.True(lib.IsUnlocked(LevelName.Techtropolis));
        Assert.False(lib.IsUnlocked(LevelName.CityPrototype));
    }

    [Fact]
    public void A_saved_hidden_flag_is_dropped_for_a_level_the_catalogue_no_longer_hides()
    {
        var lib = Catalogue();
        PlayerData.SetLevelHidden(LevelName.City, true);
        PlayerData.SetLevelHidden(LevelName.Halfpipe, true);
        Assert.False(lib.IsHidden(LevelName.City));
        // The stored flag is read only after the catalogue has been asked, so this checks that the
        // saved true no longer holds, and not just that the answer was right.
        Assert.False(PlayerData.IsLevelHidden(LevelName.City, true));
        // Halfpipe has both a hidden record and a saved true; TestZone has the hidden record
        // alone. Either way the level counts as hidden.
        Assert.True(lib.IsHidden(LevelName.Halfpipe));
        Assert.True(lib.IsHidden(LevelName.TestZone));

        // Another part of the game shows a hidden level by storing false; the catalogue then shows it.
        PlayerData.SetLevelHidden(LevelName.TestZone, false);
        Assert.False(lib.IsHidden(LevelName.TestZone));
    }

    [Fact]
    public void The_shipped_catalogue_lists_every_level_with_a_scene_with_texts_music_and_prices()
    {
        var lib = LevelDataLibrary.Load();
        Assert.Empty(world.Errors);
        var ids = lib.Levels.Select(l => l.id).ToList();
        Assert.Equal(ids.Distinct().Count(), ids.Count);
        foreach (var level in new[] { LevelName.StuntArena, LevelName.SkatePark, LevelName.TestZone, LevelName.City, LevelName.Blockfort,
                     LevelName.Sonic, LevelName.Wall, LevelName.Playroom, LevelName.Techtropolis, LevelName.Forge, LevelName.Halfpipe })
            Assert.Contains(level, ids);
        Assert.DoesNotContain(LevelName.None, ids);
        Assert.DoesNotContain(LevelName.Random, ids);
        Assert.DoesNotContain(LevelName.CityPrototype, ids);

        Assert.Equal(LevelName.StuntArena, lib.DefaultLevel());
        Assert.NotNull(lib.GetImage(LevelName.StuntArena));
        Assert.NotNull(lib.GetImage(LevelName.City));
        Assert.Equal(new[] { LevelName.TestZone }, lib.Levels.Where(l => l.hidden).Select(l => l.id));
        // Sorting goes by enum value, so the expected list must follow the order of LevelName and
        // not that of the catalogue.
        var purchasable = lib.Levels.Where(l => l.canPurchase).Select(l => l.id).OrderBy(l => l).ToArray();
        Assert.Equal(new[] { LevelName.SkatePark, LevelName.City, LevelName.Techtropolis, LevelName.Forge }, purchasable);
        foreach (var l in purchasable)
        {
            // A level put up for sale must start locked and have a price above zero in Coins, and
            // it must be added to the list above.
            Assert.False(lib.GetLevelData(l)!.unlockedByDefault);
            Assert.True(Coins.LevelPrice(l) > 0);
        }

        // Both files are searched as plain text, so spacing counts: the event entry needs exactly
        // one blank after the colon, and the key nothing but its name between the tags.
        string events = File.ReadAllText(Path.Combine(Platform.Scenes.ContentPaths.Audio, "events.json"));
        string texts = File.ReadAllText(Path.Combine(Platform.Scenes.ContentPaths.Resources, "Localization", "game-library.xml"));
        foreach (var l in lib.Levels)
        {
            Assert.False(string.IsNullOrEmpty(l.music), l.id + " has no music");
            Assert.Contains("\"path\": \"" + l.music + "\"", events);
            Assert.Contains("<Key>levelselect-level-name-" + l.localizationKey + "</Key>", texts);
            // A preview may be left out, but one that is named must exist under the resources
            // folder.
            if (l.preview is not null) Assert.True(File.Exists(Path.Combine(Platform.Scenes.ContentPaths.Resources, l.preview)), l.preview);
        }
    }
}
