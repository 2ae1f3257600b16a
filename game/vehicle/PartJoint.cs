using System.Numerics;

namespace Game.Vehicle;

/// <summary>One hinge a detachable part may hang on when it comes loose, in the part's own space.</summary>
public sealed class PartJoint
{
    public Vector3 hingeAnchor;
    public Vector3 hingeAxis = Vector3.UnitX;
    public bool useLimits;
    public float minLimit;
    public float maxLimit;
    public float bounciness;
    public bool useSpring;
    public float springTargetPosition;
    public float springForce;
    public float springDamper;
}
