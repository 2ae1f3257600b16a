namespace Game.Core;

/// <summary>A car's ownership, saved as an int under "status_" + car id.</summary>
public enum CarStatus
{
    Locked = 0,
    Unlockable = 1,
    Unlocked = 2,
}
