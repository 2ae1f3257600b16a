using System.Numerics;
using Platform.Scenes;
using Rect = Platform.Scenes.Rect;

namespace Platform.UI;

/// <summary>
/// Builds the triangles of an image in its local units: plain, nine-slice and filled (horizontal, vertical, radial; a
/// sliced sprite fills as a shorter nine-slice).
/// Pure maths, so fills and slices are testable without a window.
/// </summary>
public static class ImageGeometry
{
    /// <summary>Triangles (three vertices each) for an image of the given settings over <paramref name="r"/>.</summary>
    public static List<UiVertex> Build(Rect r, Color color, Sprite? sprite, ImageType type, FillMethod fillMethod,
        int fillOrigin, float fillAmount, bool fillClockwise, bool fillCenter = true, bool preserveAspect = false)
    {
        var list = new List<UiVertex>();
        BuildInto(list, r, color, sprite, type, fillMethod, fillOrigin, fillAmount, fillClockwise, fillCenter, preserveAspect);
        return list;
    }

    /// <summary>The same triangles written over <paramref name="list"/>, so a frame's drawing reuses one list.</summary>
    public static void BuildInto(List<UiVertex> list, Rect r, Color color, Sprite? sprite, ImageType type, FillMethod fillMethod,
        int fillOrigin, float fillAmount, bool fillClockwise, bool fillCenter = true, bool preserveAspect = false)
    {
        list.Clear();
        if (r.width <= 0 || r.height <= 0) return;
        switch (type)
        {
            case ImageType.Sliced when sprite is not null && sprite.hasBorder:
                Sliced(list, r, color, sprite, fillCenter);
                break;
            case ImageType.Filled when sprite is not null && sprite.hasBorder && fillMethod is FillMethod.Horizontal or FillMethod.Vertical:
                SlicedFill(list, r, color, sprite, fillMethod, fillOrigin, Math.Clamp(float.IsFinite(fillAmount) ? fillAmount : 0f, 0f, 1f));
                break;
            case ImageType.Filled:
                Filled(list, r, color, fillMethod, fillOrigin, Math.Clamp(float.IsFinite(fillAmount) ? fillAmount : 0f, 0f, 1f), fillClockwise);
                break;
            default:
                if (preserveAspect && sprite is not null) r = FitAspect(r, sprite.size);
                Quad(list, r, new Rect(0, 0, 1, 1), color);
                break;
        }
    }

    /// <summary>The largest rectangle of the given aspect centred in <paramref name="r"/>.</summary>
    public static Rect FitAspect(Rect r, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0) return r;
        float aspect = size.X / size.Y;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) / 2f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2f, r.width, h);
    }

    private static void Quad(List<UiVertex> list, Rect p, Rect uv, Color c)
    {
        var a = new UiVertex(new Vector2(p.x, p.y), new Vector2(uv.x, uv.y), c);
        var b = new UiVertex(new Vector2(p.x, p.yMax), new Vector2(uv.x, uv.yMax), c);
        var d = new UiVertex(new Vector2(p.xMax, p.yMax), new Vector2(uv.xMax, uv.yMax), c);
        var e = new UiVertex(new Vector2(p.xMax, p.y), new Vector2(uv.xMax, uv.y), c);
        list.Add(a); list.Add(b); list.Add(d);
        list.Add(a); list.Add(d); list.Add(e);
    }

    private static void Sliced(List<UiVertex> list, Rect r, Color c, Sprite s, bool fillCenter)
    {
        // Borders in units; when the rectangle is smaller than both borders together they shrink in proportion.
        var bu = s.border / s.pixelsPerUnit;
        float kx = bu.X + bu.Z > r.width ? r.width / (bu.X + bu.Z) : 1f;
        float ky = bu.Y + bu.W > r.height ? r.height / (bu.Y + bu.W) : 1f;
        float[] xs = { r.x, r.x + bu.X * kx, r.xMax - bu.Z * kx, r.xMax };
        float[] ys = { r.y, r.y + bu.Y * ky, r.yMax - bu.W * ky, r.yMax };
        float w = s.region.width, h = s.region.height;
        float[] us = { 0, s.border.X / w, 1 - s.border.Z / w, 1 };
        float[] vs = { 0, s.border.Y / h, 1 - s.border.W / h, 1 };
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !fillCenter) continue;
                if (xs[ix + 1] - xs[ix] <= 0 || ys[iy + 1] - ys[iy] <= 0) continue;
                Quad(list, Rect.MinMax(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]), Rect.MinMax(us[ix], vs[iy], us[ix + 1], vs[iy + 1]), c);
            }
    }

    // A bar of a rounded sprite grows as a shorter bar with the same ends, instead of squeezing its corners into the
    // filled part's width and showing them cut at the fill's edge.
    private static void SlicedFill(List<UiVertex> list, Rect r, Color c, Sprite s, FillMethod method, int origin, float amount)
    {
        if (amount <= 0f) return;
        Rect part = method == FillMethod.Horizontal
            ? (origin == 1 ? Rect.MinMax(r.xMax - amount * r.width, r.y, r.xMax, r.yMax) : Rect.MinMax(r.x, r.y, r.x + amount * r.width, r.yMax))
            : (origin == 1 ? Rect.MinMax(r.x, r.yMax - amount * r.height, r.xMax, r.yMax) : Rect.MinMax(r.x, r.y, r.xMax, r.y + amount * r.height));
        Sliced(list, part, c, s, fillCenter: true);
    }

    private static void Filled(List<UiVertex> list, Rect r, Color c, FillMethod method, int origin, float amount, bool clockwise)
    {
        if (amount <= 0f) return;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                var uv = origin == 1 ? Rect.MinMax(1 - amount, 0, 1, 1) : Rect.MinMax(0, 0, amount, 1);
                Quad(list, Rect.MinMax(r.x + uv.x * r.width, r.y, r.x + uv.xMax * r.width, r.yMax), uv, c);
                break;
            }
            case FillMethod.Vertical:
            {
                var uv = origin == 1 ? Rect.MinMax(0, 1 - amount, 1, 1) : Rect.MinMax(0, 0, 1, amount);
                Quad(list, Rect.MinMax(r.x, r.y + uv.y * r.height, r.xMax, r.y + uv.yMax * r.height), uv, c);
                break;
            }
            default:
                Radial(list, r, c, origin, amount, clockwise);
                break;
        }
    }

    private static void Radial(List<UiVertex> list, Rect r, Color c, int origin, float amount, bool clockwise)
    {
        float start = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * amount * (clockwise ? -1f : 1f);
        // Sample the sweep at its ends and at every corner it passes, so the edges of the rectangle stay straight.
        var angles = new List<float> { 0f };
        for (int k = -8; k <= 8; k++)
        {
            float corner = 45f + 90f * k;
            float rel = corner - start;
            if (clockwise ? rel < 0 && rel > sweep : rel > 0 && rel < sweep) angles.Add(rel);
        }
        angles.Add(sweep);
        angles.Sort();
        if (clockwise) angles.Reverse();
        var centre = new UiVertex(r.center, new Vector2(0.5f, 0.5f), c);
        UiVertex Edge(float rel)
        {
            float a = (start + rel) * Mathf.Deg2Rad;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            var n = d / m;
            var uv = (n + Vector2.One) * 0.5f;
            return new UiVertex(new Vector2(r.x + uv.X * r.width, r.y + uv.Y * r.height), uv, c);
        }
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            if (MathF.Abs(angles[i + 1] - angles[i]) < 1e-4f) continue;
            list.Add(centre);
            list.Add(Edge(angles[i]));
            list.Add(Edge(angles[i + 1]));
        }
    }

    /// <summary>Area covered by a list of triangles (for tests and tools).</summary>
    public static float Area(IReadOnlyList<UiVertex> triangles)
    {
        float sum = 0;
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            var a = triangles[i].position; var b = triangles[i + 1].position; var d = triangles[i + 2].position;
            sum += MathF.Abs((b.X - a.X) * (d.Y - a.Y) - (d.X - a.X) * (b.Y - a.Y)) / 2f;
        }
        return sum;
    }
}
