using Platform.Scenes;

namespace Game.World;

/// <summary>Marks a race track point that hangs in the air: it keeps its height and gets an air gate.</summary>
public sealed class WaypointData : Component
{
    public bool Midair;
}
