using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>One point of a chain a follow driver drives along: where to go next, how close counts as reached, how fast to go.</summary>
public sealed class VehicleWaypoint : Component
{
    public VehicleWaypoint? nextPoint;
    public float radius = 8f;
    /// <summary>Speed factor on the driver's own speed while heading here.</summary>
    public float speed = 1f;
}
