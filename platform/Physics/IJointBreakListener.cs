namespace Platform.Physics;

/// <summary>Implemented by a component that wants to hear when a <see cref="Joint"/> on its object breaks.</summary>
public interface IJointBreakListener
{
    /// <summary>Called once after the joint broke and was removed; <paramref name="breakForce"/> is the load that broke it (N, or N·m for torque).</summary>
    void OnJointBreak(float breakForce);
}
