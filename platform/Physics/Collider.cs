using Platform.Scenes;

namespace Platform.Physics;

/// <summary>Base of every collider shape. The physics layer fills in shapes, materials and bodies.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool isTrigger;
}
