using System.Numerics;
using Platform.Physics;

namespace Game.Vehicle;

/// <summary>What one wheel's ground cast found this step.</summary>
[Serializable]
public sealed class WheelContact
{
    public bool grounded;
    public Collider? col;
    public Vector3 point;
    public Vector3 normal;
    /// <summary>Velocity of the wheel over the ground, in the wheel's local axes (x rolls, z slides).</summary>
    public Vector3 relativeVelocity;
    public float distance;
    public float surfaceFriction;
    public int surfaceType;
}
