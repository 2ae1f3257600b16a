using System.Numerics;
using Jitter2.Collision.Shapes;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>A capsule collider: a cylinder with half-sphere caps along one local axis.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 capCenter;
    private float capRadius = 0.5f;
    private float capHeight = 2f;
    private int capDirection = 1;

    /// <summary>Centre in the object's local space (metres before scale). Default zero. A non-finite value is ignored.</summary>
    public Vector3 center
    {
        get => capCenter;
        set { if (!value.IsFinite()) return; capCenter = value; Changed(); }
    }

    /// <summary>Radius in metres before scale. Default 0.5. A non-finite value is ignored.</summary>
    public float radius
    {
        get => capRadius;
        set { if (!float.IsFinite(value)) return; capRadius = value; Changed(); }
    }

    /// <summary>Length from cap end to cap end in metres before scale. Default 2. A height below twice the radius gives a sphere; a non-finite value is ignored.</summary>
    public float height
    {
        get => capHeight;
        set { if (!float.IsFinite(value)) return; capHeight = value; Changed(); }
    }

    /// <summary>Local axis of the capsule: 0 x, 1 y (default), 2 z. Other values read as 1.</summary>
    public int direction
    {
        get => capDirection;
        set { capDirection = value is >= 0 and <= 2 ? value : 1; Changed(); }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> output, bool meshAllowed)
    {
        var s = frame.Scale;
        float axisScale = capDirection switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float radialScale = capDirection switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = MathF.Max(MathF.Abs(capRadius) * radialScale, 0.001f);
        float length = MathF.Max(MathF.Abs(capHeight) * axisScale - 2f * r, 0f);
        // The physics capsule lies along y; turn it onto the asked axis.
        var turn = capDirection switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        RigidBodyShape prim = length > 0f ? new CapsuleShape(r, length) : new SphereShape(r);
        output.Add(frame.Wrap(prim, capCenter, turn));
    }
}
