using Platform.Physics;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>Marks a ground collider with its surface; its grip is taken from the table or from the collider's material.</summary>
public sealed class GroundSurfaceInstance : Component
{
    public int surfaceType;
    public float friction;

    protected override void Start()
    {
        var record = GroundSurfaceMaster.Surface(surfaceType);
        if (record is null)
        {
            Log.Warning($"GroundSurfaceInstance - {sceneObject.name} names surface {surfaceType}, which the table lacks.");
            return;
        }
        var col = GetComponent<Collider>();
        friction = record.useColliderFriction && col is not null ? 2f * (col.sharedMaterial?.dynamicFriction ?? 0.6f) : record.friction;
    }
}
