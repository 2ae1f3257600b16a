using Platform.Scenes;

namespace Platform.Physics;

/// <summary>What a collision message reports. The physics layer fills in contacts, impulse and relative velocity.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider? collider { get; init; }

    /// <summary>The other collider's object.</summary>
    public SceneObject? sceneObject => collider?.sceneObject;
}
