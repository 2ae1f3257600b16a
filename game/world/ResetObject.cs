using Platform.Scenes;

namespace Game.World;

/// <summary>
/// A level object with per-run state. The level asks each to record its starting state once, when the level wakes,
/// and to restore it at every level reset; restoring twice leaves the same state as once.
/// </summary>
public abstract class ResetObject : Component
{
    /// <summary>Records the starting state. May run before the object's own start, so it gathers what it needs itself.</summary>
    public abstract void Save();

    /// <summary>Restores the recorded state.</summary>
    public abstract void Load();
}
