using System.Runtime.CompilerServices;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>Turns the collider entries of scene files into colliders, as soon as the platform library loads.</summary>
internal static class SceneColliders
{
#pragma warning disable CA2255 // the scene loader must know about colliders without the game wiring it up
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => SceneFile.ColliderBuilder = Build;

    internal static void Build(SceneObject obj, ColliderSpec spec)
    {
        Collider c;
        switch (spec.type)
        {
            case ColliderKind.Sphere:
            {
                var s = obj.AddComponent<SphereCollider>();
                s.center = spec.center;
                s.radius = spec.radius;
                c = s;
                break;
            }
            case ColliderKind.Capsule:
            {
                var s = obj.AddComponent<CapsuleCollider>();
                s.center = spec.center;
                s.radius = spec.radius;
                s.height = spec.height;
                s.direction = spec.direction;
                c = s;
                break;
            }
            case ColliderKind.Convex:
            case ColliderKind.Mesh:
            {
                var m = obj.AddComponent<MeshCollider>();
                m.convex = spec.type == ColliderKind.Convex;
                c = m;
                break;
            }
            default:
            {
                var b = obj.AddComponent<BoxCollider>();
                if (spec.size is { } size) b.size = size;
                b.center = spec.center;
                // Without a size the box takes the object's geometry, and its centre too unless one is given.
                b.sizeFromGeometry = spec.size is null;
                b.centerFromGeometry = spec.size is null && spec.center == System.Numerics.Vector3.Zero;
                c = b;
                break;
            }
        }
        c.isTrigger = spec.trigger;
        if (spec.friction != 0.6f || spec.bounciness != 0f)
            c.sharedMaterial = new PhysicMaterial(obj.name) { dynamicFriction = MathF.Max(0f, spec.friction), staticFriction = MathF.Max(0f, spec.friction), bounciness = Math.Clamp(spec.bounciness, 0f, 1f) };
    }
}
