using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>Where a collider sits in its host body's frame: position, rotation and the collider's world scale.</summary>
internal readonly struct ShapeFrame
{
    public ShapeFrame(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Position = position;
        Rotation = rotation;
        Scale = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
    }

    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public Vector3 Scale { get; }

    public float MaxScale => MathF.Max(Scale.X, MathF.Max(Scale.Y, Scale.Z));

    /// <summary>A collider-local point (already scaled or not) in the host frame.</summary>
    public Vector3 Point(Vector3 local) => Position + Vector3.Transform(local * Scale, Rotation);

    /// <summary>Wraps a primitive placed at a collider-local centre with an extra local rotation.</summary>
    public RigidBodyShape Wrap(RigidBodyShape primitive, Vector3 localCenter, Quaternion localRotation)
    {
        var rot = Quaternion.Normalize(Rotation * localRotation);
        JVector t = Point(localCenter);
        return new PlacedShape(primitive, localCenter, localRotation, t, JMatrix.CreateFromQuaternion(rot));
    }

    /// <summary>Moves a wrapped primitive to where this frame puts it; its size (and so the frame's scale) must be unchanged.</summary>
    public void Place(PlacedShape shape)
    {
        shape.Translation = Point(shape.LocalCenter);
        shape.Transformation = JMatrix.CreateFromQuaternion(Quaternion.Normalize(Rotation * shape.LocalRotation));
        shape.Placements++;
    }

    /// <summary>Puts a wrapped primitive that was refitted in place (new size, same identity) where this frame puts it.</summary>
    public void Refit(PlacedShape shape)
    {
        Place(shape);
        shape.Refitted();
    }

    /// <summary>How far the farthest point of the wrapped primitive lies from the collider's origin, in metres.</summary>
    public float Reach(PlacedShape shape) => (shape.LocalCenter * Scale).Length() + shape.Radius;
}
