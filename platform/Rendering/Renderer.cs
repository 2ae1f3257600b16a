using Platform.Scenes;
using Color = Platform.Scenes.Color;

namespace Platform.Rendering;

/// <summary>
/// Base of everything that draws with a material: meshes, trails and lines. Disabling the component hides it.
/// <see cref="sharedMaterial"/> may be shared by many renderers; <see cref="material"/> gives this one its own copy on first use.
/// </summary>
public abstract class Renderer : Component
{
    private Material? own;

    /// <summary>The material, possibly shared (null draws with the renderer's default look).</summary>
    public Material? sharedMaterial { get; set; }

    /// <summary>This renderer's own material: on first read a copy of <see cref="sharedMaterial"/> (or a new lit material) is made and used from then on.</summary>
    public Material material
    {
        get
        {
            if (own is null || !ReferenceEquals(own, sharedMaterial))
            {
                own = sharedMaterial is null ? new Material() : new Material(sharedMaterial);
                sharedMaterial = own;
            }
            return own;
        }
        set { sharedMaterial = value; own = value; }
    }

    /// <summary>The tint the material gives strips and quads: its colour times its "_TintColor" when set (white without a material).</summary>
    internal Color StripTint
    {
        get
        {
            if (sharedMaterial is not { } m) return Color.white;
            return m.HasProperty("_TintColor") ? m.color * m.GetColor("_TintColor") : m.color;
        }
    }

    /// <inheritdoc />
    protected internal override Component CloneForInstantiate()
    {
        var c = (Renderer)base.CloneForInstantiate();
        c.own = null;
        return c;
    }
}
