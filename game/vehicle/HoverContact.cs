using System.Numerics;
using Platform.Physics;

namespace Game.Vehicle;

/// <summary>What a hover wheel's cast found below it this step.</summary>
public sealed class HoverContact
{
    public bool grounded;
    public Collider? col;
    public Vector3 point;
    public Vector3 normal = Vector3.UnitY;
    public Vector3 relativeVelocity;
    public float distance;
}
