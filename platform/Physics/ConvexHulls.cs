using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>
/// Refits a point-cloud hull in place with as many new points, so a dented car body takes its new shape without a new
/// hull (and its point arrays) each time. The hull comes out exactly as one made afresh from the same points would.
/// The engine keeps the points in private arrays, reached here by name: a test checks the refit against a fresh hull.
/// </summary>
internal static class ConvexHulls
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "supportMap")]
    private static extern ref VertexSupportMap SupportMapOf(PointCloudShape shape);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "xvalues")]
    private static extern ref float[] Xs(ref VertexSupportMap map);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "yvalues")]
    private static extern ref float[] Ys(ref VertexSupportMap map);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "zvalues")]
    private static extern ref float[] Zs(ref VertexSupportMap map);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "center")]
    private static extern ref JVector CenterOf(ref VertexSupportMap map);

    /// <summary>
    /// Writes the points into the hull and recomputes its bounds, mass and inertia. False (the hull untouched or no
    /// longer fit to use) when the count differs or the points enclose no volume: the caller then makes a new hull.
    /// </summary>
    public static bool TryRefit(PointCloudShape hull, ReadOnlySpan<JVector> points)
    {
        ref var map = ref SupportMapOf(hull);
        float[] xs = Xs(ref map), ys = Ys(ref map), zs = Zs(ref map);
        if (xs is null || xs.Length != points.Length || ys.Length != points.Length || zs.Length != points.Length) return false;
        var sum = JVector.Zero;
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            xs[i] = p.X;
            ys[i] = p.Y;
            zs[i] = p.Z;
            sum += p;
        }
        CenterOf(ref map) = sum * (1f / points.Length);
        try { hull.UpdateShape(); }
        catch (InvalidOperationException) { return false; }
        return true;
    }
}
