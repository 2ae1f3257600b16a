using System.Numerics;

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

/// <summary>A collider described in a scene file. The physics layer turns these into colliders.</summary>
public sealed class ColliderSpec
{
    /// <summary>Kind of collider.</summary>
    public ColliderKind type = ColliderKind.Box;
    /// <summary>Centre in local space.</summary>
    public Vector3 center;
    /// <summary>Box size; when absent for a box the object's geometry size is used.</summary>
    public Vector3? size;
    /// <summary>Sphere or capsule radius.</summary>
    public float radius = 0.5f;
    /// <summary>Capsule height (end to end).</summary>
    public float height = 2f;
    /// <summary>Capsule axis: 0 x, 1 y, 2 z.</summary>
    public int direction = 1;
    /// <summary>Trigger colliders report overlaps and do not push.</summary>
    public bool trigger;
    /// <summary>Friction coefficient.</summary>
    public float friction = 0.6f;
    /// <summary>Bounciness 0..1.</summary>
    public float bounciness;
}

/// <summary>Collider descriptions of an object kept until a physics layer builds them.</summary>
public sealed class ColliderSpecs : Component
{
    /// <summary>The descriptions in file order.</summary>
    public List<ColliderSpec> specs = new();
}
