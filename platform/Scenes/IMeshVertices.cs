using System.Numerics;

namespace Platform.Scenes;

/// <summary>
/// A component that holds a mesh and can list its vertices (a renderer's mesh holder). Geometry tools use it to measure
/// objects without knowing the renderer.
/// </summary>
public interface IMeshVertices
{
    /// <summary>The mesh's vertices in the object's local space, or null when no mesh is set.</summary>
    Vector3[]? localVertices { get; }
}
