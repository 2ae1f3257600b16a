namespace Game.Core;

/// <summary>Career statistics; a value's name is part of its saved key ("careerStat_" + name).</summary>
public enum CareerStats
{
    None = 0,
    TotalJumps = 1,
    TotalWrecks = 2,
    TotalCarsUnlocked = 3,
}
