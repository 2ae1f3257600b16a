using System.Numerics;

namespace Platform.Physics;

/// <summary>One contact point of a <see cref="Collision"/>, seen from the object that receives the message.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, float separation, float impulse, Collider thisCollider, Collider otherCollider)
    {
        this.point = point;
        this.normal = normal;
        this.separation = separation;
        this.impulse = impulse;
        this.thisCollider = thisCollider;
        this.otherCollider = otherCollider;
    }

    /// <summary>World position of the contact (midway between the two surfaces).</summary>
    public Vector3 point { get; }

    /// <summary>Unit normal pointing from the other collider towards this one: the direction this object is pushed.</summary>
    public Vector3 normal { get; }

    /// <summary>Signed gap between the surfaces in metres; negative while they overlap.</summary>
    public float separation { get; }

    /// <summary>Normal impulse the solver applied at this point during the last step, in N·s (0 or more).</summary>
    public float impulse { get; }

    /// <summary>The receiver's collider.</summary>
    public Collider thisCollider { get; }

    /// <summary>The other collider.</summary>
    public Collider otherCollider { get; }
}
