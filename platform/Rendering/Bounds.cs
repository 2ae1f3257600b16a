using System.Numerics;

namespace Platform.Rendering;

/// <summary>An axis-aligned box given by its centre and half size (extents), in metres.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 extents)
{
    /// <summary>Full size along each axis.</summary>
    public Vector3 size => extents * 2f;
    /// <summary>Smallest corner.</summary>
    public Vector3 min => center - extents;
    /// <summary>Largest corner.</summary>
    public Vector3 max => center + extents;

    /// <summary>A box from two corners (in any order).</summary>
    public static Bounds FromMinMax(Vector3 a, Vector3 b)
    {
        var lo = Vector3.Min(a, b);
        var hi = Vector3.Max(a, b);
        return new((lo + hi) * 0.5f, (hi - lo) * 0.5f);
    }

    /// <summary>The smallest box holding every point; an empty span gives a zero box at the origin.</summary>
    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return default;
        Vector3 lo = points[0], hi = points[0];
        foreach (var p in points)
        {
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        return FromMinMax(lo, hi);
    }

    /// <summary>The smallest box holding both.</summary>
    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(min, other.min), Vector3.Max(max, other.max));

    /// <summary>True when the point lies inside or on the surface.</summary>
    public bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    /// <summary>The world-space box around this local box carried by a matrix (row-vector convention).</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return new(c, e);
    }
}
