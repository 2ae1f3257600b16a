/*
 * Hooks Build into the scene loader from a module initializer, which the runtime runs before other
 * code of the assembly is used. For each entry, Build adds the collider component that fits its
 * kind, copies the fields that kind uses, then sets the trigger flag and surface material common
 * to all kinds.
 */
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

    internal static void Build(SceneObject obj, ColliderEntry entry)
    {
        Collider c;
        switch (entry.type)
        {
            case ColliderKind.Sphere:
            {
                var s = obj.AddComponent<SphereCollider>();
                s.center = entry.center;
                s.radius = entry.radius;
                c = s;
                break;
            }
            case ColliderKind.Capsule:
            {
                var s = obj.AddComponent<CapsuleCollider>();
                s.center = entry.center;
                s.radius = entry.radius;
                s.height = entry.height;
                s.direction = entry.direction;
                c = s;
                break;
            }
            case ColliderKind.Convex:
            case ColliderKind.Mesh:
            {
                var m = obj.AddComponent<MeshCollider>();
                // Both kinds share one component and differ only in this flag.
                m.convex = entry.type == ColliderKind.Convex;
                c = m;
                break;
            }
            // A kind not listed above also becomes a box.
            default:
            {
                var b = obj.AddComponent<BoxCollider>();
                if (entry.size is { } size) b.size = size;
                b.center = entry.center;
                // Without a size the box takes the object's geometry, and its centre too unless one is given.
                b.sizeFromGeometry = entry.size is null;
                // A zero centre counts as not given, so an entry without a size cannot ask for a
                // centre of exactly zero here.
                b.centerFromGeometry = entry.size is null && entry.center == System.Numerics.Vector3.Zero;
                c = b;
                break;
            }
        }
        c.isTrigger = entry.trigger;
        // An entry with friction 0.6 and bounciness 0 gets no material of its own. Otherwise one
        // friction value serves both moving and resting contact, and out-of-range values are
        // limited: friction -1 becomes 0, bounciness 1.5 becomes 1.
        if (entry.friction != 0.6f || entry.bounciness != 0f)
            c.sharedMaterial = new PhysicMaterial(obj.name) { dynamicFriction = MathF.Max(0f, entry.friction), staticFriction = MathF.Max(0f, entry.friction), bounciness = Math.Clamp(entry.bounciness, 0f, 1f) };
    }
}
