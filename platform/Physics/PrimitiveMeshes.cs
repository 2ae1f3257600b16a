/*
 * Turns a primitive's shape, size and centre into vertex and index arrays, three indices per
 * triangle. Build lays the solid out around the origin from its half extents, shifts the vertices
 * by the centre, then hands both lists to FixWinding. The cases may therefore list a triangle's
 * corners in either order, as long as the solid is convex.
 */
using System.Numerics;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>
/// Triangle meshes of the primitive level shapes, in the object's local space, wound counter-clockwise seen from
/// outside (the side physics collides with). Every shape is convex, so winding is fixed against the centroid.
/// </summary>
internal static class PrimitiveMeshes
{
    /// <summary>
    /// Sides around a cylinder or sphere.
    /// </summary>
    private const int Segments = 16;
    /// <summary>
    /// Latitude bands from pole to pole, leaving 7 vertex rings between the poles: a sphere has 7 *
    /// 16 + 2 = 114 vertices.
    /// </summary>
    private const int Rings = 8;

    public static void Build(PrimitiveGeometry g, out Vector3[] vertices, out int[] triangles)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        // The absolute value makes a size of -4 build the same solid as 4.
        Vector3 h = Vector3.Abs(g.size) * 0.5f;
        switch (g.shape)
        {
            case PrimitiveShape.Ramp:
                v.AddRange(new[]
                {
                    new Vector3(-h.X, -h.Y, -h.Z), new Vector3(h.X, -h.Y, -h.Z), new Vector3(h.X, -h.Y, h.Z),
                    new Vector3(-h.X, -h.Y, h.Z), new Vector3(h.X, h.Y, h.Z), new Vector3(-h.X, h.Y, h.Z),
                });
                // Bottom, slope rising from -Z to +Z, upright back, then one triangle for each
                // side.
                t.AddRange(new[] { 0, 1, 2, 0, 2, 3, 0, 4, 1, 0, 5, 4, 3, 2, 4, 3, 4, 5, 1, 4, 2, 0, 3, 5 });
                break;
            case PrimitiveShape.Cylinder:
                for (int i = 0; i < Segments; i++)
                {
                    float a = i * MathF.Tau / Segments;
                    v.Add(new Vector3(MathF.Cos(a) * h.X, -h.Y, MathF.Sin(a) * h.Z));
                    v.Add(new Vector3(MathF.Cos(a) * h.X, h.Y, MathF.Sin(a) * h.Z));
                }
                for (int i = 0; i < Segments; i++)
                {
                    int j = (i + 1) % Segments;
                    // Vertices come in pairs, bottom at 2i and top at 2i + 1; the modulo joins
                    // side 15 back to side 0.
                    t.AddRange(new[] { 2 * i, 2 * j, 2 * j + 1, 2 * i, 2 * j + 1, 2 * i + 1 });
                    // Each cap is a fan from its first vertex; i = 0 and i = 15 would use that
                    // vertex twice, so 14 triangles remain.
                    if (i > 0 && i < Segments - 1)
                    {
                        t.AddRange(new[] { 0, 2 * i, 2 * j });
                        t.AddRange(new[] { 1, 2 * i + 1, 2 * j + 1 });
                    }
                }
                break;
            case PrimitiveShape.Sphere:
                v.Add(new Vector3(0, -h.Y, 0));
                for (int r = 1; r < Rings; r++)
                {
                    // Runs from -67.5 degrees at r = 1 to 67.5 at r = 7; the poles are single
                    // vertices added separately.
                    float phi = MathF.PI * r / Rings - MathF.PI / 2;
                    for (int s = 0; s < Segments; s++)
                    {
                        float a = s * MathF.Tau / Segments;
                        v.Add(new Vector3(MathF.Cos(phi) * MathF.Cos(a) * h.X, MathF.Sin(phi) * h.Y, MathF.Cos(phi) * MathF.Sin(a) * h.Z));
                    }
                }
                v.Add(new Vector3(0, h.Y, 0));
                int top = v.Count - 1;
                for (int s = 0; s < Segments; s++)
                {
                    int n = (s + 1) % Segments;
                    t.AddRange(new[] { 0, 1 + s, 1 + n });
                    // The last ring starts at 1 + 6 * 16 = 97.
                    t.AddRange(new[] { top, 1 + (Rings - 2) * Segments + s, 1 + (Rings - 2) * Segments + n });
                    for (int r = 0; r < Rings - 2; r++)
                    {
                        int a0 = 1 + r * Segments + s, a1 = 1 + r * Segments + n;
                        int b0 = a0 + Segments, b1 = a1 + Segments;
                        t.AddRange(new[] { a0, a1, b1, a0, b1, b0 });
                    }
                }
                break;
            default:
                if (g.shape == PrimitiveShape.Mesh)
                    Log.Once("PrimitiveMeshes.mesh." + g.name, LogLevel.Warning, $"MeshCollider - '{g.name}': mesh files are not read for collision; using its box.");
                // Bits 0, 1 and 2 of the index pick the signs of X, Y and Z, so corner 5 is (+X,
                // -Y, +Z).
                for (int i = 0; i < 8; i++)
                    v.Add(new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z));
                t.AddRange(new[]
                {
                    0, 1, 3, 0, 3, 2, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4,
                    2, 3, 7, 2, 7, 6, 0, 2, 6, 0, 6, 4, 1, 3, 7, 1, 7, 5,
                });
                break;
        }
        for (int i = 0; i < v.Count; i++) v[i] += g.center;
        FixWinding(v, t);
        vertices = v.ToArray();
        triangles = t.ToArray();
    }

    private static void FixWinding(List<Vector3> v, List<int> t)
    {
        // The vertex average lies strictly inside every one of these solids (the box centre lies on a ramp's slope).
        var centre = Vector3.Zero;
        foreach (var p in v) centre += p;
        centre /= v.Count;
        for (int i = 0; i + 2 < t.Count; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            // A normal facing the centroid gives a negative product, and swapping two corners
            // reverses it. Box triangle 0, 1, 3 on the -Z face has a +Z normal, so it becomes 0,
            // 3, 1.
            if (Vector3.Dot(n, (a + b + c) / 3f - centre) < 0f) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
    }
}
