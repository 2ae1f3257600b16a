namespace Game.Core;

/// <summary>The local multiplayer mode, saved as <see cref="PlayerData.MultiplayerSelectedMode"/>.</summary>
public enum MultiplayerModeName
{
    ScoreAttack = 0,
    CaptureTheCrown = 1,
    Virus = 2,
    Baja = 3,
    Freeroam = 4,
    Party = 5,
}
