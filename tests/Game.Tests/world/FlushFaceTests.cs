using System.Numerics;
using Game.Core;
using Game.Flow;
using Game.Stunts;
using Game.Vehicle;
using Game.World;
using Game.Sandbox;
using Platform.Scenes;

namespace Game.Tests.World;

/// <summary>
/// Flat faces of two pieces lying in one plane and facing the same way flicker in stripes and steps, as neither is
/// nearer the lens (a clock's rim once ended flush with its face, and the clock's back showed a blue and white mess).
/// </summary>
public sealed class FlushFaceTests : IDisposable
{
    private readonly LevelWorld w = new();

    public FlushFaceTests()
    {
        new SceneObject("Global Control").AddComponent<GlobalControl>();
        new SceneObject("Stunt Manager").AddComponent<StuntManager>().Initialize();
    }

    public void Dispose()
    {
        StuntManager.ResetStatics();
        w.Dispose();
    }

    public static TheoryData<LevelName> ShippedLevels()
        => new(LevelDataLibrary.Load().Levels.Select(l => l.id).Where(l => SceneListCheck.Has(l.ToString())));

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void No_two_pieces_of_a_level_show_faces_in_one_plane(LevelName level)
    {
        w.Load(level);
        var faces = SceneObject.FindAllOfType<PrimitiveGeometry>()
            .Where(g => g.sceneObject.activeInHierarchy)
            .SelectMany(g => FlatFaces(g).Where(Seen).Select(f => (g, f)))
            .ToList();
        var flush = new List<string>();
        for (int i = 0; i < faces.Count; i++)
            for (int j = i + 1; j < faces.Count; j++)
            {
                var (a, fa) = faces[i];
                var (b, fb) = faces[j];
                // Faces of one colour fighting look the same whichever wins (a rail's bars overlap at their joints).
                if (ReferenceEquals(a, b) || a.color == b.color) continue;
                if (Flush(fa, fb)) flush.Add($"{Path(a)} and {Path(b)} at {fa.outline[0]:0.00}");
            }
        Assert.True(flush.Count == 0, string.Join("; ", flush));
    }

    [Fact]
    public void The_check_finds_a_rim_flush_with_the_back_of_its_face_and_passes_one_set_inside()
    {
        var face = PrimitiveGeometry.Create("Face", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(1.4f, 0.2f, 1.4f), Color.white);
        face.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var rim = PrimitiveGeometry.AddTo(new SceneObject("Rim"), PrimitiveShape.Cylinder, new Vector3(1.6f, 0.16f, 1.6f), Color.blue);
        rim.transform.SetParent(face.transform, false);

        rim.transform.localPosition = new Vector3(0, -0.02f, 0);
        Assert.Contains(FlatFaces(face), f => FlatFaces(rim).Any(r => Flush(f, r)));
        rim.transform.localPosition = Vector3.Zero;
        Assert.DoesNotContain(FlatFaces(face), f => FlatFaces(rim).Any(r => Flush(f, r)));
    }

    // A face of no area (a gauge scaled to nothing) shows nothing, nor does an underside standing on the ground.
    private static bool Seen(Face f)
    {
        var o = f.outline;
        var area = Vector3.Zero;
        for (int k = 1; k + 1 < o.Length; k++) area += Vector3.Cross(o[k] - o[0], o[k + 1] - o[0]);
        return area.Length() / 2 > 1e-4f && !(f.outward.Y < -0.99f && MathF.Abs(o[0].Y) < 0.01f);
    }

    private static string Path(PrimitiveGeometry g)
        => g.transform.parent is { } p ? $"{p.sceneObject.name}/{g.sceneObject.name}" : g.sceneObject.name;

    private readonly record struct Face(Vector3[] outline, Vector3 outward);

    // The flat faces of a piece as convex outlines in the world, corners in order, with the way each faces.
    private static IEnumerable<Face> FlatFaces(PrimitiveGeometry g)
    {
        var m = g.transform.localToWorldMatrix;
        var h = g.size / 2f;
        Vector3 At(Vector3 local) => Vector3.Transform(g.center + local, m);
        Face Side(int axis, float side)
        {
            var n = new Vector3(axis == 0 ? side : 0, axis == 1 ? side : 0, axis == 2 ? side : 0);
            return new Face(Square(axis, side, h).Select(At).ToArray(), Vector3.Transform(n, g.transform.rotation));
        }
        switch (g.shape)
        {
            case PrimitiveShape.Box:
                for (int axis = 0; axis < 3; axis++)
                {
                    yield return Side(axis, -1f);
                    yield return Side(axis, 1f);
                }
                break;
            case PrimitiveShape.Ramp:
                // The floor and the tall front; the slope and the sides meet nothing flat.
                yield return Side(1, -1f);
                yield return Side(2, 1f);
                break;
            case PrimitiveShape.Cylinder:
                foreach (float side in new[] { -1f, 1f })
                    yield return new Face(Enumerable.Range(0, 16).Select(k =>
                    {
                        float t = k * MathF.Tau / 16;
                        return At(new Vector3(h.X * MathF.Cos(t), side * h.Y, h.Z * MathF.Sin(t)));
                    }).ToArray(), Vector3.Transform(new Vector3(0, side, 0), g.transform.rotation));
                break;
        }
    }

    // The four corners of the box face across 'axis' on 'side', in order round the face.
    private static Vector3[] Square(int axis, float side, Vector3 h)
    {
        var corners = new Vector3[4];
        float[] u = { -1, 1, 1, -1 }, v = { -1, -1, 1, 1 };
        for (int k = 0; k < 4; k++)
        {
            var c = new float[3];
            c[axis] = side;
            c[(axis + 1) % 3] = u[k];
            c[(axis + 2) % 3] = v[k];
            corners[k] = new Vector3(c[0] * h.X, c[1] * h.Y, c[2] * h.Z);
        }
        return corners;
    }

    // Same plane, facing the same way (faces back to back each hide the other), overlapping by more than a centimetre.
    private static bool Flush(Face fa, Face fb)
    {
        var (a, b, na) = (fa.outline, fb.outline, fa.outward);
        if (Vector3.Dot(na, fb.outward) < 0.9999f) return false;
        if (MathF.Abs(Vector3.Dot(na, b[0] - a[0])) > 0.003f) return false;
        var e1 = Vector3.Normalize(a[1] - a[0]);
        var e2 = Vector3.Cross(na, e1);
        Vector2[] A = a.Select(p => new Vector2(Vector3.Dot(p, e1), Vector3.Dot(p, e2))).ToArray();
        Vector2[] B = b.Select(p => new Vector2(Vector3.Dot(p, e1), Vector3.Dot(p, e2))).ToArray();
        foreach (var poly in new[] { A, B })
            for (int k = 0; k < poly.Length; k++)
            {
                var edge = poly[(k + 1) % poly.Length] - poly[k];
                var axis = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
                float aMin = A.Min(p => Vector2.Dot(p, axis)), aMax = A.Max(p => Vector2.Dot(p, axis));
                float bMin = B.Min(p => Vector2.Dot(p, axis)), bMax = B.Max(p => Vector2.Dot(p, axis));
                if (MathF.Min(aMax, bMax) - MathF.Max(aMin, bMin) < 0.01f) return false;
            }
        return true;
    }
}
