using System.Numerics;

namespace Platform.Scenes;

/// <summary>A collider described in a scene file. The physics layer turns these into colliders.</summary>
public sealed class ColliderEntry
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
