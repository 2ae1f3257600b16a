/*
 * Checks the geometry and the change tracking of Mesh without drawing anything. Shapes from
 * MeshBuilder are tested for size, outward winding and matching normals by comparing each triangle
 * with a point inside the shape. The other tests edit vertex arrays and look at the dirty
 * channels, the copy a MeshFilter makes, recalculated normals and the messages of Validate, which
 * gives null for a valid mesh.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Shapes => new() { "box", "ramp", "wedge", "cylinder", "sphere", "rounded", "rounded-flat" };

    /// <summary>
    /// A name without an arm of its own falls through to the flat rounded box, so a new entry in
    /// Shapes needs one here or it tests the wrong shape.
    /// </summary>
    private static Mesh Build(string shape, Vector3 size) => shape switch
    {
        "box" => MeshBuilder.Box(size),
        "ramp" => MeshBuilder.Ramp(size),
        "wedge" => MeshBuilder.Wedge(size),
        "cylinder" => MeshBuilder.Cylinder(size),
        "sphere" => MeshBuilder.Sphere(size),
        "rounded" => MeshBuilder.RoundedBox(size, 0.3f),
        _ => MeshBuilder.RoundedBox(size, 0f),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void BuiltShapesFaceOutwardFillTheirSizeAndAreValid(string shape)
    {
        var size = new Vector3(2, 1.5f, 3);
        var m = Build(shape, size);
        Assert.Null(m.Validate());
        Assert.Equal(size / 2, m.bounds.extents, new VecEq(1e-3f));
        Assert.Equal(m.vertexCount, m.normals.Length);
        // Every shape is convex, so each triangle's winding normal and its vertex normals point away from the inside.
        var inside = m.bounds.center - new Vector3(0, size.Y * 0.2f, 0);
        // The inside point sits 0.3 below the middle of the bounds (1.5 * 0.2), so a slope running
        // through the middle still has it underneath.
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]]; var b = m.vertices[m.triangles[i + 1]]; var c = m.vertices[m.triangles[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            // A triangle collapsed to almost no area has no usable direction, so it is passed
            // over.
            if (n.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(n, (a + b + c) / 3 - inside) > 0, $"{shape}: triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(m.normals[m.triangles[i]], n) > 0, $"{shape}: normal of triangle {i / 3} disagrees with its winding");
        }
    }

    [Fact]
    public void AShapeWithoutVolumeIsEmptyNotBroken()
    {
        var m = MeshBuilder.Box(new Vector3(1, 0, 1));
        Assert.Equal(0, m.vertexCount);
        Assert.Null(m.Validate());
    }

    [Fact]
    public void EditingVerticesInPlaceMarksOnlyThatChannelAndKeepsTheLayout()
    {
        var m = MeshBuilder.Box(Vector3.One);
        // Clears what building the box marked, so the asserts see only the edit below.
        m.dirty = MeshChannels.None;
        m.layoutChanged = false;
        int before = m.version;
        var v = m.vertices;
        v[0] += new Vector3(0, -0.2f, 0);
        // Writing an element tells the mesh nothing; assigning the array back marks the channel.
        // The length is unchanged, so the layout stands.
        m.vertices = v;
        Assert.Equal(MeshChannels.Positions, m.dirty);
        Assert.False(m.layoutChanged);
        Assert.True(m.version > before);
        // A box has 24 vertices, so 20 is a new count and changes the layout.
        m.vertices = v.Take(20).ToArray();
        Assert.True(m.layoutChanged);
    }

    [Fact]
    public void OwnMeshOfAFilterIsACopySoADentLeavesTheSharedMeshAlone()
    {
        using var world = new HeadlessWorld();
        var shared = MeshBuilder.Box(Vector3.One);
        var a = new SceneObject("A").AddComponent<MeshFilter>();
        var b = new SceneObject("B").AddComponent<MeshFilter>();
        a.sharedMesh = shared;
        b.sharedMesh = shared;
        // The first read of mesh makes the copy and puts it in the filter's sharedMesh too; later
        // reads return that same copy.
        var own = a.mesh!;
        Assert.Same(own, a.mesh);
        own.vertices[0] = new Vector3(9, 9, 9);
        own.MarkChanged(MeshChannels.Positions);
        Assert.NotEqual(new Vector3(9, 9, 9), shared.vertices[0]);
        Assert.Same(shared, b.sharedMesh);
        Assert.Same(own, a.sharedMesh);
    }

    [Fact]
    public void RecalculatedNormalsOfADentedFlatFaceTiltWithTheDent()
    {
        var m = MeshBuilder.Plane(2, 2, 2, 2);
        var v = m.vertices;
        // Two by two squares make a grid of three by three vertices: 4 is the middle one and 1 the
        // middle of an edge row.
        int centre = 4;
        v[centre] += new Vector3(0, -0.5f, 0);
        m.vertices = v;
        m.RecalculateNormals();
        Assert.Equal(Vector3.UnitY, m.normals[centre], new VecEq(1e-4f));
        Assert.True(m.normals[1].Y < 0.99f && m.normals[1].Y > 0f);
        Assert.True(m.normals[1].Z > 0f, "an edge vertex next to a dip tilts towards it");
    }

    [Fact]
    public void ValidateNamesBadIndicesAndTooManyVertices()
    {
        var m = new Mesh { vertices = new Vector3[3], triangles = new[] { 0, 1, 3 } };
        Assert.Contains("out of range", m.Validate());
        // Index 3 is now within range, so only the vertex count is left to complain about.
        m.vertices = new Vector3[Mesh.MaxVertices + 1];
        Assert.Contains("at most", m.Validate());
    }

    [Fact]
    public void AppendingWithAMirroringMatrixKeepsTrianglesFacingOut()
    {
        var b = new MeshBuilder();
        // The matrices apply left to right: the box is mirrored about its own centre, then moved
        // to x = 5. Mirroring alone would turn each triangle's winding inwards.
        b.Append(MeshBuilder.Box(Vector3.One), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0), Color.red);
        var m = b.ToMesh();
        var centre = new Vector3(5, 0, 0);
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]]; var c1 = m.vertices[m.triangles[i + 1]]; var c2 = m.vertices[m.triangles[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(c1 - a, c2 - a), (a + c1 + c2) / 3 - centre) > 0);
        }
        Assert.All(m.colors, c => Assert.Equal(Color.red, c));
    }

    internal sealed class VecEq(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within eps count as equal and must share a hash code, so all get the same one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
