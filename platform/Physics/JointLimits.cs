namespace Platform.Physics;

/// <summary>Angle limits of a <see cref="HingeJoint"/>, in degrees relative to the pose when the joint was made.</summary>
public struct JointLimits
{
    /// <summary>Lowest angle in degrees (−180..0 typical).</summary>
    public float min;
    /// <summary>Highest angle in degrees.</summary>
    public float max;
    /// <summary>0 (stops dead) to 1 (bounces back at full speed) when a limit is hit.</summary>
    public float bounciness;
}
