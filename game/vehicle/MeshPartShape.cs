namespace Game.Vehicle;

/// <summary>The shapes a car mesh is put together from.</summary>
public enum MeshPartShape
{
    Box,
    RoundedBox,
    Cylinder,
    Sphere,
    Wedge,
    Ramp,
}
