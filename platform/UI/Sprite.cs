using System.Numerics;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// A region of a texture with optional nine-slice borders. Sizes are in texture pixels; <see cref="pixelsPerUnit"/>
/// says how many of them make one interface unit (2 draws a 96-pixel corner as 48 units, which stays sharp at 1.5x).
/// </summary>
public sealed class Sprite
{
    /// <summary>Creates a sprite over a whole texture.</summary>
    public Sprite(ITextureSource texture, Vector4 border = default, float pixelsPerUnit = 1f, string name = "sprite")
        : this(texture, new Rect(0, 0, texture.Width, texture.Height), border, pixelsPerUnit, name) { }

    /// <summary>Creates a sprite over a region (x, y from the texture's top-left, in pixels).</summary>
    public Sprite(ITextureSource texture, Rect region, Vector4 border = default, float pixelsPerUnit = 1f, string name = "sprite")
    {
        this.texture = texture;
        this.region = region;
        this.border = border;
        this.pixelsPerUnit = pixelsPerUnit > 0 && float.IsFinite(pixelsPerUnit) ? pixelsPerUnit : 1f;
        this.name = name;
    }

    /// <summary>Where the pixels come from.</summary>
    public ITextureSource texture { get; }

    /// <summary>The region in texture pixels, x and y from the top-left corner.</summary>
    public Rect region { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    /// <summary>Texture pixels per interface unit. Default 1.</summary>
    public float pixelsPerUnit { get; }

    /// <summary>A name for logs.</summary>
    public string name { get; }

    /// <summary>Size of the region in units.</summary>
    public Vector2 size => new(region.width / pixelsPerUnit, region.height / pixelsPerUnit);

    /// <summary>True when any border is set.</summary>
    public bool hasBorder => border != Vector4.Zero;
}
