using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Scenes;
using Color = Platform.Scenes.Color;

namespace Platform.Rendering;

/// <summary>
/// Builds meshes from simple shapes, centred on the origin, with outward normals, white vertex colours and texture
/// coordinates per face. Flat faces get their own vertices so edges read crisply under the light.
/// Sizes are full lengths in metres; a size component of zero or less gives an empty mesh (logged once).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> pos = new();
    private readonly List<Vector3> nrm = new();
    private readonly List<Color> col = new();
    private readonly List<Vector2> tex = new();
    private readonly List<int> idx = new();

    /// <summary>Colour given to the vertices added next.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Vertices added so far.</summary>
    public int VertexCount => pos.Count;

    /// <summary>Triangle indices added so far (three per triangle).</summary>
    public int IndexCount => idx.Count;

    /// <summary>Adds one vertex and returns its index.</summary>
    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        pos.Add(p); nrm.Add(n); col.Add(color); tex.Add(uv);
        return pos.Count - 1;
    }

    /// <summary>Adds a triangle of existing vertices, wound so it faces along <paramref name="outward"/>.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 outward)
    {
        var fn = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        if (Vector3.Dot(fn, outward) < 0) (b, c) = (c, b);
        idx.Add(a); idx.Add(b); idx.Add(c);
    }

    /// <summary>Adds a flat convex polygon (3 or more corners in order around it) facing along <paramref name="outward"/>.</summary>
    public void AddFace(Vector3 outward, params Vector3[] corners)
    {
        var n = outward.Normalized();
        int first = pos.Count;
        for (int i = 0; i < corners.Length; i++)
            AddVertex(corners[i], n, new Vector2(i is 1 or 2 ? 1 : 0, i >= 2 ? 1 : 0));
        for (int i = 1; i + 1 < corners.Length; i++) AddTriangle(first, first + i, first + i + 1, n);
    }

    /// <summary>Appends another mesh carried by a matrix and tinted by a colour.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color tint)
    {
        int first = pos.Count;
        var v = mesh.vertices; var n = mesh.normals; var c = mesh.colors; var t = mesh.uv;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (int i = 0; i < v.Length; i++)
        {
            pos.Add(Vector3.Transform(v[i], transform));
            nrm.Add(i < n.Length ? Vector3.TransformNormal(n[i], normalMatrix).Normalized() : Vector3.UnitY);
            col.Add(i < c.Length ? c[i] * tint : tint);
            tex.Add(i < t.Length ? t[i] : Vector2.Zero);
        }
        // A mirroring transform (negative scale) turns the faces inside out; swap the winding back.
        bool flip = transform.GetDeterminant() < 0;
        var tri = mesh.triangles;
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            idx.Add(first + tri[i]);
            idx.Add(first + (flip ? tri[i + 2] : tri[i + 1]));
            idx.Add(first + (flip ? tri[i + 1] : tri[i + 2]));
        }
    }

    /// <summary>Makes room for builds of up to this many vertices and indices, so building them adds to no list.</summary>
    public void Reserve(int vertices, int indices)
    {
        pos.EnsureCapacity(vertices); nrm.EnsureCapacity(vertices); col.EnsureCapacity(vertices); tex.EnsureCapacity(vertices);
        idx.EnsureCapacity(indices);
    }

    /// <summary>Forgets what was built, keeping the room it took.</summary>
    public void Clear()
    {
        pos.Clear(); nrm.Clear(); col.Clear(); tex.Clear(); idx.Clear();
    }

    /// <summary>
    /// Writes what was built into <paramref name="mesh"/>, in its own arrays when they have room (a batch that only
    /// changed colour, moved a piece or lost one): a shorter build leaves the rest of the room as empty triangles on
    /// its first vertex, so a piece that leaves its batch and later comes back changes no array. New arrays only when
    /// the build outgrows the room (then with some to spare), or would use less than half of a room larger than
    /// <paramref name="roomVertices"/> and <paramref name="roomIndices"/>: the room the caller plans for what may yet
    /// be written into this mesh, which new arrays get at least. Bounds are computed.
    /// </summary>
    public void WriteInto(Mesh mesh, int roomVertices = 0, int roomIndices = 0)
    {
        int n = pos.Count, t = idx.Count, room = mesh.vertices.Length, triangleRoom = mesh.triangles.Length;
        if (!Fits(mesh, roomVertices, roomIndices))
        {
            // A mesh that outgrows its room is one that pieces are still joining: it gets some to spare, so the next
            // few that come fit.
            bool growing = room > 0 && (n > room || t > triangleRoom);
            room = Math.Min(Mesh.MaxVertices, Math.Max(roomVertices, growing ? Grown(n) : n));
            room = Math.Max(room, n);
            triangleRoom = Math.Max(roomIndices, growing ? GrownIndices(t) : t) / 3 * 3;
            triangleRoom = Math.Max(triangleRoom, t);
            mesh.vertices = new Vector3[room];
            mesh.normals = new Vector3[room];
            mesh.colors = new Color[room];
            mesh.uv = new Vector2[room];
            mesh.triangles = new int[triangleRoom];
        }
        CollectionsMarshal.AsSpan(pos).CopyTo(mesh.vertices);
        CollectionsMarshal.AsSpan(nrm).CopyTo(mesh.normals);
        CollectionsMarshal.AsSpan(col).CopyTo(mesh.colors);
        CollectionsMarshal.AsSpan(tex).CopyTo(mesh.uv);
        CollectionsMarshal.AsSpan(idx).CopyTo(mesh.triangles);
        // The unused room: vertices on the first one (inside the bounds, as opaque as it), triangles of no area.
        if (n > 0)
        {
            mesh.vertices.AsSpan(n).Fill(pos[0]);
            mesh.normals.AsSpan(n).Fill(nrm[0]);
            mesh.colors.AsSpan(n).Fill(col[0]);
            mesh.uv.AsSpan(n).Clear();
        }
        mesh.triangles.AsSpan(t).Clear();
        mesh.MarkChanged();
        mesh.RecalculateBounds();
    }

    /// <summary>
    /// Whether what was built goes into <paramref name="mesh"/>'s own arrays: they have room for it, and not more than
    /// twice what it needs unless the caller planned that room (<paramref name="roomVertices"/>,
    /// <paramref name="roomIndices"/>, with what a mesh growing to it gets to spare).
    /// </summary>
    public bool Fits(Mesh mesh, int roomVertices = 0, int roomIndices = 0)
    {
        int n = pos.Count, t = idx.Count, room = mesh.vertices.Length, triangleRoom = mesh.triangles.Length;
        // The room planned counts with what it was given to spare when it grew to it: a batch that grew to its plan,
        // then lost a piece or two, keeps its arrays.
        int planned = roomVertices > 0 ? Grown(roomVertices) : 0, plannedIndices = roomIndices > 0 ? GrownIndices(roomIndices) : 0;
        return n > 0 && n <= room && t <= triangleRoom && room <= Math.Max(2 * n, planned) && triangleRoom <= Math.Max(2 * t, plannedIndices)
            && mesh.normals.Length == room && mesh.colors.Length == room && mesh.uv.Length == room;
    }

    // What a mesh outgrowing its room gets, so the next few pieces that come fit.
    private static int Grown(int vertices) => vertices + Math.Max(64, vertices / 2);

    private static int GrownIndices(int indices) => indices + Math.Max(96, indices / 6 * 3);

    /// <summary>The mesh built so far (bounds computed).</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh(name)
        {
            vertices = pos.ToArray(),
            normals = nrm.ToArray(),
            colors = col.ToArray(),
            uv = tex.ToArray(),
            triangles = idx.ToArray(),
        };
        m.RecalculateBounds();
        return m;
    }

    private static bool Bad(Vector3 size, string what)
    {
        if (size.X > 0 && size.Y > 0 && size.Z > 0 && size.IsFinite()) return false;
        Log.Once("MeshBuilder-" + what + size, LogLevel.Warning, $"MeshBuilder - {what} of size {size} has no volume; drawing nothing");
        return true;
    }

    /// <summary>A box of the given full size.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        if (!Bad(size, "box")) b.AddBox(Vector3.Zero, size);
        return b.ToMesh("Box");
    }

    /// <summary>Adds a box centred at <paramref name="center"/>.</summary>
    public void AddBox(Vector3 center, Vector3 size)
    {
        var h = size / 2f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        AddFace(Vector3.UnitX, P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));
        AddFace(-Vector3.UnitX, P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1));
        AddFace(Vector3.UnitY, P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));
        AddFace(-Vector3.UnitY, P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));
        AddFace(Vector3.UnitZ, P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));
        AddFace(-Vector3.UnitZ, P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1));
    }

    /// <summary>A ramp: a wedge whose top slopes up along +z from nothing at the back to the full height at the front.</summary>
    public static Mesh Ramp(Vector3 size)
    {
        var b = new MeshBuilder();
        if (Bad(size, "ramp")) return b.ToMesh("Ramp");
        var h = size / 2f;
        var a = new Vector3(-h.X, -h.Y, -h.Z); var bb = new Vector3(h.X, -h.Y, -h.Z);
        var c = new Vector3(h.X, -h.Y, h.Z); var d = new Vector3(-h.X, -h.Y, h.Z);
        var e = new Vector3(h.X, h.Y, h.Z); var f = new Vector3(-h.X, h.Y, h.Z);
        b.AddFace(Vector3.Normalize(new Vector3(0, size.Z, -size.Y)), a, f, e, bb);
        b.AddFace(Vector3.UnitZ, d, c, e, f);
        b.AddFace(-Vector3.UnitY, a, bb, c, d);
        b.AddFace(Vector3.UnitX, bb, e, c);
        b.AddFace(-Vector3.UnitX, a, d, f);
        return b.ToMesh("Ramp");
    }

    /// <summary>A wedge (triangular prism along z) whose ridge runs along the top middle, like a roof or a nose.</summary>
    public static Mesh Wedge(Vector3 size)
    {
        var b = new MeshBuilder();
        if (Bad(size, "wedge")) return b.ToMesh("Wedge");
        var h = size / 2f;
        Vector3 L(float z) => new(-h.X, -h.Y, z);
        Vector3 R(float z) => new(h.X, -h.Y, z);
        Vector3 T(float z) => new(0, h.Y, z);
        b.AddFace(Vector3.Normalize(new Vector3(-size.Y, h.X, 0)), L(-h.Z), L(h.Z), T(h.Z), T(-h.Z));
        b.AddFace(Vector3.Normalize(new Vector3(size.Y, h.X, 0)), R(-h.Z), T(-h.Z), T(h.Z), R(h.Z));
        b.AddFace(-Vector3.UnitY, L(-h.Z), R(-h.Z), R(h.Z), L(h.Z));
        b.AddFace(Vector3.UnitZ, L(h.Z), R(h.Z), T(h.Z));
        b.AddFace(-Vector3.UnitZ, L(-h.Z), T(-h.Z), R(-h.Z));
        return b.ToMesh("Wedge");
    }

    /// <summary>A cylinder along y: diameter from size x and z, height from size y, smooth sides and flat caps.</summary>
    public static Mesh Cylinder(Vector3 size, int segments = 24)
    {
        var b = new MeshBuilder();
        if (Bad(size, "cylinder")) return b.ToMesh("Cylinder");
        segments = Math.Clamp(segments, 3, 256);
        float rx = size.X / 2, rz = size.Z / 2, hy = size.Y / 2;
        int side = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            float cx = MathF.Cos(a), sz = MathF.Sin(a);
            var n = Vector3.Normalize(new Vector3(cx / rx, 0, sz / rz));
            b.AddVertex(new Vector3(cx * rx, -hy, sz * rz), n, new Vector2((float)i / segments, 0));
            b.AddVertex(new Vector3(cx * rx, hy, sz * rz), n, new Vector2((float)i / segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int a0 = side + i * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
            float mid = MathF.Tau * (i + 0.5f) / segments;
            var outward = new Vector3(MathF.Cos(mid), 0, MathF.Sin(mid));
            b.AddTriangle(a0, a1, b1, outward);
            b.AddTriangle(a0, b1, b0, outward);
        }
        foreach (float y in new[] { hy, -hy })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            int centre = b.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int ring = b.VertexCount;
            for (int i = 0; i < segments; i++)
            {
                float a = MathF.Tau * i / segments;
                b.AddVertex(new Vector3(MathF.Cos(a) * rx, y, MathF.Sin(a) * rz), n, new Vector2(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
            }
            for (int i = 0; i < segments; i++) b.AddTriangle(centre, ring + i, ring + (i + 1) % segments, n);
        }
        return b.ToMesh("Cylinder");
    }

    /// <summary>A sphere (an ellipsoid for unequal sizes) with smooth normals.</summary>
    public static Mesh Sphere(Vector3 size, int rings = 12, int segments = 20)
    {
        var b = new MeshBuilder();
        if (Bad(size, "sphere")) return b.ToMesh("Sphere");
        rings = Math.Clamp(rings, 2, 128);
        segments = Math.Clamp(segments, 3, 256);
        var r = size / 2f;
        for (int y = 0; y <= rings; y++)
        {
            float v = (float)y / rings, phi = MathF.PI * v;
            for (int x = 0; x <= segments; x++)
            {
                float u = (float)x / segments, th = MathF.Tau * u;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Cos(th), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.AddVertex(unit * r, Vector3.Normalize(unit / r), new Vector2(u, v));
            }
        }
        int stride = segments + 1;
        for (int y = 0; y < rings; y++)
            for (int x = 0; x < segments; x++)
            {
                int i0 = y * stride + x, i1 = i0 + 1, i2 = i0 + stride, i3 = i2 + 1;
                var outward = (b.pos[i0] + b.pos[i1] + b.pos[i2] + b.pos[i3]) / 4f;
                if (y > 0) b.AddTriangle(i0, i1, i3, outward);
                if (y < rings - 1) b.AddTriangle(i0, i3, i2, outward);
            }
        return b.ToMesh("Sphere");
    }

    /// <summary>
    /// A box with rounded edges and corners of <paramref name="radius"/> (clamped to half the smallest side), for car
    /// bodies and soft props. <paramref name="bevelSteps"/> sets how smooth the rounding is.
    /// </summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int bevelSteps = 3)
    {
        var b = new MeshBuilder();
        if (Bad(size, "rounded box")) return b.ToMesh("RoundedBox");
        var h = size / 2f;
        radius = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        bevelSteps = Math.Clamp(bevelSteps, 1, 16);
        var inner = h - new Vector3(radius);
        float[] Coords(float half, float inn)
        {
            var list = new List<float>();
            for (int i = 0; i <= bevelSteps; i++) list.Add(-half + (half - inn) * i / bevelSteps);
            if (inn > 1e-5f) for (int i = bevelSteps; i >= 0; i--) list.Add(half - (half - inn) * i / bevelSteps);
            else for (int i = bevelSteps - 1; i >= 0; i--) list.Add(half - (half - inn) * i / bevelSteps);
            return list.ToArray();
        }
        float[] cx = Coords(h.X, inner.X), cy = Coords(h.Y, inner.Y), cz = Coords(h.Z, inner.Z);
        Vector3 Round(Vector3 p, out Vector3 n)
        {
            var q = Vector3.Clamp(p, -inner, inner);
            var d = p - q;
            n = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
            return radius > 0 ? q + n * radius : p;
        }
        // Each face is a grid on the box surface pushed onto the rounded shape.
        void Face(Vector3 normal, float[] us, float[] vs, Func<float, float, Vector3> at)
        {
            int first = b.VertexCount;
            for (int j = 0; j < vs.Length; j++)
                for (int i = 0; i < us.Length; i++)
                {
                    var p = Round(at(us[i], vs[j]), out var n);
                    if (n == Vector3.Zero) n = normal;
                    b.AddVertex(p, n, new Vector2((float)i / (us.Length - 1), (float)j / (vs.Length - 1)));
                }
            int w = us.Length;
            for (int j = 0; j + 1 < vs.Length; j++)
                for (int i = 0; i + 1 < w; i++)
                {
                    int a = first + j * w + i, c = a + 1, d = a + w, e = d + 1;
                    b.AddTriangle(a, c, e, normal);
                    b.AddTriangle(a, e, d, normal);
                }
        }
        Face(Vector3.UnitX, cy, cz, (u, v) => new Vector3(h.X, u, v));
        Face(-Vector3.UnitX, cy, cz, (u, v) => new Vector3(-h.X, u, v));
        Face(Vector3.UnitY, cx, cz, (u, v) => new Vector3(u, h.Y, v));
        Face(-Vector3.UnitY, cx, cz, (u, v) => new Vector3(u, -h.Y, v));
        Face(Vector3.UnitZ, cx, cy, (u, v) => new Vector3(u, v, h.Z));
        Face(-Vector3.UnitZ, cx, cy, (u, v) => new Vector3(u, v, -h.Z));
        return b.ToMesh("RoundedBox");
    }

    /// <summary>A flat square in the x-z plane facing up (+y), subdivided into cells (for ground and decals).</summary>
    public static Mesh Plane(float width, float length, int cellsX = 1, int cellsZ = 1)
    {
        var b = new MeshBuilder();
        cellsX = Math.Clamp(cellsX, 1, 250); cellsZ = Math.Clamp(cellsZ, 1, 250);
        for (int j = 0; j <= cellsZ; j++)
            for (int i = 0; i <= cellsX; i++)
                b.AddVertex(new Vector3(width * ((float)i / cellsX - 0.5f), 0, length * ((float)j / cellsZ - 0.5f)), Vector3.UnitY,
                    new Vector2((float)i / cellsX, (float)j / cellsZ));
        int w = cellsX + 1;
        for (int j = 0; j < cellsZ; j++)
            for (int i = 0; i < cellsX; i++)
            {
                int a = j * w + i;
                b.AddTriangle(a, a + w + 1, a + 1, Vector3.UnitY);
                b.AddTriangle(a, a + w, a + w + 1, Vector3.UnitY);
            }
        return b.ToMesh("Plane");
    }
}
