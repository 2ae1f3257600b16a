/*
 * Draws each canvas tree in immediate mode: the interface system calls Begin, walks the tree
 * letting each graphic issue triangles or text and wrapping masked children in PushClip and
 * PopClip, then calls End. Callers work in world pixels with y up; the flip to the window's y down
 * happens here, using the screen height that Begin captures, so nothing may be drawn or clipped
 * before it. Both triangle overloads settle on a texture and a region of it, then share one path
 * that emits vertices.
 */
using System.Numerics;
using Raylib_cs;
using Color = Platform.Scenes.Color;
using Rect = Platform.Scenes.Rect;

namespace Platform.UI;

/// <summary>Turns interface geometry into window draw calls. Only used while a window is open.</summary>
internal sealed class UiPainter
{
    /// <summary>
    /// Each entry is already intersected with those below it, so the top alone is the clip in
    /// force.
    /// </summary>
    private readonly Stack<Rect> clips = new();
    private float screenHeight;

    /// <summary>One list of triangles the graphics fill and hand straight back while drawing.</summary>
    public readonly List<UiVertex> Scratch = new(64);

    /// <summary>
    /// The batch is flushed first because state changes take effect at once and would otherwise
    /// apply to geometry queued earlier.
    /// </summary>
    public void Begin()
    {
        screenHeight = UiScreen.Size.Y;
        clips.Clear();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Runs from a finally block, so clips may remain when a graphic throws midway. The flush comes
    /// before culling returns, so queued interface triangles are still drawn without it.
    /// </summary>
    public void End()
    {
        if (clips.Count > 0) Raylib.EndScissorMode();
        clips.Clear();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Clips further drawing to a world rectangle (y up), intersected with any clip already set.</summary>
    public void PushClip(Rect world)
    {
        var r = world;
        if (clips.Count > 0)
        {
            var p = clips.Peek();
            r = Rect.MinMax(MathF.Max(r.x, p.x), MathF.Max(r.y, p.y), MathF.Min(r.xMax, p.xMax), MathF.Min(r.yMax, p.yMax));
            // Disjoint clips give a negative size: x from 150 to 200 inside 0 to 100 yields width
            // -50. Collapsing it to zero hides everything inside.
            if (r.width < 0 || r.height < 0) r = new Rect(r.x, r.y, 0, 0);
        }
        clips.Push(r);
        Scissor(r);
    }

    public void PopClip()
    {
        clips.Pop();
        // Scissor mode holds a single rectangle and does not nest, so the enclosing clip has to be
        // set again.
        if (clips.Count > 0) Scissor(clips.Peek());
        else Raylib.EndScissorMode();
    }

    private void Scissor(Rect r)
    {
        // Edges round outwards so partly covered pixels stay visible. At screen height 720, y
        // 100.5 to 200.25 becomes top 519 and height 620 - 519 = 101.
        int x = (int)MathF.Floor(r.x), y = (int)MathF.Floor(screenHeight - r.yMax);
        int w = (int)MathF.Ceiling(r.xMax) - x, h = (int)MathF.Ceiling(screenHeight - r.y) - y;
        Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    public void DrawTriangles(List<UiVertex> tris, Sprite? sprite, Matrix4x4 toWorld)
    {
        if (tris.Count == 0) return;
        UiTexture tex = default;
        // Without a usable texture the triangles are still drawn, in their vertex colours alone.
        bool has = sprite is not null && sprite.texture.TryGetTexture(out tex);
        var region = has ? sprite!.region : new Rect(0, 0, 1, 1);
        Emit(tris, has ? tex : null, region, toWorld);
    }

    public void DrawTriangles(List<UiVertex> tris, ITextureSource source, Matrix4x4 toWorld)
    {
        if (tris.Count == 0 || !source.TryGetTexture(out var tex)) return;
        Emit(tris, tex, new Rect(0, 0, tex.width, tex.height), toWorld);
    }

    private void Emit(List<UiVertex> tris, UiTexture? tex, Rect region, Matrix4x4 toWorld)
    {
        uint id = tex?.id ?? Rlgl.GetTextureIdDefault();
        float tw = tex?.width ?? 1, th = tex?.height ?? 1;
        bool flip = tex?.flipY ?? false;
        // Triangles go out as quads with the last corner repeated: the batch keeps its texture only in quad mode.
        Rlgl.CheckRenderBatchLimit(tris.Count / 3 * 4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            Vertex(tris[i], tex, region, tw, th, flip, toWorld);
            Vertex(tris[i + 1], tex, region, tw, th, flip, toWorld);
            Vertex(tris[i + 2], tex, region, tw, th, flip, toWorld);
            Vertex(tris[i + 2], tex, region, tw, th, flip, toWorld);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(UiVertex v, UiTexture? tex, Rect region, float tw, float th, bool flip, Matrix4x4 toWorld)
    {
        {
            var c = Rendering.RaylibColor.ToRay(v.color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            // Maps 0..1 within the region to the whole texture: uv.X 0.5 in a region at x 32, 16
            // wide, of a 64 wide texture gives 40 / 64 = 0.625. V is inverted since uv.Y 1 means
            // the region's top row.
            float u = (region.x + v.uv.X * region.width) / tw;
            float t = (region.y + (1f - v.uv.Y) * region.height) / th;
            if (tex is null) { u = 0.5f; t = 0.5f; }
            if (flip) t = 1f - t;
            Rlgl.TexCoord2f(u, t);
            var p = Vector3.Transform(new Vector3(v.position, 0), toWorld);
            Rlgl.Vertex2f(p.X, screenHeight - p.Y);
        }
    }

    public void DrawText(Text text, TextLayoutResult layout, Color color, float canvasScale, Vector2 offsetPixels = default, bool plainColor = false)
    {
        // Must round as UiSystem.PixelSize does, or the sizes loaded ahead would not match those
        // requested here.
        int px = Math.Max(1, (int)MathF.Round(text.fontSize * canvasScale));
        var font = FontLibrary.Get(text.bold, px);
        var r = text.rectTransform.rect;
        var m = text.transform.localToWorldMatrix;
        var origin3 = Vector3.Transform(new Vector3(r.x, r.yMax, 0), m);
        var axisX = Vector3.TransformNormal(Vector3.UnitX, m);
        float worldScale = new Vector2(axisX.X, axisX.Y).Length();
        // Glyph positions already include the canvas scale, so only the remainder is applied:
        // world scale 3 on canvas scale 1.5 leaves 2.
        float k = canvasScale > 0 ? worldScale / canvasScale : 1f;
        float angle = MathF.Atan2(axisX.Y, axisX.X) * 180f / MathF.PI;
        // Unscaled, unrotated text skips the matrix and snaps to whole pixels, which keeps glyphs
        // sharp.
        bool plain = MathF.Abs(k - 1f) < 0.002f && MathF.Abs(angle) < 0.01f;
        var origin = new Vector2(origin3.X + offsetPixels.X, screenHeight - origin3.Y - offsetPixels.Y);
        if (!plain)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(origin.X, origin.Y, 0);
            Rlgl.Rotatef(-angle, 0, 0, 1);
            Rlgl.Scalef(k, k, 1);
        }
        var basePos = plain ? new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y)) : Vector2.Zero;
        float pad = (layout.lineHeight - font.Size) / 2f;
        foreach (var g in layout.glyphs)
        {
            // A tagged colour keeps its own hue but fades with the text: alpha 0.5 under 0.5 draws
            // at 0.25.
            var c = !plainColor && g.color is { } gc ? gc.WithAlpha(gc.a * color.a) : color;
            var pos = basePos + new Vector2(g.x, g.y + pad);
            if (plain) pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
            Raylib.DrawTextCodepoint(font.Font, g.codepoint, pos, font.DrawSize, Rendering.RaylibColor.ToRay(c));
        }
        if (!plain) Rlgl.PopMatrix();
    }
}
