using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Sandbox;

/// <summary>The coloured boxes sandbox levels are built from: solid ones the car can hit, and paint-only decoration.</summary>
public static class LevelBlocks
{
    /// <summary>A box with a matching collider.</summary>
    public static SceneObject Block(string name, Vector3 position, Vector3 size, Quaternion rotation, Color color, bool collide = true)
    {
        var o = Decor(name, position, size, color);
        o.transform.rotation = rotation;
        if (collide) o.AddComponent<BoxCollider>().size = size;
        return o;
    }

    /// <summary>A box that is only drawn (lane marks, supports).</summary>
    public static SceneObject Decor(string name, Vector3 position, Vector3 size, Color color)
        => PrimitiveGeometry.Create(name, PrimitiveShape.Box, position, size, color).sceneObject;
}
