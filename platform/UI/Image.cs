using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Draws a sprite or a plain colour over the element's rectangle: stretched, nine-sliced or partly filled.
/// <see cref="fillAmount"/>, <see cref="Graphic.color"/> and <see cref="Graphic.alpha"/> are plain properties for tweens.
/// </summary>
public sealed class Image : Graphic
{
    private float fill = 1f;

    /// <summary>The sprite; null draws a plain colour.</summary>
    public Sprite? sprite;

    /// <summary>How the rectangle is filled. Default <see cref="ImageType.Simple"/>.</summary>
    public ImageType type = ImageType.Simple;

    /// <summary>Fill direction for <see cref="ImageType.Filled"/>. Default horizontal.</summary>
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>Where the fill starts (see <see cref="FillMethod"/>). Default 0.</summary>
    public int fillOrigin;

    /// <summary>Radial fills sweep clockwise when true. Default true.</summary>
    public bool fillClockwise = true;

    /// <summary>Nine-slice images draw their centre when true. Default true.</summary>
    public bool fillCenter = true;

    /// <summary>A simple image keeps its sprite's aspect when true. Default false.</summary>
    public bool preserveAspect;

    /// <summary>
    /// Pixels of the sprite less opaque than this let the pointer through (0 = the whole rectangle catches it).
    /// Only sprites whose pixels are known (generated ones) are tested; others catch the pointer everywhere.
    /// </summary>
    public float alphaHitTestMinimumThreshold;

    /// <inheritdoc />
    public override bool IsRaycastLocationValid(System.Numerics.Vector2 local)
    {
        if (alphaHitTestMinimumThreshold <= 0 || sprite?.texture is not GeneratedTexture tex) return true;
        var r = rectTransform.rect;
        if (r.width <= 0 || r.height <= 0) return false;
        float u = (local.X - r.x) / r.width, v = (local.Y - r.y) / r.height;
        int px = Math.Clamp((int)(sprite.region.x + u * sprite.region.width), 0, tex.Width - 1);
        int py = Math.Clamp((int)(sprite.region.y + (1 - v) * sprite.region.height), 0, tex.Height - 1);
        return tex.GetPixel(px, py).a >= alphaHitTestMinimumThreshold;
    }

    /// <summary>Fraction shown by a filled image, clamped to 0..1. Default 1.</summary>
    public float fillAmount { get => fill; set => fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <inheritdoc />
    public override float naturalWidth => sprite is null ? -1f : type == ImageType.Sliced ? (sprite.border.X + sprite.border.Z) / sprite.pixelsPerUnit : sprite.size.X;

    /// <inheritdoc />
    public override float naturalHeight => sprite is null ? -1f : type == ImageType.Sliced ? (sprite.border.Y + sprite.border.W) / sprite.pixelsPerUnit : sprite.size.Y;

    /// <summary>Sizes the rectangle to the sprite's size in units.</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        rectTransform.SetSizeWithCurrentAnchors(0, sprite.size.X);
        rectTransform.SetSizeWithCurrentAnchors(1, sprite.size.Y);
    }

    /// <summary>The triangles this image draws now, in local units.</summary>
    public List<UiVertex> BuildGeometry(Color drawColor)
        => ImageGeometry.Build(rectTransform.rect, drawColor, sprite, type, fillMethod, fillOrigin, fill, fillClockwise, fillCenter, preserveAspect);

    internal override void Draw(UiPainter painter, float canvasScale)
    {
        var c = EffectiveColor();
        if (c.a <= 0.001f) return;
        ImageGeometry.BuildInto(painter.Scratch, rectTransform.rect, c, sprite, type, fillMethod, fillOrigin, fill, fillClockwise, fillCenter, preserveAspect);
        painter.DrawTriangles(painter.Scratch, sprite, transform.localToWorldMatrix);
    }
}
