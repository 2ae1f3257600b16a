using System.Numerics;

namespace Game.Core;

/// <summary>An axis-aligned box in world space; the empty box has centre and size zero.</summary>
public readonly record struct BoundingBox(Vector3 center, Vector3 size)
{
    public static readonly BoundingBox Empty = new(Vector3.Zero, Vector3.Zero);

    public Vector3 min => center - size * 0.5f;
    public Vector3 max => center + size * 0.5f;
}
