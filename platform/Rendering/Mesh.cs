using System.Numerics;
using Platform.Scenes;

namespace Platform.Rendering;

/// <summary>
/// Triangle geometry in local space: positions, normals, colours, texture coordinates and triangle indices (three per
/// triangle, clockwise seen from the front in the left-handed world). Edit the arrays through the properties
/// (each setter copies nothing and marks that channel changed); the renderer re-uploads only what changed, and in place
/// when the vertex count stays the same. At most <see cref="MaxVertices"/> vertices can be drawn.
/// </summary>
public sealed class Mesh
{
    /// <summary>Largest vertex count the graphics library can index (16-bit indices).</summary>
    public const int MaxVertices = 65535;

    private Vector3[] vertexArray = Array.Empty<Vector3>();
    private Vector3[] normalArray = Array.Empty<Vector3>();
    private Color[] colorArray = Array.Empty<Color>();
    private Vector2[] uvArray = Array.Empty<Vector2>();
    private int[] triangleArray = Array.Empty<int>();

    /// <summary>Creates an empty mesh.</summary>
    public Mesh(string name = "Mesh") { this.name = name; }

    /// <summary>A name for logs.</summary>
    public string name { get; set; }

    /// <summary>Bumped whenever any channel changes; the renderer compares it with what it uploaded.</summary>
    public int version { get; private set; }

    private Mesh? farVersion;
    private int farMadeAt;

    /// <summary>
    /// The same shape with its rounded parts drawn with fewer corners (eight to a full turn), for views far enough away
    /// that nobody can tell (null when it has none). It holds only while this mesh is unchanged: once this mesh is
    /// edited (a dent), <see cref="FarVersion"/> gives null and the mesh is drawn in full everywhere.
    /// </summary>
    public Mesh? far
    {
        get => farVersion;
        set { farVersion = value; farMadeAt = version; }
    }

    /// <summary>Radius in metres of the widest rounded part <see cref="far"/> draws with fewer corners.</summary>
    public float farRadius { get; set; }

    /// <summary>The far version while it still matches this mesh.</summary>
    internal Mesh? FarVersion => farVersion is not null && farMadeAt == version && farRadius > 0 ? farVersion : null;

    /// <summary>Which channels changed since the last upload.</summary>
    internal MeshChannels dirty = MeshChannels.All;

    /// <summary>Set when the vertex or index count changed since the last upload (the buffers must be rebuilt).</summary>
    internal bool layoutChanged = true;

    /// <summary>Vertex positions. Setting marks positions changed; a different length also resizes the other channels on upload.</summary>
    public Vector3[] vertices
    {
        get => vertexArray;
        set { value ??= Array.Empty<Vector3>(); if (value.Length != vertexArray.Length) layoutChanged = true; vertexArray = value; Touch(MeshChannels.Positions); }
    }

    /// <summary>Vertex normals (unit length; empty means the renderer computes flat ones).</summary>
    public Vector3[] normals
    {
        get => normalArray;
        set { normalArray = value ?? Array.Empty<Vector3>(); Touch(MeshChannels.Normals); }
    }

    /// <summary>Vertex colours (empty means white).</summary>
    public Color[] colors
    {
        get => colorArray;
        set { colorArray = value ?? Array.Empty<Color>(); Touch(MeshChannels.Colors); }
    }

    /// <summary>Texture coordinates (empty means zero).</summary>
    public Vector2[] uv
    {
        get => uvArray;
        set { uvArray = value ?? Array.Empty<Vector2>(); Touch(MeshChannels.TexCoords); }
    }

    /// <summary>
    /// A second set of texture coordinates (empty means none). Kept with the mesh for tools that generate coordinates;
    /// the built-in shaders draw with <see cref="uv"/> only.
    /// </summary>
    public Vector2[] uv2
    {
        get => uv2Array;
        set => uv2Array = value ?? Array.Empty<Vector2>();
    }

    private Vector2[] uv2Array = Array.Empty<Vector2>();

    /// <summary>Triangle indices, three per triangle.</summary>
    public int[] triangles
    {
        get => triangleArray;
        set { value ??= Array.Empty<int>(); if (value.Length != triangleArray.Length) layoutChanged = true; triangleArray = value; Touch(MeshChannels.Indices); }
    }

    /// <summary>Number of vertices.</summary>
    public int vertexCount => vertexArray.Length;

    /// <summary>Local bounding box, updated by <see cref="RecalculateBounds"/> (and by every builder).</summary>
    public Bounds bounds { get; set; }

    /// <summary>Marks channels changed after editing the arrays in place (e.g. <c>mesh.vertices[i] = p</c>).</summary>
    public void MarkChanged(MeshChannels channels = MeshChannels.All) => Touch(channels);

    private void Touch(MeshChannels c)
    {
        dirty |= c;
        version++;
    }

    /// <summary>Recomputes <see cref="bounds"/> from the vertices.</summary>
    public void RecalculateBounds() => bounds = Bounds.FromPoints(vertexArray);

    /// <summary>Recomputes smooth normals: each vertex gets the area-weighted average of the faces that use it.</summary>
    public void RecalculateNormals()
    {
        var n = normalArray.Length == vertexArray.Length ? normalArray : new Vector3[vertexArray.Length];
        Array.Clear(n);
        var t = triangleArray;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)n.Length || (uint)b >= (uint)n.Length || (uint)c >= (uint)n.Length) continue;
            // Left-handed world, clockwise from the front: this cross product points outwards.
            var fn = Vector3.Cross(vertexArray[b] - vertexArray[a], vertexArray[c] - vertexArray[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        normals = n;
    }

    /// <summary>Removes all data.</summary>
    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        colors = Array.Empty<Color>();
        uv = Array.Empty<Vector2>();
        uv2 = Array.Empty<Vector2>();
        triangles = Array.Empty<int>();
        bounds = default;
    }

    /// <summary>
    /// A deep copy (separate arrays), so edits to one never show in the other. The copy has the same shape, so it keeps
    /// this mesh's far version while that still holds, until the copy itself is edited.
    /// </summary>
    public Mesh Clone()
    {
        var copy = new Mesh(name)
        {
            vertices = (Vector3[])vertexArray.Clone(),
            normals = (Vector3[])normalArray.Clone(),
            colors = (Color[])colorArray.Clone(),
            uv = (Vector2[])uvArray.Clone(),
            uv2 = (Vector2[])uv2Array.Clone(),
            triangles = (int[])triangleArray.Clone(),
            bounds = bounds,
        };
        if (FarVersion is { } farShape)
        {
            copy.farRadius = farRadius;
            copy.far = farShape;
        }
        return copy;
    }

    /// <summary>Problems that would stop the mesh from drawing, or null when it is fine.</summary>
    public string? Validate()
    {
        if (vertexArray.Length > MaxVertices) return $"{vertexArray.Length} vertices (at most {MaxVertices})";
        if (triangleArray.Length % 3 != 0) return $"{triangleArray.Length} indices (not a multiple of 3)";
        foreach (int i in triangleArray)
            if ((uint)i >= (uint)vertexArray.Length) return $"index {i} out of range for {vertexArray.Length} vertices";
        return null;
    }
}
