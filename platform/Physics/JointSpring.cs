namespace Platform.Physics;

/// <summary>A torsion spring of a <see cref="HingeJoint"/>.</summary>
public struct JointSpring
{
    /// <summary>Stiffness in N·m per radian away from <see cref="targetPosition"/>.</summary>
    public float spring;
    /// <summary>Damping in N·m per rad/s of relative spin.</summary>
    public float damper;
    /// <summary>Rest angle in degrees.</summary>
    public float targetPosition;
}
