namespace Game.Core;

/// <summary>The scenes of the build, by build index. Level scenes bear the names of their levels.</summary>
public enum Scenes
{
    Boot = 0,
    Main = 1,
    City = 2,
    SkatePark = 3,
    StuntArena = 4,
    Techtropolis = 5,
    Forge = 6,
    Blockfort = 7,
    Playroom = 8,
    Sonic = 9,
    Wall = 10,
    Halfpipe = 11,
    TestZone = 12,
}
