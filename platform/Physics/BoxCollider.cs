using System.Numerics;
using Jitter2.Collision.Shapes;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>A box collider, scaled by its object's world scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 boxCenter;
    private Vector3 boxSize = Vector3.One;
    internal bool sizeFromGeometry;
    internal bool centerFromGeometry;

    /// <summary>Centre of the box in the object's local space (metres before scale). Default zero. A non-finite value is ignored.</summary>
    public Vector3 center
    {
        get => boxCenter;
        set { if (!value.IsFinite()) return; boxCenter = value; centerFromGeometry = false; Changed(); }
    }

    /// <summary>Full size along each local axis (metres before scale). Default (1, 1, 1). Values below 1 mm are raised to 1 mm; a non-finite value is ignored.</summary>
    public Vector3 size
    {
        get => boxSize;
        set { if (!value.IsFinite()) return; boxSize = value; sizeFromGeometry = false; Changed(); }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> output, bool meshAllowed)
    {
        Vector3 s = boxSize, c = boxCenter;
        if ((sizeFromGeometry || centerFromGeometry) && GetComponent<PrimitiveGeometry>() is { } g)
        {
            if (sizeFromGeometry) s = g.size;
            if (centerFromGeometry) c = g.center;
        }
        s = Vector3.Max(Vector3.Abs(s) * frame.Scale, new Vector3(0.001f));
        output.Add(frame.Wrap(new BoxShape(s.X, s.Y, s.Z), c, Quaternion.Identity));
    }
}
