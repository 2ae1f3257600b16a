using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>
/// A collider made from a triangle mesh. Static level geometry (no rigid body, or a kinematic one) keeps the exact
/// triangles, which collide on their front side only (counter-clockwise seen from outside). A convex collider, and any
/// mesh collider on a moving body, uses the convex hull of the vertices instead.
/// Without a mesh of its own it takes the shape of its object's <see cref="PrimitiveGeometry"/> (box, ramp, cylinder, sphere).
/// </summary>
public sealed class MeshCollider : Collider
{
    private bool isConvex;
    private Vector3[]? meshVertices;
    private int[]? meshTriangles;
    // The convex hull as last built, kept so that a reshape with as many points refits it instead of making a new one.
    private JVector[]? hullPoints;
    private PointCloudShape? hull;
    private PlacedShape? placedHull;

    /// <summary>Use the convex hull of the vertices (needed for a moving body). Default false.</summary>
    public bool convex
    {
        get => isConvex;
        set { isConvex = value; Changed(); }
    }

    /// <summary>The mesh vertices in the object's local space (metres before scale), or null when the geometry is used.</summary>
    public IReadOnlyList<Vector3>? vertices => meshVertices;

    /// <summary>Triangle indices, three per triangle, or null when the geometry is used.</summary>
    public IReadOnlyList<int>? triangles => meshTriangles;

    /// <summary>
    /// Replaces the mesh (copying the values) and rebuilds the collider before the next step or query, keeping the
    /// body's mass and centre of mass. Null vertices go back to the object's geometry. Triangles with an index outside
    /// the vertices are dropped with a warning; a mesh with a non-finite vertex, or a convex one whose points enclose no
    /// volume, collides with nothing (with a warning). A mesh of the same size (a dent moving the vertices) is copied
    /// into the arrays the collider has.
    /// </summary>
    public void SetMesh(IReadOnlyList<Vector3>? vertices, IReadOnlyList<int>? triangles)
    {
        meshVertices = CopyInto(meshVertices, vertices);
        meshTriangles = CopyInto(meshTriangles, triangles);
        Changed();
    }

    private static T[]? CopyInto<T>(T[]? kept, IReadOnlyList<T>? values)
    {
        if (values is null) return null;
        var into = kept is not null && kept.Length == values.Count ? kept : new T[values.Count];
        if (values is T[] array) array.CopyTo(into, 0);
        else for (int i = 0; i < into.Length; i++) into[i] = values[i];
        return into;
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> output, bool meshAllowed)
    {
        Vector3[] verts;
        int[] tris;
        if (meshVertices is not null)
        {
            verts = meshVertices;
            tris = meshTriangles ?? Array.Empty<int>();
        }
        else if (GetComponent<PrimitiveGeometry>() is { } g)
        {
            PrimitiveMeshes.Build(g, out verts, out tris);
        }
        else
        {
            Log.Once("MeshCollider.nomesh." + name, LogLevel.Warning, $"MeshCollider - '{name}' has no mesh and no geometry; it collides with nothing.");
            return;
        }
        if (verts.Length == 0) return;
        foreach (var v in verts)
        {
            if (v.IsFinite()) continue;
            Log.Once("MeshCollider.nonfinite." + name, LogLevel.Warning, $"MeshCollider - '{name}' has a non-finite vertex; it collides with nothing.");
            return;
        }

        if (isConvex || !meshAllowed)
        {
            if (!isConvex) Log.Once("MeshCollider.convex." + name, LogLevel.Warning, $"MeshCollider - '{name}' is on a moving body; using its convex hull.");
            if (verts.Length < 4) return;
            // A dent moves the points but keeps their count: the hull and its placing are kept and refitted.
            if (hullPoints is null || hullPoints.Length != verts.Length) hullPoints = new JVector[verts.Length];
            var points = hullPoints;
            for (int i = 0; i < verts.Length; i++) points[i] = verts[i] * frame.Scale;
            if (placedHull is { RigidBody: null } kept && ConvexHulls.TryRefit(hull!, points))
            {
                frame.Refit(kept);
                kept.Renumber();
                output.Add(kept);
                return;
            }
            placedHull = null;
            hull = null;
            PointCloudShape made;
            try { made = new PointCloudShape(points); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                // Flat or collinear points enclose no volume and can't be a moving shape.
                Log.Once("MeshCollider.flat." + name, LogLevel.Warning, $"MeshCollider - '{name}': its convex hull has no volume; it collides with nothing.");
                return;
            }
            var placed = (PlacedShape)frame.Wrap(made, Vector3.Zero, Quaternion.Identity);
            (hull, placedHull) = (made, placed);
            output.Add(placed);
            return;
        }

        var world = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) world[i] = frame.Point(verts[i]);
        var valid = new List<int>(tris.Length);
        bool dropped = false;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length) { dropped = true; continue; }
            var n = Vector3.Cross((Vector3)world[b] - world[a], (Vector3)world[c] - world[a]);
            if (n.LengthSquared() < 1e-12f) continue;
            valid.Add(a); valid.Add(b); valid.Add(c);
        }
        if (dropped) Log.Warning($"MeshCollider - '{name}': triangles with an index outside the {verts.Length} vertices were dropped.");
        if (valid.Count == 0) return;
        var mesh = new TriangleMesh(world, valid.ToArray());
        output.AddRange(TriangleShape.CreateAllShapes(mesh));
    }

    /// <summary>A copy builds its own hull.</summary>
    protected internal override Component CloneForInstantiate()
    {
        var c = (MeshCollider)base.CloneForInstantiate();
        c.hullPoints = null;
        c.hull = null;
        c.placedHull = null;
        return c;
    }
}
