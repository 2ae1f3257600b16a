/*
 * Checks rigid bodies, colliders and joints by running physics steps and comparing the outcome
 * with motion worked out by hand. The test runner makes a new class instance for each test, so
 * each test gets its own world and disposes of it afterwards. A test builds its objects, sets
 * forces, velocities or parents, steps the world and then reads poses, ownership or ray hits.
 * Gravity and the time scale are static settings, so changing one affects all bodies in the test.
 * The expected numbers rest on fixed steps of 0.02 s, 50 to the second.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Platform.Tests.Physics;

public sealed class RigidbodyTests : IDisposable
{
    private readonly HeadlessWorld world = new(0.02f);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Gravity is switched off for the whole world, so boxes a test makes later float too. Angular
    /// drag goes to zero and the spin limit far up because tests expect exact spins, up to 30
    /// rad/s, which damping or a cap would change.
    /// </summary>
    private static Rigidbody FloatingCube(float mass)
    {
        Platform.Physics.Physics.gravity = Vector3.Zero;
        var rb = PhysicsScenes.Box(new Vector3(0, 5, 0), mass);
        rb.angularDrag = 0f;
        rb.maxAngularVelocity = 1000f;
        return rb;
    }

    // A 2 kg unit cube has I = m/6 = 1/3 kg·m² about every axis through its centre.
    [Theory]
    [InlineData(ForceMode.Force, 0.1f, -0.6f)]
    [InlineData(ForceMode.Acceleration, 0.2f, -0.2f)]
    [InlineData(ForceMode.Impulse, 5f, -30f)]
    [InlineData(ForceMode.VelocityChange, 10f, -10f)]
    public void Each_force_mode_changes_linear_and_angular_velocity_by_its_rule(ForceMode mode, float expectedVz, float expectedWy)
    {
        // With 2 kg and a 0.02 s step, Force gives 10 / 2 * 0.02 = 0.1 m/s and -10 / (1/3) * 0.02
        // = -0.6 rad/s. Acceleration leaves out mass and inertia: 10 * 0.02 = 0.2 and -0.2.
        // Impulse leaves out time: 10 / 2 = 5 and -10 * 3 = -30. VelocityChange leaves out both,
        // so 10 and -10 arrive unchanged.
        var rb = FloatingCube(2f);
        // 10 N along z, 1 m off the centre along x: torque (0, -10, 0).
        rb.AddForceAtPosition(new Vector3(0, 0, 10), rb.worldCenterOfMass + Vector3.UnitX, mode);
        Assert.Equal(Vector3.Zero, rb.velocity); // nothing acts before the step
        world.StepFixed(1);
        Assert.Equal(expectedVz, rb.velocity.Z, 3);
        Assert.Equal(expectedWy, rb.angularVelocity.Y, 3);
        Assert.Equal(0f, rb.velocity.X, 4);
    }

    [Fact]
    public void Relative_force_and_torque_use_the_objects_axes()
    {
        var rb = FloatingCube(1f);
        rb.transform.rotation = VectorMath.Euler(0, 90, 0); // local +z is world +x
        rb.AddRelativeForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        rb.AddRelativeTorque(new Vector3(0, 0, 2), ForceMode.VelocityChange);
        world.StepFixed(1);
        Assert.Equal(1f, rb.velocity.X, 3);
        Assert.Equal(0f, rb.velocity.Z, 3);
        Assert.Equal(2f, rb.angularVelocity.X, 3);
    }

    [Fact]
    public void Gravity_pulls_at_its_setting_and_can_be_switched_off()
    {
        var falling = PhysicsScenes.Box(new Vector3(0, 50, 0), name: "Falling");
        var floating = PhysicsScenes.Box(new Vector3(5, 50, 0), name: "Floating");
        floating.useGravity = false;
        // After 50 steps the speed is 9.81 m/s. The drop is 4.905 m in exact maths, but about 5.0
        // m when each step updates speed before position and 4.8 m the other way round; the range
        // takes in either.
        world.StepFixedSeconds(1f);
        Assert.Equal(-9.81f, falling.velocity.Y, 2);
        Assert.InRange(falling.position.Y, 50 - 5.2f, 50 - 4.7f);
        Assert.Equal(50f, floating.position.Y, 4);
    }

    [Fact]
    public void Time_scale_zero_stops_the_simulation()
    {
        var rb = PhysicsScenes.Box(new Vector3(0, 10, 0));
        Time.timeScale = 0f;
        world.StepFixedSeconds(1f);
        Assert.Equal(10f, rb.position.Y, 5);
        Assert.Equal(0f, rb.velocity.Y);
        // Setting the scale back shows the body was only paused: it falls with no other call to
        // wake it.
        Time.timeScale = 1f;
        world.StepFixed(5);
        Assert.True(rb.position.Y < 10f);
    }

    [Fact]
    public void Centre_of_mass_stays_put_while_the_object_origin_swings_round_it()
    {
        var rb = FloatingCube(1f);
        // The centre of mass now lies 1 m from the object's origin, so spin carries the origin
        // round a circle of radius 1. At 2 rad/s for 0.5 s that is 1 rad, a straight-line shift of
        // 2 * sin(0.5) = 0.96 m.
        rb.centerOfMass = new Vector3(1, 0, 0);
        var com = rb.worldCenterOfMass;
        var origin = rb.position;
        rb.angularVelocity = new Vector3(0, 2, 0);
        world.StepFixedSeconds(0.5f);
        Assert.True(Vector3.Distance(com, rb.worldCenterOfMass) < 1e-3f);
        Assert.True(Vector3.Distance(origin, rb.position) > 0.5f);
        Assert.Equal(1f, Vector3.Distance(rb.worldCenterOfMass, rb.position), 3);
    }

    [Fact]
    public void Resizing_a_collider_keeps_mass_and_centre_of_mass()
    {
        var rb = FloatingCube(5f);
        rb.centerOfMass = new Vector3(0, -0.25f, 0);
        var box = rb.GetComponent<BoxCollider>()!;
        box.size = new Vector3(3, 1, 2);
        // The box now spans x from 1 - 1.5 = -0.5 to 2.5. The ray below comes down at x 2.4, which
        // the old box, ending at 0.5, did not reach.
        box.center = new Vector3(1, 0, 0);
        world.StepFixed(1);
        Assert.Equal(5f, rb.mass);
        Assert.Equal(new Vector3(0, -0.25f, 0), rb.centerOfMass);
        // The bigger box is what a ray meets now.
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(2.4f, 20, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(rb, hit.rigidbody);
    }

    [Fact]
    public void Automatic_centre_of_mass_is_the_volume_centre_of_solid_colliders()
    {
        Platform.Physics.Physics.gravity = Vector3.Zero;
        var o = new SceneObject("Two boxes");
        // Two equal boxes at x 0 and x 2 put the shared centre at 1. The trigger sphere sits at x
        // -10, so counting it would drag the centre towards negative x.
        var a = o.AddComponent<BoxCollider>();
        var child = new SceneObject("Right");
        child.transform.SetParent(o.transform, false);
        child.transform.localPosition = new Vector3(2, 0, 0);
        child.AddComponent<BoxCollider>();
        var trigger = o.AddComponent<SphereCollider>();
        trigger.center = new Vector3(-10, 0, 0);
        trigger.radius = 3f;
        trigger.isTrigger = true;
        var rb = o.AddComponent<Rigidbody>();
        Assert.Equal(1f, rb.centerOfMass.X, 3);
        Assert.Equal(2, rb.GetComponentsInChildren<Collider>().Count(c => c.attachedRigidbody == rb) - 1);
        Assert.NotNull(a.attachedRigidbody);
    }

    [Fact]
    public void Teleporting_the_transform_moves_the_body()
    {
        PhysicsScenes.Ground();
        var rb = PhysicsScenes.Box(new Vector3(0, 0.5f, 0));
        world.StepFixed(5);
        rb.transform.position = new Vector3(10, 3, 0);
        world.StepFixed(1);
        Assert.Equal(10f, rb.position.X, 3);
        Assert.InRange(rb.position.Y, 2.9f, 3.01f);
        // The interpolated pose must start from the new place too. Blending from the old one could
        // put it metres away from the body.
        rb.GetInterpolatedPose(out var p, out _);
        Assert.True(Vector3.Distance(p, rb.position) < 0.05f);
    }

    [Fact]
    public void Kinematic_body_follows_move_position_and_pushes_a_dynamic_body()
    {
        var ground = PhysicsScenes.Ground();
        ground.GetComponent<BoxCollider>()!.sharedMaterial = PhysicMaterial.Frictionless();
        var pusher = PhysicsScenes.Box(new Vector3(0, 0.5f, 0), name: "Pusher");
        pusher.isKinematic = true;
        var crate = PhysicsScenes.Box(new Vector3(1.2f, 0.5f, 0), name: "Crate");
        crate.GetComponent<BoxCollider>()!.sharedMaterial = PhysicMaterial.Frictionless();
        var mover = pusher.sceneObject.AddComponent<KinematicMover>();
        mover.body = pusher;
        mover.speed = 2f;
        // In 50 steps the pusher goes 2 m and its front face ends at 2.5, so the crate's centre
        // must be near 3 or beyond; 2.6 leaves slack.
        world.StepFixedSeconds(1f);
        Assert.Equal(2f, pusher.position.X, 2);
        Assert.Equal(0.5f, pusher.position.Y, 3);
        Assert.True(crate.position.X > 2.6f, $"crate at {crate.position.X}");
    }

    private sealed class KinematicMover : Component
    {
        public Rigidbody? body;
        public float speed;
        /// <summary>
        /// Each call asks for a place one step ahead of the current one, 2 * 0.02 = 0.04 m. This
        /// comes out at 2 m/s only because deltaTime is the fixed step length inside FixedUpdate.
        /// </summary>
        protected internal override void FixedUpdate() => body!.MovePosition(body.position + new Vector3(speed * Time.deltaTime, 0, 0));
    }

    [Fact]
    public void Frozen_position_leaves_rotation_free()
    {
        var rb = FloatingCube(1f);
        rb.constraints = RigidbodyConstraints.FreezePosition;
        rb.useGravity = true;
        // FloatingCube has switched gravity off, so it is turned on again here: the frozen body
        // must withstand both gravity and the 5 m/s push.
        Platform.Physics.Physics.gravity = new Vector3(0, -9.81f, 0);
        rb.AddForce(new Vector3(5, 0, 0), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        world.StepFixed(10);
        Assert.True(Vector3.Distance(rb.position, new Vector3(0, 5, 0)) < 1e-3f);
        Assert.Equal(3f, rb.angularVelocity.Y, 2);
    }

    [Fact]
    public void Explosion_pushes_away_and_fades_with_distance()
    {
        var near = FloatingCube(1f);
        var far = PhysicsScenes.Box(new Vector3(0, 5, 8), name: "Far");
        var outside = PhysicsScenes.Box(new Vector3(0, 5, 20), name: "Outside");
        var centre = new Vector3(0, 5, -2);
        // Strength fades linearly to zero at the radius of 12, measured to the centre of each box:
        // 2 m away gives 10 * (1 - 2/12) = 8.33 and 10 m gives 1.67. The third box is 22 m away
        // and gets nothing.
        foreach (var rb in new[] { near, far, outside }) rb.AddExplosionForce(10f, centre, 12f, 0f, ForceMode.VelocityChange);
        world.StepFixed(1);
        Assert.Equal(10f * (1f - 2f / 12f), near.velocity.Z, 3);
        Assert.Equal(10f * (1f - 10f / 12f), far.velocity.Z, 3);
        Assert.Equal(Vector3.Zero, outside.velocity);
    }

    [Fact]
    public void Drag_divides_velocity_each_step()
    {
        var rb = FloatingCube(1f);
        rb.drag = 1f;
        rb.velocity = new Vector3(1, 0, 0);
        world.StepFixed(1);
        // Speed is divided by 1 + drag * step = 1.02, giving 0.9804. Multiplying by 1 - 0.02
        // instead would give 0.98, and four decimals are enough to tell the two apart.
        Assert.Equal(1f / 1.02f, rb.velocity.X, 4);
    }
}

public sealed class RigidbodyLifecycleTests : IDisposable
{
    /// <summary>
    /// The 0.01 here is not the fixed step. The interpolation test gets a fraction of 0.5 from a
    /// 0.01 s frame, so fixed steps are 0.02 s in this class too, and StepFixed(25) covers 0.5 s.
    /// </summary>
    private readonly HeadlessWorld world = new(0.01f);

    public void Dispose() => world.Dispose();

    [Fact]
    public void Copies_of_a_template_body_simulate_on_their_own_and_leave_when_destroyed()
    {
        PhysicsScenes.Ground();
        var template = SceneObject.CreateTemplate("Crate");
        template.AddComponent<BoxCollider>();
        var trb = template.AddComponent<Rigidbody>();
        trb.mass = 3f;
        var a = SceneObject.Instantiate(template, new Vector3(0, 3, 0), Quaternion.Identity);
        var b = SceneObject.Instantiate(template, new Vector3(4, 6, 0), Quaternion.Identity);
        world.StepFixed(25);
        var ra = a.GetComponent<Rigidbody>()!;
        var rbb = b.GetComponent<Rigidbody>()!;
        Assert.NotSame(ra, rbb);
        Assert.Equal(3f, rbb.mass);
        Assert.True(ra.position.Y < 3f && rbb.position.Y < 6f);
        Assert.Equal(0f, trb.velocity.Y);

        SceneObject.Destroy(a);
        world.Host.Step(0.02f);
        // The ray may hit the ground or nothing, just not the destroyed copy. When it misses, &&
        // stops before hit.collider is read.
        Assert.False(Platform.Physics.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 100f) && hit.collider.sceneObject == a);
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(4, 10, 0), -Vector3.UnitY, out var hitB));
        Assert.Same(b, hitB.sceneObject);
    }

    [Fact]
    public void Interpolated_pose_blends_the_last_two_steps_by_the_frame_position()
    {
        Platform.Physics.Physics.gravity = Vector3.Zero;
        var rb = PhysicsScenes.Box(Vector3.Zero);
        rb.velocity = new Vector3(1, 0, 0);
        // The first two frames each run one 0.02 s step, leaving the body at x 0.04 with 0.02 as
        // its previous pose. The third is too short for a step, so only the interpolation fraction
        // moves, to 0.01 / 0.02 = 0.5.
        world.Host.Step(0.02f);
        world.Host.Step(0.02f);
        world.Host.Step(0.01f); // half way to the next step
        Assert.Equal(0.5f, Time.fixedInterpolation, 3);
        rb.GetInterpolatedPose(out var p, out _);
        Assert.Equal(rb.position.X - 0.01f, p.X, 4);

        var child = new SceneObject("Wheel");
        child.transform.SetParent(rb.transform, false);
        child.transform.localPosition = new Vector3(0, 0, 2);
        // The wheel has no body of its own, so it must take the blended pose of its parent: x
        // 0.03, with its local offset of 2 along z added.
        var m = Platform.Physics.Physics.InterpolatedLocalToWorld(child.transform);
        Assert.True(Vector3.Distance(m.Translation, new Vector3(rb.position.X - 0.01f, 0, 2)) < 1e-4f);
    }

    [Fact]
    public void Disabling_a_body_makes_its_colliders_static_and_enabling_it_again_moves_them()
    {
        var rb = PhysicsScenes.Box(new Vector3(0, 5, 0));
        rb.enabled = false;
        world.StepFixed(25);
        var col = rb.GetComponent<Collider>()!;
        Assert.Null(col.attachedRigidbody);
        Assert.Equal(5f, rb.position.Y, 4);
        rb.enabled = true;
        world.StepFixed(25);
        Assert.Same(rb, col.attachedRigidbody);
        // Half a second of falling is over 1.2 m, so a body that really simulates again is well
        // below 4.5.
        Assert.True(rb.position.Y < 4.5f);
    }
}

public sealed class ColliderOwnershipTests : IDisposable
{
    private readonly HeadlessWorld world = new(0.02f);

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_collider_taken_out_of_a_bodys_hierarchy_becomes_static_and_one_put_under_a_body_joins_it()
    {
        Platform.Physics.Physics.gravity = Vector3.Zero;
        var car = PhysicsScenes.Box(Vector3.Zero, name: "Car");
        var part = new SceneObject("Part");
        part.transform.SetParent(car.transform, false);
        part.transform.localPosition = new Vector3(0, 2, 0);
        var partCollider = part.AddComponent<SphereCollider>();
        world.StepFixed(1);
        Assert.Same(car, partCollider.attachedRigidbody);

        // Unparented, the part stays at its world position of (0, 2, 0) while the car drives 3 *
        // 0.2 = 0.6 m away. The ray at x 0 must therefore meet the part, which also lies higher
        // than the car.
        part.transform.SetParent(null);
        car.velocity = new Vector3(3, 0, 0);
        world.StepFixed(10);
        Assert.Null(partCollider.attachedRigidbody);
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(partCollider, hit.collider);

        var lone = new SceneObject("Lone");
        lone.transform.position = new Vector3(10, 0, 0);
        var loneCollider = lone.AddComponent<BoxCollider>();
        lone.transform.SetParent(car.transform);
        world.StepFixed(1);
        Assert.Same(car, loneCollider.attachedRigidbody);
    }

    [Fact]
    public void A_collider_moved_under_a_body_nested_in_its_own_joins_the_nearer_body_and_moves_with_it()
    {
        Platform.Physics.Physics.gravity = Vector3.Zero;
        var car = PhysicsScenes.Box(Vector3.Zero, name: "Car");
        var trailerObject = new SceneObject("Trailer");
        trailerObject.transform.SetParent(car.transform, false);
        trailerObject.transform.localPosition = new Vector3(5, 0, 0);
        trailerObject.AddComponent<BoxCollider>();
        var trailer = trailerObject.AddComponent<Rigidbody>();
        var part = new SceneObject("Part");
        part.transform.SetParent(car.transform, false);
        part.transform.localPosition = new Vector3(0, 2, 0);
        var partCollider = part.AddComponent<SphereCollider>();
        world.StepFixed(1);
        Assert.Same(car, partCollider.attachedRigidbody);

        // With false the local offset (0, 2, 0) is kept, so the part jumps from above the car to
        // above the trailer, at (5, 2, 0).
        part.transform.SetParent(trailerObject.transform, false);
        world.StepFixed(1);
        Assert.Same(trailer, partCollider.attachedRigidbody);
        trailer.velocity = new Vector3(0, 0, 2);
        world.StepFixedSeconds(1f);
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(5, 10, 2), -Vector3.UnitY, out var hit));
        Assert.Same(partCollider, hit.collider);
    }

    [Fact]
    public void A_kinematic_helper_joined_to_nothing_makes_no_constraint_and_holds_a_body_once_connected()
    {
        var helper = PhysicsScenes.Box(new Vector3(0, 5, 0), name: "Grind Point");
        helper.isKinematic = true;
        var joint = helper.sceneObject.AddComponent<FixedJoint>();
        world.StepFixed(2);
        Assert.False(joint.isConnected);

        var body = PhysicsScenes.Box(new Vector3(0, 4, 0), name: "Body");
        joint.connectedBody = body;
        // In these 0.5 s a loose body would fall over 1.2 m, so staying near 4 shows that the
        // joint carries it.
        world.StepFixed(25);
        Assert.True(joint.isConnected);
        Assert.Equal(4f, body.position.Y, 1);
        joint.connectedBody = null;
        world.StepFixed(25);
        Assert.True(body.position.Y < 3.5f);
        Assert.True(helper.position.IsFinite());
    }

    [Fact]
    public void A_kinematic_body_jointed_to_the_world_hangs_from_the_joint_once_it_turns_dynamic()
    {
        var rb = PhysicsScenes.Box(new Vector3(0, 5, 0));
        rb.isKinematic = true;
        // With no connected body the joint ties its own body to the world. While that body is
        // kinematic no constraint is made; it has to wait until the body turns dynamic.
        var joint = rb.sceneObject.AddComponent<FixedJoint>();
        world.StepFixed(3);
        Assert.False(joint.isConnected);
        rb.isKinematic = false;
        world.StepFixedSeconds(1f);
        Assert.True(joint.isConnected);
        Assert.Equal(5f, rb.position.Y, 1);
    }
}

/// <summary>
/// Feeds NaN and infinity into setters and queries. A bad value must be dropped and the last good
/// one kept, so that the body still falls and comes to rest.
/// </summary>
public sealed class BadInputTests : IDisposable
{
    private readonly HeadlessWorld world = new(0.02f);

    public void Dispose() => world.Dispose();

    [Fact]
    public void Non_finite_values_are_refused_and_the_world_stays_sound()
    {
        PhysicsScenes.Ground();
        var rb = PhysicsScenes.Box(new Vector3(0, 3, 0));
        rb.AddForce(new Vector3(float.NaN, 0, 0));
        rb.velocity = new Vector3(0, float.PositiveInfinity, 0);
        rb.mass = float.NaN;
        rb.MovePosition(new Vector3(float.NaN, 0, 0));
        rb.transform.position = new Vector3(float.NaN, 1, 0);
        // Falling 2.5 m takes about 0.71 s, so the box has landed by now and rests with its centre
        // half a metre above the ground.
        world.StepFixedSeconds(1f);
        Assert.True(rb.position.IsFinite());
        Assert.Equal(0.5f, rb.position.Y, 1);
        Assert.Equal(1f, rb.mass);
        Assert.Equal(0, Log.ErrorCount);
        Assert.False(Platform.Physics.Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitX));
    }

    // A NaN size, drag or centre of mass used to freeze the body in mid-air or drop it through the ground.
    [Theory]
    [InlineData("drag")]
    [InlineData("angularDrag")]
    [InlineData("boxSize")]
    [InlineData("boxCenter")]
    [InlineData("sphereRadius")]
    [InlineData("capsuleHeight")]
    [InlineData("centerOfMass")]
    public void Non_finite_drag_or_collider_size_is_ignored(string field)
    {
        PhysicsScenes.Ground();
        var rb = PhysicsScenes.Box(new Vector3(0, 3, 0));
        var box = rb.GetComponent<BoxCollider>()!;
        switch (field)
        {
            case "drag": rb.drag = float.NaN; rb.drag = float.PositiveInfinity; break;
            case "angularDrag": rb.angularDrag = float.NaN; break;
            case "boxSize": box.size = new Vector3(float.NaN, 1, 1); break;
            case "boxCenter": box.center = new Vector3(0, float.PositiveInfinity, 0); break;
            case "sphereRadius": rb.sceneObject.AddComponent<SphereCollider>().radius = float.NaN; break;
            case "centerOfMass": rb.centerOfMass = new Vector3(float.NaN, 0, 0); break;
            case "capsuleHeight":
                var cap = rb.sceneObject.AddComponent<CapsuleCollider>();
                cap.radius = 0.25f;
                // A good height is set first, so there is a known value for the NaN to fail to
                // replace. At height 1 the capsule reaches no lower than the box, which keeps the
                // resting height at 0.5.
                cap.height = 1f;
                cap.height = float.NaN;
                break;
        }
        world.StepFixedSeconds(1.5f);
        Assert.Equal(0.5f, rb.position.Y, 1);
    }
}

public sealed class KinematicAndMeshTests : IDisposable
{
    private readonly HeadlessWorld world = new(0.02f);

    public void Dispose() => world.Dispose();

    private sealed class Turner : Component
    {
        public Rigidbody? body;
        /// <summary>
        /// Turns 90 * 0.02 = 1.8 degrees a step from the current rotation, which is 90 degrees
        /// after 50 steps. The body must be set before the first step.
        /// </summary>
        protected internal override void FixedUpdate() => body!.MoveRotation(body.rotation * VectorMath.Euler(0, 90 * Time.deltaTime, 0));
    }

    [Fact]
    public void Kinematic_move_rotation_turns_the_body_with_its_child_colliders_and_reports_its_spin()
    {
        var rb = PhysicsScenes.Box(Vector3.Zero, name: "Turntable");
        rb.isKinematic = true;
        var arm = new SceneObject("Arm");
        arm.transform.SetParent(rb.transform, false);
        arm.transform.localPosition = new Vector3(0, 0, 3);
        arm.AddComponent<SphereCollider>();
        rb.sceneObject.AddComponent<Turner>().body = rb;
        // Nothing sets angularVelocity on this kinematic body; the PI / 2 rad/s checked below has
        // to come from the rotation steps. The quarter turn takes the arm from (0, 0, 3) to (3, 0,
        // 0), where the ray looks for it.
        world.StepFixedSeconds(1f);
        Assert.Equal(90f, rb.transform.eulerAngles.Y, 0);
        Assert.Equal(MathF.PI / 2, rb.angularVelocity.Y, 2);
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(arm, hit.sceneObject);
    }

    [Fact]
    public void Replacing_a_convex_mesh_keeps_mass_and_centre_of_mass_and_changes_the_shape()
    {
        Platform.Physics.Physics.gravity = Vector3.Zero;
        var o = new SceneObject("Hull");
        var mesh = o.AddComponent<MeshCollider>();
        mesh.convex = true;
        var cube = new[]
        {
            new Vector3(-1, -1, -1), new Vector3(1, -1, -1), new Vector3(-1, 1, -1), new Vector3(1, 1, -1),
            new Vector3(-1, -1, 1), new Vector3(1, -1, 1), new Vector3(-1, 1, 1), new Vector3(1, 1, 1),
        };
        mesh.SetMesh(cube, null);
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = 800f;
        var com = rb.centerOfMass;
        // Pushes the face at x 1 in to 0.2. The middle of the dented box is (-1 + 0.2) / 2 = -0.4,
        // so a recomputed centre of mass would differ from the one stored above.
        var dented = cube.Select(v => v.X > 0 ? new Vector3(0.2f, v.Y, v.Z) : v).ToArray();
        mesh.SetMesh(dented, null);
        // The collider keeps its own copy: the caller's array changing afterwards (a dent in the making) moves nothing.
        Array.Fill(dented, Vector3.Zero);
        world.StepFixed(1);
        Assert.Equal(800f, rb.mass);
        Assert.Equal(com, rb.centerOfMass);
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(5, 0, 0), -Vector3.UnitX, out var hit));
        Assert.Equal(0.2f, hit.point.X, 2);
    }

    /// <summary>
    /// Each set has four points because the test uses one triangle list that goes up to index 3.
    /// The last set would be a proper tetrahedron but for its NaN, so it is refused for that value
    /// alone.
    /// </summary>
    public static TheoryData<string, Vector3[]> BadConvexMeshes => new()
    {
        { "flat", new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1) } },
        { "one point", new[] { Vector3.One, Vector3.One, Vector3.One, Vector3.One } },
        { "on a line", new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0) } },
        { "non-finite", new[] { new Vector3(float.NaN, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 1) } },
    };

    // A hull with no volume used to throw out of every step, so the body's other colliders never reached the world.
    [Theory]
    [MemberData(nameof(BadConvexMeshes))]
    public void A_convex_mesh_without_volume_collides_with_nothing_and_leaves_the_body_whole(string kind, Vector3[] points)
    {
        PhysicsScenes.Ground();
        var rb = PhysicsScenes.Box(new Vector3(0, 3, 0), name: "Box " + kind);
        var mesh = rb.sceneObject.AddComponent<MeshCollider>();
        mesh.convex = true;
        mesh.SetMesh(points, new[] { 0, 1, 2, 1, 3, 2 });
        // The push must still reach the body beside its bad mesh. At 1 kg it adds 1 m/s upwards,
        // which puts landing off to about 0.8 s, well inside the 1.5 s run.
        rb.AddForce(new Vector3(0, 1, 0), ForceMode.Impulse);
        world.StepFixedSeconds(1.5f);
        Assert.Equal(0.5f, rb.position.Y, 1);
        Assert.Equal(0, Log.ErrorCount);
        Assert.True(Log.WarningCount > 0);
    }

    [Theory]
    [InlineData(17f)]
    [InlineData(60f)]
    public void A_fast_flat_box_with_continuous_collision_lands_on_a_one_sided_triangle_floor(float speed)
    {
        var floor = new SceneObject("Floor");
        // The index order makes both triangles face up: for 0, 2, 1 the cross product of (40, 0,
        // 40) and (40, 0, 0) points along +y. The floor is one-sided, so swapping two indices
        // would turn its solid side away from the box.
        floor.AddComponent<MeshCollider>().SetMesh(
            new[] { new Vector3(-20, 0, -20), new Vector3(20, 0, -20), new Vector3(20, 0, 20), new Vector3(-20, 0, 20) },
            new[] { 0, 2, 1, 0, 3, 2 });
        var box = PhysicsScenes.Box(new Vector3(0, 3, 0), 1200f, new Vector3(1.6f, 0.5f, 4f));
        // At 60 m/s the box moves 1.2 m in a step, more than twice its 0.5 m thickness, so
        // checking only the end of each step could miss the floor entirely. At 17 m/s it moves
        // 0.34 m.
        box.continuousCollision = true;
        world.StepFixed(1);
        box.AddForce(new Vector3(0, -speed, 0), ForceMode.VelocityChange);
        float lowest = float.MaxValue;
        // The height is tracked after each step, because a box that sinks in and is pushed out
        // again would look right at the end.
        for (int i = 0; i < 50; i++)
        {
            world.StepFixed(1);
            lowest = MathF.Min(lowest, box.position.Y);
        }
        Assert.True(lowest > 0f, $"the box sank to {lowest}");
        Assert.Equal(0.25f, box.position.Y, 1);
    }
}
