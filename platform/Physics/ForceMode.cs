namespace Platform.Physics;

/// <summary>
/// How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> and its relatives turn a value into a change
/// of velocity. Every mode ends as a velocity change applied before the next physics step (see <see cref="Rigidbody"/>).
/// </summary>
public enum ForceMode
{
    /// <summary>A force in newtons (torque in N·m), continuous over one step: Δv = F·dt/m, Δω = I⁻¹·τ·dt.</summary>
    Force,
    /// <summary>An acceleration in m/s² (rad/s² for torque), continuous over one step, ignoring mass and inertia: Δv = a·dt, Δω = α·dt.</summary>
    Acceleration,
    /// <summary>An instantaneous impulse in N·s (N·m·s for torque): Δv = J/m, Δω = I⁻¹·L.</summary>
    Impulse,
    /// <summary>An instantaneous velocity change in m/s (rad/s for torque), ignoring mass and inertia.</summary>
    VelocityChange,
}
