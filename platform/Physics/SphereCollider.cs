using System.Numerics;
using Jitter2.Collision.Shapes;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>A sphere collider; its radius is scaled by the largest axis of its object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 sphereCenter;
    private float sphereRadius = 0.5f;

    /// <summary>Centre in the object's local space (metres before scale). Default zero. A non-finite value is ignored.</summary>
    public Vector3 center
    {
        get => sphereCenter;
        set { if (!value.IsFinite()) return; sphereCenter = value; Changed(); }
    }

    /// <summary>Radius in metres before scale. Default 0.5. Values below 1 mm are raised to 1 mm; a non-finite value is ignored.</summary>
    public float radius
    {
        get => sphereRadius;
        set { if (!float.IsFinite(value)) return; sphereRadius = value; Changed(); }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> output, bool meshAllowed)
    {
        float r = MathF.Max(MathF.Abs(sphereRadius) * frame.MaxScale, 0.001f);
        output.Add(frame.Wrap(new SphereShape(r), sphereCenter, Quaternion.Identity));
    }
}
