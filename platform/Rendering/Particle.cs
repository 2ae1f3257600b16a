using System.Numerics;

namespace Platform.Rendering;

/// <summary>One live particle (world space).</summary>
public struct Particle
{
    /// <summary>World position in metres.</summary>
    public Vector3 position;
    /// <summary>Velocity in metres per second.</summary>
    public Vector3 velocity;
    /// <summary>Seconds lived so far.</summary>
    public float age;
    /// <summary>Seconds it lives in all.</summary>
    public float lifetime;
    /// <summary>Size at birth in metres.</summary>
    public float size;
    /// <summary>Fraction of its life used, 0..1.</summary>
    public readonly float Life01 => lifetime <= 0 ? 1f : Math.Clamp(age / lifetime, 0f, 1f);
}
