using Platform.Scenes;

namespace Platform.Rendering;

/// <summary>Draws the <see cref="MeshFilter"/> mesh of its object with a material, for every camera whose mask holds the object's layer.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>World bounds of the mesh (computed now from the transform).</summary>
    public Bounds bounds
    {
        get
        {
            var m = GetComponent<MeshFilter>()?.sharedMesh;
            return m is null ? new Bounds(transform.position, default) : m.bounds.Transformed(transform.localToWorldMatrix);
        }
    }
}
