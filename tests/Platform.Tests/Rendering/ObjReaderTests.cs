/*
 * Checks how ObjReader turns model text into a Mesh, from strings given to Parse and from content
 * files read by LoadContent. The tests cover the mirrored z axis, splitting a quad, skipping bad
 * lines with a warning, and null when there is nothing to load. Facing is judged from the cross
 * product of each triangle's edges, as the winding decides it.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Tests.Rendering;

public class ObjReaderTests
{
    [Fact]
    public void AQuadWithNegativeIndicesIsMirroredIntoTheWorldAndSplitIntoTwoTriangles()
    {
        const string text = """
            # a unit square facing the viewer in the file's own convention (+z towards the viewer)
            v 0 0 1
            v 1 0 1
            v 1 1 1
            v 0 1 1
            vt 0 0
            f -4/1 -3/1 -2/1 -1/1
            """;
        // Negative indices count back from the last vertex read: with four vertices, -4 is the
        // first and -1 the last. The text gives no normals, so the one checked below comes from
        // the parser.
        var m = ObjReader.Parse(text, "quad.obj")!;
        Assert.Equal(6, m.triangles.Length);
        Assert.All(m.vertices, v => Assert.Equal(-1f, v.Z));
        // Seen from -z (where the file's viewer now stands), the face points at the viewer.
        var n = Vector3.Cross(m.vertices[m.triangles[1]] - m.vertices[m.triangles[0]], m.vertices[m.triangles[2]] - m.vertices[m.triangles[0]]);
        Assert.True(n.Z < 0);
        Assert.True(m.normals[0].Z < -0.99f);
    }

    [Fact]
    public void BadLinesAreSkippedWithAWarningAndTheRestLoads()
    {
        using var world = new HeadlessWorld();
        var lines = new List<string>();
        void Listen(LogLevel l, string s) { if (l == LogLevel.Warning) lines.Add(s); }
        // The event is static, so the listener is taken off in the finally block even when an
        // assert fails, or it would go on hearing other tests.
        Log.LineLogged += Listen;
        try
        {
            var m = ObjReader.Parse("v 0 0 0\nv 1 0 0\nv x 1 0\nv 0 1 0\nf 1 2 3\nf 1 2 9\n", "bad.obj");
            Assert.NotNull(m);
            Assert.Equal(3, m!.triangles.Length);
        }
        finally { Log.LineLogged -= Listen; }
        Assert.Contains(lines, s => s.Contains("bad.obj:3"));
        Assert.Contains(lines, s => s.Contains("bad.obj:6"));
    }

    [Fact]
    public void AFileWithoutFacesOrAPathOutsideContentGivesNull()
    {
        using var world = new HeadlessWorld();
        Assert.Null(ObjReader.Parse("v 0 0 0\n", "empty.obj"));
        Assert.Null(ObjReader.LoadContent("../../etc/passwd"));
        Assert.Null(ObjReader.LoadContent("Models/missing.obj"));
    }

    [Fact]
    public void TheShippedModelLoadsFacingOutwards()
    {
        var m = ObjReader.LoadContent("Models/Cone.obj");
        Assert.NotNull(m);
        Assert.Null(m!.Validate());
        Assert.True(m.triangles.Length >= 3 * 8);
        // This point has to lie within the model for the outward check to mean anything.
        var inside = new Vector3(0, 0.25f, 0);
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]]; var b = m.vertices[m.triangles[i + 1]]; var c = m.vertices[m.triangles[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3 - inside) > 0);
        }
    }
}
