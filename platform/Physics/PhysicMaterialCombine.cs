namespace Platform.Physics;

/// <summary>
/// How the friction or bounciness of two touching colliders is combined. When the two differ, the one listed later
/// wins: <see cref="Average"/> &lt; <see cref="Minimum"/> &lt; <see cref="Multiply"/> &lt; <see cref="Maximum"/>.
/// </summary>
public enum PhysicMaterialCombine
{
    /// <summary>(a + b) / 2.</summary>
    Average,
    /// <summary>min(a, b).</summary>
    Minimum,
    /// <summary>a · b.</summary>
    Multiply,
    /// <summary>max(a, b).</summary>
    Maximum,
}
