using System.Numerics;
using Platform.Scenes;
using Raylib_cs;
using Color = Platform.Scenes.Color;

namespace Platform.Rendering;

/// <summary>
/// A plain drawer for <see cref="PrimitiveGeometry"/>: coloured boxes, spheres and cylinders seen from one fixed camera,
/// with the game's z mirrored so +x shows on the right. It stands in until a real renderer registers itself.
/// </summary>
public sealed class PrimitivePreview : IFrameSystem
{
    /// <summary>Camera position in world space.</summary>
    public Vector3 CameraPosition { get; set; } = new(0, 12, -22);
    /// <summary>Point the camera looks at.</summary>
    public Vector3 CameraTarget { get; set; } = new(0, 0, 6);

    /// <inheritdoc />
    public int Order => 1000;

    /// <inheritdoc />
    public void Render()
    {
        var cam = new Camera3D(Mirror(CameraPosition), Mirror(CameraTarget), new Vector3(0, 1, 0), 55f, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        Rlgl.Scalef(1, 1, -1);
        Rlgl.SetCullFace(0);
        foreach (var c in Runtime.AllComponents())
        {
            if (c is not PrimitiveGeometry g || !g.isActiveAndEnabled) continue;
            Draw(g);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static void Draw(PrimitiveGeometry g)
    {
        var t = g.transform;
        var m = Matrix4x4.CreateTranslation(g.center) * t.localToWorldMatrix;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(m));
        var col = RaylibColor.ToRay(g.color);
        var edge = RaylibColor.ToRay((g.color * 0.6f).WithAlpha(1f));
        var s = g.size;
        switch (g.shape)
        {
            case PrimitiveShape.Sphere:
                Rlgl.Scalef(s.X, s.Y, s.Z);
                Raylib.DrawSphereEx(Vector3.Zero, 0.5f, 12, 16, col);
                break;
            case PrimitiveShape.Cylinder:
                Raylib.DrawCylinder(new Vector3(0, -s.Y / 2, 0), s.X / 2, s.X / 2, s.Y, 16, col);
                break;
            case PrimitiveShape.Ramp:
                DrawRamp(s, col, edge);
                break;
            default:
                Raylib.DrawCube(Vector3.Zero, s.X, s.Y, s.Z, col);
                Raylib.DrawCubeWires(Vector3.Zero, s.X, s.Y, s.Z, edge);
                break;
        }
        Rlgl.PopMatrix();
    }

    private static void DrawRamp(Vector3 s, Raylib_cs.Color col, Raylib_cs.Color edge)
    {
        float x = s.X / 2, y = s.Y / 2, z = s.Z / 2;
        var a = new Vector3(-x, -y, -z); var b = new Vector3(x, -y, -z);
        var c = new Vector3(x, -y, z); var d = new Vector3(-x, -y, z);
        var e = new Vector3(x, y, z); var f = new Vector3(-x, y, z);
        // Slope, back wall at the front end, two sides, bottom; both windings so culling never hides a face.
        void Quad(Vector3 p, Vector3 q, Vector3 r, Vector3 t, Raylib_cs.Color k)
        {
            Raylib.DrawTriangle3D(p, q, r, k); Raylib.DrawTriangle3D(p, r, t, k);
            Raylib.DrawTriangle3D(p, r, q, k); Raylib.DrawTriangle3D(p, t, r, k);
        }
        Quad(a, b, e, f, col);
        Quad(d, c, e, f, edge);
        Raylib.DrawTriangle3D(b, c, e, edge); Raylib.DrawTriangle3D(b, e, c, edge);
        Raylib.DrawTriangle3D(a, d, f, edge); Raylib.DrawTriangle3D(a, f, d, edge);
        Quad(a, b, c, d, edge);
    }
}
