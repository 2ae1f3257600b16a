using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>
/// A collider's primitive set in its place on the host body. It remembers where it sits on its collider, so a collider
/// that moves on its body (a steered or sprung part) is moved in place instead of being rebuilt, which keeps the
/// shape, its contacts and the body's mass untouched.
/// </summary>
internal sealed class PlacedShape : TransformedShape
{
    public PlacedShape(RigidBodyShape primitive, Vector3 localCenter, Quaternion localRotation, in JVector translation, in JMatrix transform)
        : base(primitive, translation, transform)
    {
        LocalCenter = localCenter;
        LocalRotation = localRotation;
        Radius = RadiusOf(primitive);
    }

    private static float RadiusOf(RigidBodyShape primitive)
    {
        primitive.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
        Vector3 min = box.Min, max = box.Max;
        return ((Vector3)(max - min) * 0.5f).Length() + ((min + max) * 0.5f).Length();
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    private static extern ref ulong IdOf(Shape shape);

    /// <summary>
    /// Gives a kept shape, taken up again, new ids for its primitive and its placing, in the order making them afresh
    /// would, and forgets its moves. The engine orders a shape's contacts by id, so the kept shape meets the world exactly
    /// as a new one would.
    /// </summary>
    public void Renumber()
    {
        IdOf(OriginalShape) = Jitter2.World.RequestId();
        IdOf(this) = Jitter2.World.RequestId();
        Placements = 0;
    }

    /// <summary>The primitive changed size in place: the reach follows it (the engine reads its bounds through it).</summary>
    public void Refitted()
    {
        Radius = RadiusOf(OriginalShape);
    }

    /// <summary>Centre of the primitive on its collider, in the collider's local space before scale.</summary>
    public Vector3 LocalCenter { get; }

    /// <summary>Turn of the primitive on its collider.</summary>
    public Quaternion LocalRotation { get; }

    /// <summary>How many times the shape was moved on its body (see <see cref="ShapeFrame.Place"/>).</summary>
    public int Placements { get; set; }

    /// <summary>Distance from the primitive's own origin to its farthest point, in metres.</summary>
    public float Radius { get; private set; }
}
