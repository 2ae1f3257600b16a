namespace Platform.Scenes;

/// <summary>Kinds of collider a scene file can ask for.</summary>
public enum ColliderKind
{
    /// <summary>A box.</summary>
    Box,
    /// <summary>A sphere.</summary>
    Sphere,
    /// <summary>A capsule.</summary>
    Capsule,
    /// <summary>A convex hull of the object's mesh (moving bodies).</summary>
    Convex,
    /// <summary>A triangle mesh of the object's geometry (static level parts).</summary>
    Mesh,
}
