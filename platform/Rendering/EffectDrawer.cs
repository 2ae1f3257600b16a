/*
 * Draws a view's effects by building quads on the CPU and sending them through rlgl's immediate
 * mode. Shadows, particles and strips each set a blend mode, open a quad batch, pick a texture and
 * pass corners through Quad to Vertex, while world text is projected to pixels and drawn by the
 * font. Blend mode and texture hold for a whole batch, so particles and trails walk their lists
 * once per blend pass. Nothing here changes face culling, so the caller must have it off, or quads
 * wound away from the view vanish.
 */
using System.Numerics;
using Platform.Scenes;
using Raylib_cs;
using Color = Platform.Scenes.Color;

namespace Platform.Rendering;

// Camera-facing quads and strips (particles, trails, lines), ground discs and world text. Quads are built here from the
// camera's own right and up axes in world space, so the mirrored view matrix places them like everything else.
internal sealed class EffectDrawer
{
    private readonly GpuCache gpu;

    public EffectDrawer(GpuCache gpu) { this.gpu = gpu; }

    /// <summary>
    /// False is the alpha pass and true the additive one, so glowing effects are drawn after the
    /// see-through ones of the same call.
    /// </summary>
    private static readonly bool[] BlendPasses = { false, true };
    /// <summary>
    /// Scratch points shared by trails and lines, cleared before each strip so that drawing needs
    /// no new list.
    /// </summary>
    private readonly List<(Vector3 p, float w, Color c)> pts = new();

    /// <summary>
    /// Colour and texture coordinate come first because rlgl attaches the current ones to a vertex
    /// when Vertex3f is called.
    /// </summary>
    private static void Vertex(Vector3 p, Raylib_cs.Color c, float u, float v)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Raylib_cs.Color ca, Raylib_cs.Color cb, Raylib_cs.Color cc, Raylib_cs.Color cd)
    {
        // Flushes the batch if four more vertices would not fit; asking before the first corner
        // keeps a quad from being split.
        Rlgl.CheckRenderBatchLimit(4);
        Vertex(a, ca, 0, 0); Vertex(b, cb, 1, 0); Vertex(c, cc, 1, 1); Vertex(d, cd, 0, 1);
    }

    /// <summary>
    /// Draws a shape of no area in each way effects are drawn (the soft spot and the plain strip, see-through and
    /// glowing), so the card has made each of them ready before play first needs it. Nothing shows.
    /// </summary>
    public void Warm()
    {
        var none = new Raylib_cs.Color(255, 255, 255, 0);
        foreach (bool additive in BlendPasses)
            for (int k = 0; k < 2; k++)
            {
                Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                Rlgl.Begin(DrawMode.Quads);
                // The two textures are those the real draws use: the dot for shadows and
                // particles, the default white one for strips.
                Rlgl.SetTexture(k == 0 ? gpu.Dot().Id : Rlgl.GetTextureIdDefault());
                Quad(Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, none, none, none, none);
                Rlgl.End();
                Rlgl.SetTexture(0);
                Raylib.EndBlendMode();
            }
    }

    public void Shadows(List<BlobShadow> shadows, Camera cam)
    {
        if (shadows.Count == 0) return;
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(gpu.Dot().Id);
        foreach (var s in shadows)
        {
            // The ground probe runs only for layers this camera draws, and its result is kept for
            // the frame's other views. Shadows too faint to see are dropped.
            if (!cam.DrawsLayer(s.sceneObject.layer) || s.PlaceThisFrame() is not { } place || place.alpha <= 0.005f) continue;
            var n = place.hit.normal.LengthSquared() > 0 ? Vector3.Normalize(place.hit.normal) : Vector3.UnitY;
            var fwd = VectorMath.ProjectOnPlane(s.transform.forward, n);
            // An object facing straight along the ground normal leaves no direction in the plane,
            // and normalising that would give NaN, so world Z stands in.
            if (fwd.LengthSquared() < 1e-6f) fwd = VectorMath.ProjectOnPlane(Vector3.UnitZ, n);
            fwd = Vector3.Normalize(fwd);
            // The normal and forward are unit length and perpendicular, so their cross product is
            // too; halving the width gives the offset from centre to edge.
            var right = Vector3.Cross(n, fwd) * place.diameter * 0.5f;
            fwd *= place.length * 0.5f;
            // Lifted 3 cm along the normal so the disc does not fight the ground for depth.
            var c = place.hit.point + n * 0.03f;
            var col = RaylibColor.ToRay(new Color(0, 0, 0, place.alpha));
            Quad(c - right - fwd, c + right - fwd, c + right + fwd, c - right + fwd, col, col, col, col);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
    }

    public void Particles(List<ParticleSystem> systems, Camera cam, Vector3 camPos, Quaternion camRot, in Frustum frustum)
    {
        if (systems.Count == 0) return;
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        foreach (bool additive in BlendPasses)
        {
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(gpu.Dot().Id);
            foreach (var ps in systems)
            {
                if (ps.additive != additive || !cam.DrawsLayer(ps.sceneObject.layer) || !frustum.Intersects(ps.DrawnBounds())) continue;
                foreach (ref readonly var p in ps.Particles)
                {
                    // Half the size, because the corners are offset both ways from the centre.
                    float h = ps.SizeAt(p) * 0.5f;
                    if (h <= 0) continue;
                    var col = RaylibColor.ToRay(ps.ColorAt(p.Life01));
                    var r = right * h; var u = up * h; var c = p.position;
                    Quad(c - r - u, c + r - u, c + r + u, c - r + u, col, col, col, col);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
        }
    }

    public void Trails(List<TrailRenderer> trails, List<LineRenderer> lines, Camera cam, Vector3 camPos)
    {
        float now = Time.time;
        foreach (bool additive in BlendPasses)
        {
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            foreach (var t in trails)
            {
                if (t.additive != additive || !cam.DrawsLayer(t.sceneObject.layer) || t.positionCount == 0) continue;
                pts.Clear();
                var list = t.Points;
                // The floor keeps a trail time of zero from dividing by zero below.
                float life = Math.Max(1e-4f, t.time);
                var tint = t.StripTint;
                for (int i = 0; i < list.Count; i++)
                {
                    // Age runs from 0 for a new point to 1 at the end of its life: with a time of
                    // 2, a point laid 0.5 s ago gets 0.25, a quarter of the way from start to end
                    // width and colour.
                    float age = Mathf.Clamp01((now - list[i].t) / life);
                    pts.Add((list[i].p, Mathf.Lerp(t.startWidth, t.endWidth, age), Color.Lerp(t.startColor, t.endColor, age) * tint));
                }
                // Joins the strip to the live head, unless it is within 0.1 mm of the last point,
                // where the extra segment would have almost no length.
                if (t.headPosition is { } h && Vector3.DistanceSquared(h, list[^1].p) > 1e-8f) pts.Add((h, t.startWidth, t.startColor * tint));
                pts.Reverse();
                if (pts.Count >= 2) Strip(pts, camPos);
            }
            // Lines have no additive choice, so they are drawn in the alpha pass alone.
            if (!additive)
                foreach (var l in lines)
                {
                    if (!cam.DrawsLayer(l.sceneObject.layer)) continue;
                    pts.Clear();
                    // Every frame in every view: the points are read in place, not copied out.
                    var m = l.transform.localToWorldMatrix;
                    int count = l.positionCount;
                    var lineTint = l.StripTint;
                    // A loop repeats its first point to close. With 4 points n is 5, index 4 wraps
                    // to point 0, and f steps 0, 0.25, 0.5, 0.75, 1.
                    int n = count + (l.loop ? 1 : 0);
                    for (int i = 0; i < n; i++)
                    {
                        float f = n <= 1 ? 0 : i / (float)(n - 1);
                        pts.Add((l.WorldPosition(i % count, m), Mathf.Lerp(l.startWidth, l.endWidth, f), Color.Lerp(l.startColor, l.endColor, f) * lineTint));
                    }
                    Strip(pts, camPos);
                }
            Rlgl.End();
            Raylib.EndBlendMode();
        }
    }

    private static void Strip(List<(Vector3 p, float w, Color c)> pts, Vector3 camPos)
    {
        // The sideways direction at a point is perpendicular to both the line through its
        // neighbours and the direction to the camera, so the strip turns its flat side to the
        // viewer. End points use themselves as the missing neighbour. When the line points at the
        // camera the cross product vanishes, and world up is used.
        Vector3 Side(int i)
        {
            var a = pts[Math.Max(0, i - 1)].p;
            var b = pts[Math.Min(pts.Count - 1, i + 1)].p;
            var along = b - a;
            var toCam = camPos - pts[i].p;
            var s = Vector3.Cross(along, toCam);
            return s.LengthSquared() > 1e-10f ? Vector3.Normalize(s) : Vector3.UnitY;
        }
        var prevSide = Side(0);
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var nextSide = Side(i + 1);
            var (p0, w0, c0) = pts[i];
            var (p1, w1, c1) = pts[i + 1];
            var k0 = RaylibColor.ToRay(c0); var k1 = RaylibColor.ToRay(c1);
            Quad(p0 - prevSide * w0 * 0.5f, p0 + prevSide * w0 * 0.5f, p1 + nextSide * w1 * 0.5f, p1 - nextSide * w1 * 0.5f, k0, k0, k1, k1);
            // Neighbouring quads share this edge, so bends show no gaps.
            prevSide = nextSide;
        }
    }

    public void Texts(List<TextMesh> texts, Camera cam, Matrix4x4 view, Matrix4x4 proj, PixelRect vp, int targetHeight, float ui)
    {
        foreach (var t in texts)
        {
            if (!cam.DrawsLayer(t.sceneObject.layer)) continue;
            var world = t.transform.position;
            var v = RenderMath.WorldToViewport(view, proj, world);
            // Skips text behind the near plane, but allows half a view of margin because a long
            // text can reach into view while its centre is outside.
            if (v.Z <= cam.nearClipPlane || v.X < -0.5f || v.X > 1.5f || v.Y < -0.5f || v.Y > 1.5f) continue;
            // Pixels per metre at that distance: project a point one text height above.
            var upWorld = world + cam.transform.up * t.characterSize;
            var v2 = RenderMath.WorldToViewport(view, proj, upWorld);
            // A height of 0.05 of a 720 pixel view at ui 1 gives 36 pixels. The clamp keeps
            // distant text at 6 and near text at 400.
            int size = (int)Math.Clamp(MathF.Abs(v2.Y - v.Y) * vp.height * ui, 6f, 400f);
            string text = t.text;
            // The interface's face, loaded at a few sizes and drawn scaled between them.
            var font = UI.FontLibrary.Get(t.bold, UI.FontLibrary.WorldTextSize(size));
            float spacing = font.BuiltIn ? size / 10f : 0f;
            // Centres the text on the point and flips y, since the view counts from the bottom and
            // drawing from the top. Rounding to whole pixels keeps the glyphs sharp.
            var at = new Vector2(MathF.Round((vp.x + v.X * vp.width) * ui - font.MeasureLine(text, size, spacing) * 0.5f),
                MathF.Round((targetHeight - (vp.y + v.Y * vp.height)) * ui - size * 0.5f));
            float d = MathF.Max(1f, MathF.Round(size * t.outlineWidth));
            // Shadow, outline and face are drawn in that order, each covering the one before.
            if (t.shadowColor.a > 0)
                font.DrawLine(text, at + new Vector2(d * 1.5f, d * 2f), size, spacing, RaylibColor.ToRay(t.shadowColor));
            if (t.outlineColor.a > 0)
            {
                var o = RaylibColor.ToRay(t.outlineColor);
                // Fakes an outline with eight copies, one every 45 degrees. For d = 2 the offsets
                // begin (2, 0), (1, 1), (0, 2).
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    font.DrawLine(text, at + new Vector2(MathF.Round(MathF.Cos(a) * d), MathF.Round(MathF.Sin(a) * d)), size, spacing, o);
                }
            }
            font.DrawLine(text, at, size, spacing, RaylibColor.ToRay(t.color));
        }
    }
}
