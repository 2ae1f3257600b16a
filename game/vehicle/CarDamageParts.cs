using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Color = Platform.Scenes.Color;

namespace Game.Vehicle;

/// <summary>
/// The template car's breakable pieces: a bumper at each end that can hang off one of its corners and then tear
/// away, with a number plate on it, and glass lamps that shatter. Every roster car gets the same pieces, placed at
/// the ends of its front and rear colliders when the car is built.
/// </summary>
public static class CarDamageParts
{
    public const string FrontBumper = "Front Bumper";
    public const string RearBumper = "Rear Bumper";
    public const string Plate = "Plate";
    public static readonly string[] Lamps = { "Headlight L", "Headlight R", "Tail Light L", "Tail Light R" };

    private static readonly Vector3 BumperSize = new(1.5f, 0.16f, 0.12f);
    private static readonly Vector3 LampSize = new(0.28f, 0.1f, 0.05f);
    // Lamps stand this far out of the collider's end; a bumper's face stays this far inside it.
    private const float LampOut = 0.04f;
    private const float BumperGap = 0.04f;

    /// <summary>Adds the pieces under the root and hands them to the car's deformation; the tuning says how hard they are.</summary>
    public static void AddTo(SceneObject root, VehicleDamage damage, Material glass, Material broken, CarDamageTuning tuning)
    {
        var meshes = new List<MeshFilter>();
        foreach (var name in new[] { FrontBumper, RearBumper })
        {
            var bumper = Piece(root.transform, name, MeshBuilder.Box(BumperSize), new Color(0.16f, 0.17f, 0.19f));
            var part = bumper.AddComponent<DetachablePart>();
            part.mass = 4f;
            part.looseForce = tuning.bumperLooseForce;
            // Far above any dent's force, so a bumper always comes loose first; as the hinge's strength it holds the
            // bumper swinging and dragging (tens of newtons) and lets go when the car jerks it hard.
            part.breakForce = tuning.bumperBreakForce;
            float half = BumperSize.X * 0.5f;
            // It hangs off either corner and swings down, held by a soft spring so it bounces as the car drives.
            part.joints = new[]
            {
                new PartJoint { hingeAnchor = new Vector3(-half, 0f, 0f), hingeAxis = Vector3.UnitZ, useLimits = true, minLimit = -75f, maxLimit = 5f, useSpring = true, springForce = 4f, springDamper = 0.5f },
                new PartJoint { hingeAnchor = new Vector3(half, 0f, 0f), hingeAxis = Vector3.UnitZ, useLimits = true, minLimit = -5f, maxLimit = 75f, useSpring = true, springForce = 4f, springDamper = 0.5f },
            };
            var plate = Piece(bumper.transform, Plate, MeshBuilder.Box(new Vector3(0.5f, 0.12f, 0.02f)), new Color(0.95f, 0.93f, 0.85f));
            plate.transform.localPosition = new Vector3(0f, 0f, name == FrontBumper ? 0.07f : -0.07f);
            meshes.Add(bumper.GetComponent<MeshFilter>()!);
        }
        foreach (var name in Lamps)
        {
            var lamp = Piece(root.transform, name, MeshBuilder.Box(LampSize), name.StartsWith("Head", StringComparison.Ordinal) ? new Color(1f, 0.97f, 0.8f) : new Color(0.95f, 0.15f, 0.1f));
            lamp.GetComponent<MeshRenderer>()!.sharedMaterial = glass;
            var shatter = lamp.AddComponent<ShatterPart>();
            shatter.breakForce = tuning.lampBreakForce;
            shatter.brokenMaterial = broken;
            var burst = TestCarBuilder.Child(lamp.transform, "Shards", Vector3.Zero).AddComponent<ParticleSystem>();
            burst.playOnAwake = false;
            burst.loop = false;
            burst.emissionRate = 0f;
            burst.bursts.Add(new ParticleBurst(0f, 24));
            burst.duration = 0.1f;
            burst.startLifetime = 0.9f;
            burst.startSpeed = 4f;
            burst.startSize = 0.07f;
            burst.spreadAngle = 80f;
            burst.gravityModifier = 1f;
            burst.additive = false;
            burst.startColor = new Color(0.85f, 0.95f, 1f, 0.95f);
            burst.endColor = new Color(0.85f, 0.95f, 1f, 0f);
            shatter.shatterParticles = burst;
            meshes.Add(lamp.GetComponent<MeshFilter>()!);
        }
        damage.deformMeshes = damage.deformMeshes.Concat(meshes).ToArray();
    }

    /// <summary>Puts the pieces at the ends of the car's front and rear colliders and lists them as the car's loose parts.</summary>
    public static void Fit(Transform root, MeshCollider? front, MeshCollider? rear, float heightOffset, VehicleDamage damage)
    {
        var f = Extent(front, heightOffset, true);
        var r = Extent(rear, heightOffset, false);
        // A bumper lies inside the body's outline, its face just behind the collider's end: when it comes loose its
        // own box must not start buried in the wall the car has just hit, or the wall and the hinge fight over it
        // and the hinge tears in the same instant instead of letting the bumper swing.
        float inset = BumperSize.Z * 0.5f + BumperGap;
        Place(root, FrontBumper, f.end - LampOut - inset, f.low + 0.12f, 0f, damage);
        Place(root, RearBumper, r.end + LampOut + inset, r.low + 0.12f, 0f, damage);
        Place(root, Lamps[0], f.end, f.low + 0.32f, -f.halfWidth * 0.62f, damage);
        Place(root, Lamps[1], f.end, f.low + 0.32f, f.halfWidth * 0.62f, damage);
        Place(root, Lamps[2], r.end, r.low + 0.32f, -r.halfWidth * 0.62f, damage);
        Place(root, Lamps[3], r.end, r.low + 0.32f, r.halfWidth * 0.62f, damage);
    }

    private static void Place(Transform root, string name, float z, float y, float x, VehicleDamage damage)
    {
        var t = root.Find(name);
        if (t is null) return;
        t.localPosition = new Vector3(x, y, z);
        t.localRotation = Quaternion.Identity;
        damage.AddDisplacePart(t);
        if (t.Find(Plate) is { } plate) damage.AddDisplacePart(plate);
    }

    private static (float end, float low, float halfWidth) Extent(MeshCollider? col, float heightOffset, bool front)
    {
        if (col?.vertices is not { Count: > 0 } verts) return (front ? 2f + LampOut : -2f - LampOut, heightOffset, 0.8f);
        var b = Bounds.FromPoints(verts.ToArray());
        return (front ? b.max.Z + LampOut : b.min.Z - LampOut, b.min.Y + heightOffset, b.extents.X);
    }

    private static SceneObject Piece(Transform parent, string name, Mesh mesh, Color color)
    {
        var colors = Enumerable.Repeat(color, mesh.vertexCount).ToArray();
        mesh.colors = colors;
        var o = TestCarBuilder.Child(parent, name, Vector3.Zero);
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        o.AddComponent<MeshRenderer>();
        return o;
    }
}
