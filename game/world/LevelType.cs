namespace Game.World;

/// <summary>In which play a level is offered.</summary>
public enum LevelType
{
    Singleplayer = 0,
    Multiplayer = 1,
    Both = 2,
}
