using System.Numerics;
using Platform.Physics;
using Platform.Scenes;
using P = Platform.Physics.Physics;

namespace Platform.Tests.Physics;

/// <summary>Colliders on child objects that game code moves on their body every step, as sprung and steered parts do.</summary>
public sealed class MovingChildColliderTests : IDisposable
{
    private readonly HeadlessWorld world = new(0.02f);

    public void Dispose() => world.Dispose();

    /// <summary>Sets its object's local pose from the fixed step count before each physics step.</summary>
    private sealed class Mover : Component
    {
        public Func<int, Vector3> place = _ => Vector3.Zero;
        public Func<int, Quaternion>? turn;
        public int steps;

        protected internal override void FixedUpdate()
        {
            steps++;
            transform.localPosition = place(steps);
            if (turn is not null) transform.localRotation = turn(steps);
        }
    }

    private static Mover Child(Transform parent, string name, Vector3 localPosition, float radius)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, false);
        o.transform.localPosition = localPosition;
        o.AddComponent<SphereCollider>().radius = radius;
        var m = o.AddComponent<Mover>();
        m.place = _ => localPosition;
        return m;
    }

    [Fact]
    public void A_child_collider_moved_every_step_keeps_the_bodys_mass_centre_of_mass_and_inertia_and_its_shape()
    {
        P.gravity = Vector3.Zero;
        var rb = PhysicsScenes.Box(new Vector3(0, 5, 0), mass: 3f, size: new Vector3(2, 1, 4));
        var arm = Child(rb.transform, "Arm", new Vector3(1.5f, 0, 0), 0.25f);
        world.StepFixed(1);
        var com = rb.centerOfMass;
        var inverseInertia = rb.body!.InverseInertia;
        var shapes = arm.GetComponent<SphereCollider>()!.shapes.ToArray();
        arm.place = i => new Vector3(1.5f, 0, MathF.Sin(i * 0.2f) * 1.5f);
        arm.turn = i => VectorMath.Euler(0, i * 7f, 0);
        arm.steps = 0;
        world.StepFixed(40);

        Assert.Equal(3f, rb.mass);
        Assert.Equal(3f, rb.body.Mass, 4);
        Assert.Equal(com, rb.centerOfMass);
        Assert.Equal(inverseInertia, rb.body.InverseInertia);
        // Moved in place: the very same physics shapes, not new ones.
        Assert.Equal(shapes, arm.GetComponent<SphereCollider>()!.shapes);
        // And it is where the arm is now.
        var tip = arm.transform.position;
        Assert.True(P.Raycast(tip + new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(arm.sceneObject, hit.sceneObject);
        Assert.Equal(tip.Y + 0.25f, hit.point.Y, 2);
    }

    [Theory]
    [InlineData(-2.74f, -2.76f)]
    [InlineData(-2.6f, -2.8f)]
    [InlineData(0f, -2.8f)]
    public void A_collider_slid_on_its_body_into_the_ground_meets_it_in_that_very_step(float from, float to)
    {
        P.gravity = Vector3.Zero;
        PhysicsScenes.Ground();
        var rb = PhysicsScenes.Box(new Vector3(0, 3, 0), mass: 3f, size: new Vector3(1, 1, 1));
        rb.constraints = RigidbodyConstraints.FreezeAll;
        var log = rb.sceneObject.AddComponent<MessageLog>();
        // From a hair over the ground, from a little over it, or from beside the body.
        var arm = Child(rb.transform, "Arm", new Vector3(2f, from, 0), 0.25f);
        arm.place = _ => new Vector3(2f, from, 0);
        world.StepFixed(2);
        log.lines.Clear();
        arm.place = _ => new Vector3(2f, to, 0);
        world.StepFixed(1);
        Assert.Contains("CollisionEnter Ground", log.lines);
    }

    [Fact]
    public void A_collider_reshaped_on_its_body_is_rebuilt_alone_and_the_rest_of_the_body_goes_on_touching_the_ground()
    {
        // A crate resting on the ground with a ball on a mast above it; the ball is made bigger, as a dent reshapes
        // one part of a car.
        PhysicsScenes.Ground();
        var rb = PhysicsScenes.Box(new Vector3(0, 0.5f, 0), mass: 2f);
        var log = rb.sceneObject.AddComponent<MessageLog>();
        var mast = new SceneObject("Mast");
        mast.transform.SetParent(rb.transform, false);
        mast.transform.localPosition = new Vector3(0, 2f, 0);
        var ball = mast.AddComponent<SphereCollider>();
        ball.radius = 0.2f;
        world.StepFixedSeconds(0.5f);
        var box = rb.GetComponent<BoxCollider>()!;
        var boxShapes = box.shapes.ToArray();
        var ballShapes = ball.shapes.ToArray();
        var com = rb.centerOfMass;
        var inverseInertia = rb.body!.InverseInertia;
        int enters = log.Count("CollisionEnter");

        ball.radius = 0.4f;
        world.StepFixed(5);

        Assert.Equal(boxShapes, box.shapes);
        Assert.NotEqual(ballShapes, ball.shapes);
        Assert.Equal((enters, 0), (log.Count("CollisionEnter"), log.Count("CollisionExit")));
        Assert.Equal(com, rb.centerOfMass);
        Assert.Equal(inverseInertia, rb.body.InverseInertia);
        Assert.Equal(2f, rb.body.Mass, 4);
        Assert.True(P.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(mast, hit.sceneObject);
        Assert.Equal(2.5f + 0.4f, hit.point.Y, 2);
    }

    [Fact]
    public void A_sleeping_body_wakes_when_one_of_its_colliders_grows_into_the_ground()
    {
        PhysicsScenes.Ground();
        var rb = PhysicsScenes.Box(new Vector3(0, 0.5f, 0));
        world.StepFixedSeconds(3f);
        Assert.True(rb.IsSleeping());

        rb.GetComponent<BoxCollider>()!.size = new Vector3(1, 2, 1);
        world.StepFixedSeconds(1f);

        // Pushed up out of the ground rather than left half inside it.
        Assert.Equal(1f, rb.position.Y, 1);
    }

    [Fact]
    public void A_turned_body_resting_on_the_ground_keeps_its_own_collider_and_its_contact_from_step_to_step()
    {
        PhysicsScenes.Ground();
        // Dropped at a slant, so it comes to rest at whatever turn the tumble left it.
        var rb = PhysicsScenes.Box(new Vector3(0, 1.2f, 0));
        rb.transform.rotation = VectorMath.Euler(20f, 30f, 0);
        world.StepFixedSeconds(2f);
        var box = rb.GetComponent<BoxCollider>()!;
        var shapes = box.shapes.ToArray();
        var contacts = rb.body!.Contacts.ToArray();
        world.StepFixed(10);
        Assert.Equal(shapes, box.shapes);
        Assert.Single(contacts);
        Assert.Equal(contacts, rb.body.Contacts.ToArray());
    }

    // A frozen-rotation body that stands on one sphere "leg" 1 m below its origin; the ground's top is y = 0.
    private static (Rigidbody body, Mover leg, MessageLog log) Stilt()
    {
        PhysicsScenes.Ground();
        var o = new SceneObject("Stilt");
        o.transform.position = new Vector3(0, 1.5f, 0);
        var leg = Child(o.transform, "Leg", new Vector3(0, -1, 0), 0.5f);
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = 5f;
        rb.centerOfMass = Vector3.Zero;
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        return (rb, leg, o.AddComponent<MessageLog>());
    }

    [Fact]
    public void A_body_standing_on_a_child_collider_rises_and_sinks_as_the_collider_moves()
    {
        var (rb, leg, _) = Stilt();
        world.StepFixedSeconds(1f);
        Assert.Equal(1.5f, rb.position.Y, 1);

        // Draw the leg up by half a metre over half a second: the body comes down with it rather than resting on where the leg was.
        leg.steps = 0;
        leg.place = i => new Vector3(0, -1f + 0.02f * MathF.Min(i, 25), 0);
        world.StepFixedSeconds(1.5f);
        Assert.Equal(1.0f, rb.position.Y, 1);

        // Push it back down into the ground and the body is lifted again.
        leg.steps = 0;
        leg.place = i => new Vector3(0, -0.5f - 0.02f * MathF.Min(i, 25), 0);
        world.StepFixedSeconds(1.5f);
        Assert.Equal(1.5f, rb.position.Y, 1);
        Assert.True(MathF.Abs(rb.velocity.Y) < 0.05f, $"vy {rb.velocity.Y}");
    }

    [Fact]
    public void Contacts_reported_for_a_moving_child_collider_lie_under_it()
    {
        var (rb, leg, log) = Stilt();
        rb.constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;
        world.StepFixedSeconds(1f);
        // The leg swings sideways along x under a body held in place.
        leg.steps = 0;
        leg.place = i => new Vector3(0.03f * MathF.Min(i, 40), -1f, 0);
        world.StepFixedSeconds(1f);

        Assert.Equal(1, log.Count("CollisionEnter"));
        Assert.Equal(0, log.Count("CollisionExit"));
        var last = log.stays[^1];
        Assert.Same(leg.sceneObject, last.GetContact(0).thisCollider.sceneObject);
        foreach (var c in last.contacts)
        {
            Assert.Equal(1.2f, c.point.X, 1);
            Assert.Equal(0f, c.point.Y, 1);
            Assert.True(c.normal.Y > 0.99f, $"normal {c.normal}");
        }
        Assert.Equal(1.5f, rb.position.Y, 1);
    }

    public static TheoryData<string> Runs => new() { "falling and bouncing", "pushed along the ground" };

    // Each run is a fresh world; the control carries the same child collider held still, so both have the same mass properties.
    private static (Vector3 velocity, Vector3 position) Run(string run, bool moveInner)
    {
        using var w = new HeadlessWorld(0.02f);
        bool falling = run.StartsWith("falling", StringComparison.Ordinal);
        var material = new PhysicMaterial { bounciness = falling ? 0.6f : 0f, dynamicFriction = 0.5f };
        PhysicsScenes.Ground().GetComponent<BoxCollider>()!.sharedMaterial = material;
        var rb = PhysicsScenes.Box(new Vector3(0, falling ? 2f : 0.5f, 0), mass: 10f);
        rb.transform.rotation = VectorMath.Euler(falling ? 20f : 0f, falling ? 30f : 0f, 0f);
        rb.centerOfMass = Vector3.Zero;
        rb.GetComponent<BoxCollider>()!.sharedMaterial = material;
        var inner = Child(rb.transform, "Inner", Vector3.Zero, 0.1f);
        // The first step sets the inertia up with the inner sphere at the centre; from then on it shuttles about
        // inside the box, never reaching its faces.
        w.StepFixed(falling ? 1 : 25);
        if (moveInner) inner.place = i => new Vector3(0.3f * MathF.Sin(i * 0.7f), 0.3f * MathF.Cos(i * 0.45f), 0.2f * MathF.Sin(i * 1.3f));
        for (int i = 0; i < 75; i++)
        {
            if (!falling) rb.AddForce(new Vector3(0, 0, 80f));
            w.StepFixed(1);
        }
        return (rb.velocity, rb.position);
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_body_with_a_child_collider_moving_inside_it_moves_like_one_whose_child_stays_still(string run)
    {
        var still = Run(run, moveInner: false);
        var moving = Run(run, moveInner: true);
        Assert.True(Vector3.Distance(moving.velocity, still.velocity) < 1e-3f, $"{run}: moving {moving.velocity} still {still.velocity}");
        Assert.True(Vector3.Distance(moving.position, still.position) < 1e-3f, $"{run}: moving {moving.position} still {still.position}");
        // Both really moved: the box fell and tumbled, or slid under the push.
        Assert.True(still.velocity.Length() > 0.5f, $"{run}: {still.velocity}");
    }
}
