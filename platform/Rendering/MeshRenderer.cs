using Platform.Scenes;

namespace Platform.Rendering;

/// <summary>Draws the <see cref="MeshFilter"/> mesh of its object with a material, for every camera whose mask holds the object's layer.</summary>
public sealed class MeshRenderer : Component
{
    private Material? own;

    /// <summary>The material, possibly shared (null draws with a plain white lit material).</summary>
    public Material? sharedMaterial { get; set; }

    /// <summary>This renderer's own material: on first read a copy of <see cref="sharedMaterial"/> is made and used from then on.</summary>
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

    /// <summary>World bounds of the mesh as last drawn (or computed now from the transform).</summary>
    public Bounds bounds
    {
        get
        {
            var m = GetComponent<MeshFilter>()?.sharedMesh;
            return m is null ? new Bounds(transform.position, default) : m.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    /// <inheritdoc />
    protected internal override Component CloneForInstantiate()
    {
        var c = (MeshRenderer)base.CloneForInstantiate();
        c.own = null;
        return c;
    }
}
