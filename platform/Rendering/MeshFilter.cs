using Platform.Scenes;

namespace Platform.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? own;

    /// <summary>The mesh, possibly shared with other objects. Editing it changes every object that shares it.</summary>
    public Mesh? sharedMesh { get; set; }

    /// <summary>This object's own mesh: on first read a copy of <see cref="sharedMesh"/> is made and used from then on, so edits (dents) stay here.</summary>
    public Mesh? mesh
    {
        get
        {
            if (sharedMesh is null) return null;
            if (!ReferenceEquals(own, sharedMesh))
            {
                own = sharedMesh.Clone();
                sharedMesh = own;
            }
            return own;
        }
        set { sharedMesh = value; own = value; }
    }

    /// <inheritdoc />
    protected internal override Component CloneForInstantiate()
    {
        var c = (MeshFilter)base.CloneForInstantiate();
        c.own = null;
        return c;
    }
}
