namespace Platform.Physics;

/// <summary>
/// Surface properties of a collider. A collider without a material uses <see cref="Default"/> (friction 0.6, no bounce).
/// Changes take effect for contacts that start after them.
/// </summary>
public sealed class PhysicMaterial
{
    /// <summary>Material of colliders that have none: friction 0.6, bounciness 0, both averaged.</summary>
    public static readonly PhysicMaterial Default = new("Default");

    /// <summary>A material with no friction that wins every friction combination (for wheels and other sliding helpers).</summary>
    public static PhysicMaterial Frictionless() => new("Frictionless") { dynamicFriction = 0, staticFriction = 0, frictionCombine = PhysicMaterialCombine.Minimum };

    /// <summary>Creates a material with the defaults.</summary>
    public PhysicMaterial(string name = "Material") { this.name = name; }

    /// <summary>Name, for logs.</summary>
    public string name { get; set; }

    /// <summary>Friction coefficient while sliding, 0 or more. Default 0.6. This is the coefficient the solver uses.</summary>
    public float dynamicFriction { get; set; } = 0.6f;

    /// <summary>Friction coefficient at rest. Default 0.6. Kept for game code; the solver uses <see cref="dynamicFriction"/>.</summary>
    public float staticFriction { get; set; } = 0.6f;

    /// <summary>Restitution 0 (no bounce) to 1 (full bounce). Default 0.</summary>
    public float bounciness { get; set; }

    /// <summary>How friction combines with the other collider's. Default <see cref="PhysicMaterialCombine.Average"/>.</summary>
    public PhysicMaterialCombine frictionCombine { get; set; } = PhysicMaterialCombine.Average;

    /// <summary>How bounciness combines with the other collider's. Default <see cref="PhysicMaterialCombine.Average"/>.</summary>
    public PhysicMaterialCombine bounceCombine { get; set; } = PhysicMaterialCombine.Average;

    /// <summary>Combines two values with the stronger of two combine modes.</summary>
    public static float Combine(float a, PhysicMaterialCombine ma, float b, PhysicMaterialCombine mb)
    {
        var mode = (PhysicMaterialCombine)Math.Max((int)ma, (int)mb);
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}
