namespace Platform.Rendering;

/// <summary>The parts of a mesh that can change independently.</summary>
[Flags]
public enum MeshChannels
{
    /// <summary>Nothing.</summary>
    None = 0,
    /// <summary>Vertex positions.</summary>
    Positions = 1,
    /// <summary>Normals.</summary>
    Normals = 2,
    /// <summary>Vertex colours.</summary>
    Colors = 4,
    /// <summary>Texture coordinates.</summary>
    TexCoords = 8,
    /// <summary>Triangle indices.</summary>
    Indices = 16,
    /// <summary>Everything.</summary>
    All = 31,
}
