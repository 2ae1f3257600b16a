/*
 * Fills a small scene with fixed ground and ramps and with moving bodies that show friction,
 * bounce and a breakable hinge. Build makes the fixed pieces through Solid, which adds only a
 * collider, and the moving ones through Body, which adds a Rigidbody as well. Two helper
 * components then act over time by counting down in FixedUpdate: Launcher pushes the ram at the
 * door once, and CrateSpawner calls Body to drop more crates over the steep ramp until its cap is
 * reached.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Sandbox;

/// <summary>
/// Boxes, balls and a capsule fall, slide down ramps and bounce by their materials, and a heavy ball rams a hinged
/// door off its hinge. Open with <c>--scene physics</c>.
/// </summary>
public static class PhysicsSandbox
{
    [SandboxScene("physics")]
    public static void Build(Scene scene)
    {
        Solid("Ground", PrimitiveShape.Box, new Vector3(0, -0.5f, 8), new Vector3(36, 1, 40), new Color(0.24f, 0.29f, 0.36f));
        var steep = Solid("Steep Ramp", PrimitiveShape.Ramp, new Vector3(-7, 2, 10), new Vector3(5, 4, 8), new Color(0.95f, 0.55f, 0.16f));
        // The quarter turn lays the ramp's length of 8 along x, so it covers x -11 to -3 and z 7.5
        // to 12.5; the crates dropped near x = -10 rely on that.
        steep.transform.rotation = VectorMath.Euler(0, -90, 0);
        var gentle = Solid("Gentle Ramp", PrimitiveShape.Ramp, new Vector3(7, 1, 10), new Vector3(5, 2, 8), new Color(0.91f, 0.27f, 0.23f));
        // Turned the opposite way to the steep ramp, so the two mirror each other across the
        // middle.
        gentle.transform.rotation = VectorMath.Euler(0, 90, 0);

        // Same boxes, different grip: the slick one slides all the way down, the grippy one tumbles.
        Body("Slick Crate", PrimitiveShape.Box, new Vector3(-10, 5.2f, 8.8f), Vector3.One, new Color(0.36f, 0.75f, 0.95f), 2f,
            new PhysicMaterial("Ice") { dynamicFriction = 0.02f, frictionCombine = PhysicMaterialCombine.Minimum });
        Body("Grippy Crate", PrimitiveShape.Box, new Vector3(-10, 5.2f, 11.2f), Vector3.One, new Color(0.71f, 0.51f, 0.35f), 2f,
            new PhysicMaterial("Rubber") { dynamicFriction = 1.2f, frictionCombine = PhysicMaterialCombine.Maximum });
        Body("Rolling Ball", PrimitiveShape.Sphere, new Vector3(10, 3.2f, 9), Vector3.One, new Color(0.25f, 0.65f, 0.84f), 1f, null);
        var pill = Body("Capsule", PrimitiveShape.Cylinder, new Vector3(10, 5, 11.5f), new Vector3(0.8f, 2f, 0.8f), new Color(0.56f, 0.49f, 0.76f), 1f, null);
        pill.transform.rotation = VectorMath.Euler(70, 0, 0);

        // Three balls from one height, bouncing by their materials.
        float[] bounce = { 0f, 0.5f, 0.9f };
        // The balls stand at x = -2, 0 and 2. Maximum lets the bouncier surface of a contact
        // decide, so a less bouncy ground doesn't dampen them.
        for (int i = 0; i < bounce.Length; i++)
            Body("Bouncer " + bounce[i], PrimitiveShape.Sphere, new Vector3(-2 + 2 * i, 6, 2), new Vector3(1.2f), Color.Lerp(Color.white, new Color(0.31f, 0.71f, 0.47f), bounce[i]), 1f,
                new PhysicMaterial("Bounce") { bounciness = bounce[i], bounceCombine = PhysicMaterialCombine.Maximum });

        // A door on a hinge at its left edge, rammed by a heavy ball a moment after the start.
        var door = Body("Door", PrimitiveShape.Box, new Vector3(1, 1.55f, 16), new Vector3(2, 3, 0.2f), new Color(0.94f, 0.76f, 0.19f), 20f, null);
        var hinge = door.sceneObject.AddComponent<HingeJoint>();
        // The anchor is in the door's own space: half its width of 2 to the left, which puts the
        // hinge at world x = 0.
        hinge.anchor = new Vector3(-1, 0, 0);
        hinge.axis = Vector3.UnitY;
        hinge.useLimits = true;
        hinge.limits = new JointLimits { min = -100, max = 100, bounciness = 0.3f };
        // The joint snaps once its load passes either of these limits; raising them far enough
        // would leave the door swinging within its 100 degrees each way.
        hinge.breakForce = 1200f;
        hinge.breakTorque = 1000f;
        // The centre height equals the radius of 0.8, so the ball starts resting on the ground. At
        // x = 1.5 it strikes the door well away from the hinge.
        var ram = Body("Ram", PrimitiveShape.Sphere, new Vector3(1.5f, 0.8f, 6), new Vector3(1.6f), new Color(0.85f, 0.85f, 0.88f), 200f, null);
        ram.sceneObject.AddComponent<Launcher>().Set(ram, new Vector3(0, 0, 14), 0.6f);

        var spawner = new SceneObject("Crate Spawner");
        spawner.AddComponent<CrateSpawner>();
    }

    private static SceneObject Solid(string name, PrimitiveShape shape, Vector3 position, Vector3 size, Color color)
    {
        var o = PrimitiveGeometry.Create(name, shape, position, size, color).sceneObject;
        // A box collider would fill in a ramp's slope, so other shapes collide by their mesh.
        if (shape == PrimitiveShape.Box) o.AddComponent<BoxCollider>().size = size;
        else o.AddComponent<MeshCollider>();
        return o;
    }

    internal static Rigidbody Body(string name, PrimitiveShape shape, Vector3 position, Vector3 size, Color color, float mass, PhysicMaterial? material)
    {
        var o = PrimitiveGeometry.Create(name, shape, position, size, color).sceneObject;
        // Shapes other than sphere and cylinder get a box collider, so a ramp passed here would
        // collide as a full box.
        Collider c = shape switch
        {
            PrimitiveShape.Sphere => o.AddComponent<SphereCollider>(),
            PrimitiveShape.Cylinder => o.AddComponent<CapsuleCollider>(),
            _ => o.AddComponent<BoxCollider>(),
        };
        // Only size.X sets the radius, so a sphere needs equal sides: a size of 1.2 gives a radius
        // of 0.6.
        if (c is SphereCollider s) s.radius = size.X / 2;
        if (c is CapsuleCollider cap)
        {
            cap.radius = size.X / 2;
            // The height includes the rounded ends: a size of (0.8, 2, 0.8) gives a radius of 0.4
            // and a total height of 2.
            cap.height = size.Y;
        }
        if (c is BoxCollider b) b.size = size;
        c.sharedMaterial = material;
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    private sealed class Launcher : Component
    {
        private Rigidbody? body;
        private Vector3 launch;
        private float delay;

        /// <summary>
        /// The delay must be above zero, because FixedUpdate takes zero or less to mean the launch
        /// is over.
        /// </summary>
        public void Set(Rigidbody rb, Vector3 velocity, float seconds)
        {
            body = rb;
            launch = velocity;
            delay = seconds;
        }

        protected override void FixedUpdate()
        {
            if (body is null || delay <= 0f) return;
            delay -= Time.deltaTime;
            // Runs on the one step where the delay crosses zero; later steps return early.
            // VelocityChange ignores mass, so the 200-mass ram gets the full speed of 14.
            if (delay <= 0f) body.AddForce(launch, ForceMode.VelocityChange);
        }
    }

    private sealed class CrateSpawner : Component
    {
        private float next = 0.4f;
        private int count;

        protected override void FixedUpdate()
        {
            next -= Time.deltaTime;
            // Stops for good after 12 crates, the last about 4.25 seconds in (0.4 + 11 × 0.35).
            if (next > 0f || count >= 12) return;
            next = 0.35f;
            count++;
            // The count has already gone up, so z runs 10.1, 11.2, 9 and repeats, spreading the
            // crates across the ramp's width.
            float z = 9f + (count % 3) * 1.1f;
            Body("Crate " + count, PrimitiveShape.Box, new Vector3(-10.2f, 7, z), new Vector3(0.7f), new Color(0.78f, 0.6f, 0.41f), 1f, null);
        }
    }
}
