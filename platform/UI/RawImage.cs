using Platform.Scenes;
using Rect = Platform.Scenes.Rect;

namespace Platform.UI;

/// <summary>
/// Shows a texture straight from a source, typically a render target another system draws into each frame.
/// Nothing is drawn while the source has no texture yet.
/// </summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture to show; null draws nothing.</summary>
    public ITextureSource? texture;

    /// <summary>Part of the texture shown, in 0..1 (x, y from the bottom-left). Default the whole texture.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    internal override void Draw(UiPainter painter, float canvasScale)
    {
        if (texture is null) return;
        var c = EffectiveColor();
        if (c.a <= 0.001f) return;
        var r = rectTransform.rect;
        var tris = painter.Scratch;
        ImageGeometry.BuildInto(tris, r, c, null, ImageType.Simple, FillMethod.Horizontal, 0, 1, true);
        for (int i = 0; i < tris.Count; i++)
        {
            var v = tris[i];
            tris[i] = v with { uv = new System.Numerics.Vector2(uvRect.x + v.uv.X * uvRect.width, uvRect.y + v.uv.Y * uvRect.height) };
        }
        painter.DrawTriangles(tris, texture, transform.localToWorldMatrix);
    }
}
