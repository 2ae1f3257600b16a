namespace Game.Core;

/// <summary>The levels. A value's name is its scene's name and the level part of saved keys, so names never change.</summary>
public enum LevelName
{
    None = 0,
    StuntArena = 1,
    SkatePark = 2,
    TestZone = 3,
    City = 4,
    CityPrototype = 5,
    Blockfort = 6,
    Sonic = 7,
    Wall = 8,
    Playroom = 9,
    Random = 10,
    Techtropolis = 11,
    Forge = 12,
    Halfpipe = 13,
}
