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
    // The box as last built, and its scaled size.
    private PlacedShape? placedBox;
    private Vector3 keptSize;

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
        // A box built again at the same size (a part that stops being a trigger, a body rebuilt round it) takes up the
        // shape it had, once its body has let go of it.
        if (placedBox is { RigidBody: null } kept && s == keptSize && c == kept.LocalCenter)
        {
            frame.Place(kept);
            kept.Renumber();
            output.Add(kept);
            return;
        }
        var placed = (PlacedShape)frame.Wrap(new BoxShape(s.X, s.Y, s.Z), c, Quaternion.Identity);
        (placedBox, keptSize) = (placed, s);
        output.Add(placed);
    }

    /// <summary>A copy builds its own box.</summary>
    protected internal override Component CloneForInstantiate()
    {
        var c = (BoxCollider)base.CloneForInstantiate();
        c.placedBox = null;
        return c;
    }
}
