using System.Numerics;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>One result of a ray, sphere or box cast.</summary>
public struct RaycastHit
{
    /// <summary>World point where the cast touched the collider.</summary>
    public Vector3 point;

    /// <summary>Surface normal at the point, facing against the cast direction (unit length; for a box cast that starts overlapping, minus the cast direction).</summary>
    public Vector3 normal;

    /// <summary>Distance along the cast direction in metres (0 for a box cast that starts overlapping).</summary>
    public float distance;

    /// <summary>The collider hit.</summary>
    public Collider collider;

    /// <summary>The rigid body the collider belongs to, or null for static geometry.</summary>
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    /// <summary>The collider's scene object.</summary>
    public readonly SceneObject? sceneObject => collider?.sceneObject;

    /// <summary>The collider's transform.</summary>
    public readonly Transform? transform => collider?.transform;
}
