namespace Game.Core;

/// <summary>The single-player menu mode, saved as <see cref="PlayerData.SelectedMode"/>.</summary>
public enum ModeName
{
    Time = 0,
    Free = 1,
    Multiplayer = 2,
}
