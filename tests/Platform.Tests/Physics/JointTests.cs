/*
 * Tests fixed and hinge joints by building small scenes, stepping a headless world and reading the
 * joints and bodies afterwards. The first group covers behaviour: breaking under load, limits,
 * bounce, springs, collisions between joined bodies and hinges that are out of the world. The
 * second group covers a weld that a kinematic helper takes up and lets go of through
 * connectedBody, optionally readied with ReadyFor: it must move bodies just as a new joint does
 * and allocate nothing. Allocation tests run the same kind of event once before they start
 * counting, since a first run may allocate. Several tests set the global gravity to zero so that
 * only the joint acts.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Platform.Tests.Physics;

public sealed class JointTests : IDisposable
{
    /// <summary>
    /// A new instance, and so a new world, is made for each test. One fixed step is 0.02 s, so 50
    /// steps make a second.
    /// </summary>
    private readonly HeadlessWorld world = new(0.02f);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Keeps the load of each break it is told of, so a test can check both the size and that there
    /// was just one.
    /// </summary>
    private sealed class BreakLog : Component, IJointBreakListener
    {
        public readonly List<float> loads = new();
        public void OnJointBreak(float breakForce) => loads.Add(breakForce);
    }

    /// <summary>
    /// With gravity at 9.81, a mass of 1 loads the joint with 9.81, under the break force of 15,
    /// and a mass of 2 with 19.62, over it. No connected body is set, so the joint holds the box to
    /// the world.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(2f, true)]
    public void Fixed_joint_to_the_world_breaks_when_the_hanging_weight_passes_its_break_force(float mass, bool breaks)
    {
        var rb = PhysicsScenes.Box(new Vector3(0, 5, 0), mass);
        var joint = rb.sceneObject.AddComponent<FixedJoint>();
        joint.breakForce = 15f;
        var log = rb.sceneObject.AddComponent<BreakLog>();
        float eventLoad = 0f;
        joint.broken += (_, load) => eventLoad = load;
        world.StepFixedSeconds(1f);
        if (!breaks)
        {
            Assert.Empty(log.loads);
            Assert.Equal(5f, rb.position.Y, 1);
            // Precision 0 compares after rounding to whole numbers, so a force from about 9.5 to
            // 10.5 passes.
            Assert.Equal(9.81f, joint.currentForce.Length(), 0);
            return;
        }
        var load = Assert.Single(log.loads);
        Assert.InRange(load, 15f, 25f);
        Assert.Equal(load, eventLoad);
        Assert.False(joint.IsAlive);
        // A free fall of 4 m takes about 0.9 s, so the joint must have broken within the first
        // tenth of the second for the box to get below 1.
        Assert.True(rb.position.Y < 1f);
    }

    [Fact]
    public void Hinge_turns_about_its_axis_stops_at_its_limit_and_breaks_when_rammed()
    {
        Platform.Physics.Physics.gravity = Vector3.Zero;
        var door = PhysicsScenes.Box(new Vector3(0.5f, 1, 0), 10f, new Vector3(1, 2, 0.1f), "Door");
        door.angularDrag = 0f;
        var hinge = door.sceneObject.AddComponent<HingeJoint>();
        // The door is 1 wide and centred at x = 0.5, so this anchor puts the hinge line on its
        // edge at x = 0.
        hinge.anchor = new Vector3(-0.5f, 0, 0);
        hinge.axis = Vector3.UnitY;
        hinge.useLimits = true;
        hinge.limits = new JointLimits { min = -60, max = 60 };
        hinge.breakForce = 5000f;
        world.StepFixed(1);
        Assert.True(hinge.isConnected);

        door.AddForceAtPosition(new Vector3(0, 0, 20), new Vector3(1, 1, 0), ForceMode.Impulse);
        // Tracks the lowest angle over the whole second, because the door may have swung back from
        // the limit by the end.
        float widest = 0f;
        for (int i = 0; i < 50; i++)
        {
            world.StepFixed(1);
            widest = MathF.Min(widest, hinge.angle);
        }
        // Pushing +z at the free edge turns the door right-handed about -y, so the angle goes negative;
        // the limit is soft and gives a few degrees.
        Assert.InRange(widest, -67f, -59f);
        Assert.True(MathF.Abs(door.angularVelocity.Y) < 1f);
        Assert.Equal(1f, door.position.Y, 2);

        // An impulse of 2000 within one 0.02 s step amounts to a force of 100,000, so even the
        // part that reaches the hinge is well past its break force of 5000.
        door.AddForceAtPosition(new Vector3(0, 0, 2000), door.worldCenterOfMass, ForceMode.Impulse);
        world.StepFixed(2);
        // The break shows in two stages: the hinge is asked for its connection first, and for
        // being gone only after one more step.
        Assert.False(hinge.isConnected);
        world.StepFixed(1);
        Assert.False(hinge.IsAlive);
    }

    // Game code keeps references to hinges that have left the world; touching them used to throw from the solver.
    [Theory]
    [InlineData("disabled")]
    [InlineData("connected body destroyed")]
    [InlineData("broken")]
    public void A_hinge_out_of_the_world_can_still_be_read_and_set(string how)
    {
        Platform.Physics.Physics.gravity = Vector3.Zero;
        var frame = PhysicsScenes.Box(new Vector3(0, 1, 0), 10f, new Vector3(0.1f, 2, 0.1f), "Frame");
        var door = PhysicsScenes.Box(new Vector3(0.6f, 1, 0), 10f, new Vector3(1, 2, 0.1f), "Door");
        var hinge = door.sceneObject.AddComponent<HingeJoint>();
        hinge.anchor = new Vector3(-0.5f, 0, 0);
        hinge.axis = Vector3.UnitY;
        hinge.connectedBody = frame;
        hinge.breakForce = 100f;
        world.StepFixed(2);
        Assert.True(hinge.isConnected);
        // Three ways out of the world: the hinge itself is switched off, it is torn by a sudden
        // 100 m/s on the door, or the body at its other end goes away.
        if (how == "disabled") hinge.enabled = false;
        else if (how == "broken") door.AddForce(new Vector3(0, 0, 100), ForceMode.VelocityChange);
        else SceneObject.Destroy(frame.sceneObject);
        world.StepFixed(3);
        Assert.False(hinge.isConnected);

        // Setting limits and reading the angle need no live constraint behind them: the writes are
        // accepted and the reads give 0.
        hinge.limits = new JointLimits { min = -10, max = 10 };
        hinge.useLimits = true;
        Assert.Equal(0f, hinge.angle);
        Assert.Equal(0f, hinge.velocity);
        world.StepFixed(2);
        Assert.Equal(0, Log.ErrorCount);
    }

    /// <summary>
    /// The flap reaches the stop at about 3 rad/s, so a bounciness of 0.8 should send it back at
    /// about 2.4, in the middle of the second range. With 0 it should come nearly to rest.
    /// </summary>
    [Theory]
    [InlineData(0f, -0.3f, 0.5f)]
    [InlineData(0.8f, 1.8f, 3.2f)]
    public void Hinge_limit_bounces_by_its_bounciness(float bounciness, float minBack, float maxBack)
    {
        Platform.Physics.Physics.gravity = Vector3.Zero;
        var flap = PhysicsScenes.Box(new Vector3(0.5f, 0, 0), 1f, new Vector3(1, 0.1f, 0.5f), "Flap");
        flap.angularDrag = 0f;
        var hinge = flap.sceneObject.AddComponent<HingeJoint>();
        hinge.anchor = new Vector3(-0.5f, 0, 0);
        hinge.axis = Vector3.UnitZ;
        hinge.useLimits = true;
        hinge.limits = new JointLimits { min = -30, max = 30, bounciness = bounciness };
        world.StepFixed(1);
        // The spin is given about the flap's centre while its centre stands still. Once the hinge
        // holds the end, the inertia to turn rises from about 0.084 to 0.334, which leaves a
        // quarter of 12.
        flap.angularVelocity = new Vector3(0, 0, 12); // about 3 rad/s once the hinge holds the end
        // At 3 rad/s the stop at 30 degrees is reached after about 0.17 s, so after 0.4 s the flap
        // is on its way back and has not yet got to the opposite stop.
        world.StepFixed(20);
        // Spinning back from the +30 degree stop, in rad/s.
        float back = -hinge.velocity * MathF.PI / 180f;
        Assert.InRange(back, minBack, maxBack);
        Assert.InRange(hinge.angle, -35f, 35f);
    }

    [Fact]
    public void Hinge_spring_pulls_back_to_its_target_angle()
    {
        Platform.Physics.Physics.gravity = Vector3.Zero;
        var flap = PhysicsScenes.Box(new Vector3(0.5f, 0, 0), 1f, new Vector3(1, 0.1f, 0.5f), "Flap");
        flap.angularDrag = 0f;
        var hinge = flap.sceneObject.AddComponent<HingeJoint>();
        hinge.anchor = new Vector3(-0.5f, 0, 0);
        hinge.axis = Vector3.UnitZ;
        hinge.useSpring = true;
        hinge.spring = new JointSpring { spring = 20f, damper = 2f, targetPosition = 30f };
        // With no gravity to pull it off its target, the damped spring has four seconds to settle
        // near 30 degrees.
        world.StepFixedSeconds(4f);
        Assert.InRange(hinge.angle, 27f, 33f);
    }

    [Fact]
    public void Joined_bodies_do_not_collide_unless_asked()
    {
        Platform.Physics.Physics.gravity = Vector3.Zero;
        var a = PhysicsScenes.Box(Vector3.Zero, name: "A");
        // Boxes 1 wide and 0.9 apart overlap by 0.1. If they still collided, contacts would be
        // logged and the boxes pushed apart, which the two asserts below rule out.
        var b = PhysicsScenes.Box(new Vector3(0.9f, 0, 0), name: "B");
        var log = a.sceneObject.AddComponent<MessageLog>();
        b.sceneObject.AddComponent<FixedJoint>().connectedBody = a;
        world.StepFixed(10);
        Assert.Equal(0, log.Count("Collision"));
        Assert.Equal(0.9f, b.position.X - a.position.X, 2);
    }
    [Fact]
    public void A_helper_joint_let_go_and_taken_up_again_makes_no_garbage()
    {
        var helper = PhysicsScenes.Box(new Vector3(0, 5, 0), name: "Grind Point");
        helper.isKinematic = true;
        var joint = helper.sceneObject.AddComponent<FixedJoint>();
        var body = PhysicsScenes.Box(new Vector3(0, 4, 0), name: "Body");
        void Cycle()
        {
            // The body falls while it is let go, so each cycle puts it back and stops it;
            // otherwise the weld would be made at another offset each time.
            body.position = new Vector3(0, 4, 0);
            body.velocity = Vector3.Zero;
            joint.connectedBody = body;
            world.StepFixed(5);
            Assert.True(joint.isConnected);
            // On a kinematic helper, no connected body means the joint is let go. On a moving body
            // it would mean being held to the world instead.
            joint.connectedBody = null;
            world.StepFixed(5);
            Assert.False(joint.isConnected);
        }
        // The first cycle makes the weld and the second takes a kept one up again, so both paths
        // have run before the count starts.
        Cycle();
        Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
    // A box slid along the ground and a second box pushed into it, with the helper taking the first box up and letting
    // it go again and again, either by a joint kept on the helper or by a new joint each time.
    private static (Vector3, Quaternion, Vector3, Vector3) TakeUpAndLetGo(HeadlessWorld w, bool newJointEachTime, bool readied = false)
    {
        PhysicsScenes.Ground();
        var helper = PhysicsScenes.Box(new Vector3(0, 3, 0), name: "Grind Point");
        helper.isKinematic = true;
        var body = PhysicsScenes.Box(new Vector3(0, 0.5f, 0), name: "Body");
        var other = PhysicsScenes.Box(new Vector3(4, 0.5f, 0.3f), name: "Other");
        FixedJoint? joint = newJointEachTime ? null : helper.sceneObject.AddComponent<FixedJoint>();
        // Only valid with a kept joint: with a new joint each time there is none yet at this
        // point.
        if (readied) joint!.ReadyFor(body);
        for (int round = 0; round < 12; round++)
        {
            // The sideways push grows with the round, from 0 to 2.2, so the rounds are not repeats
            // of one another and a difference has a chance to build up.
            body.AddForce(new Vector3(3f, 0.5f, 0.2f * round), ForceMode.Impulse);
            other.AddForce(new Vector3(-2f, 0, 0), ForceMode.Impulse);
            w.StepFixed(7);
            helper.MovePosition(body.position + new Vector3(0, 1, 0));
            // One step carries out the helper's move to 1 above the body before the weld fixes the
            // offset between them.
            w.StepFixed(1);
            if (newJointEachTime) joint = helper.sceneObject.AddComponent<FixedJoint>();
            joint!.connectedBody = body;
            // Carries the welded body along for nine steps, 0.45 in x and 0.09 in y altogether,
            // with a turn that reaches 0.16 rad, so the weld has to pass on both movement and
            // rotation.
            for (int i = 0; i < 9; i++)
            {
                helper.MovePosition(helper.position + new Vector3(0.05f, 0.01f * (i % 3), 0));
                helper.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.02f * i));
                w.StepFixed(1);
            }
            // Let go in the same way in both variants; the new joint is then destroyed as well,
            // while the kept one waits for the next round.
            joint.connectedBody = null;
            if (newJointEachTime) SceneObject.Destroy(joint);
            w.StepFixed(5);
        }
        return (body.position, body.rotation, other.position, body.velocity);
    }

    [Fact]
    public void A_joint_kept_and_taken_up_again_moves_the_bodies_exactly_as_a_new_joint_would()
    {
        var kept = TakeUpAndLetGo(world, newJointEachTime: false);
        // Each run has the only live world, so the one before is disposed first. Dispose is called
        // on this world again when the test ends, so it must bear a second call.
        world.Dispose();
        using var second = new HeadlessWorld(0.02f);
        var fresh = TakeUpAndLetGo(second, newJointEachTime: true);
        // Positions, rotation and velocity are compared exactly: a kept weld that carried anything
        // over from its last use would show here.
        Assert.Equal(fresh, kept);
        second.Dispose();
        // A weld readied with the bodies, before the first connection, too.
        using var third = new HeadlessWorld(0.02f);
        Assert.Equal(fresh, TakeUpAndLetGo(third, newJointEachTime: false, readied: true));
    }

    [Fact]
    public void A_weld_readied_ahead_is_taken_up_by_the_first_connection_without_making_garbage()
    {
        // One helper's first connection makes what any first weld needs.
        FixedJoint Helper(float x, Rigidbody body)
        {
            var helper = PhysicsScenes.Box(new Vector3(x, 5, 0), name: "Grind Point");
            helper.isKinematic = true;
            var joint = helper.sceneObject.AddComponent<FixedJoint>();
            // Readies the weld without connecting it; connectedBody stays unset until the test
            // wants the hold.
            joint.ReadyFor(body);
            return joint;
        }
        var first = PhysicsScenes.Box(new Vector3(0, 4, 0), name: "First");
        var warm = Helper(0, first);
        var body = PhysicsScenes.Box(new Vector3(10, 4, 0), name: "Body");
        var joint = Helper(10, body);
        world.StepFixed(2);
        // Readying alone must not hold the body, even after steps have run.
        Assert.False(joint.isConnected);
        warm.connectedBody = first;
        world.StepFixed(5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Only this joint's first connection and the five steps after it are counted; the other
        // helper has already connected once.
        joint.connectedBody = body;
        world.StepFixed(5);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(joint.isConnected);
        Assert.Equal(0, made);
    }

    // A body kept out of the world until later (its object switched off).
    private static Rigidbody Waiting(Vector3 at)
    {
        var o = new SceneObject("Waiting");
        // Switched off before the components are added, so neither the collider nor the body
        // enters the world in the meantime.
        o.SetActive(false);
        o.transform.position = at;
        o.AddComponent<BoxCollider>();
        return o.AddComponent<Rigidbody>();
    }

    [Fact]
    public void A_weld_readied_for_a_body_that_never_comes_lets_go_of_it()
    {
        // Destroyed before it ever joined the world.
        var helper = PhysicsScenes.Box(new Vector3(0, 5, 0), name: "Grind Point");
        helper.isKinematic = true;
        var joint = helper.sceneObject.AddComponent<FixedJoint>();
        var gone = Waiting(new Vector3(0, 4, 0));
        joint.ReadyFor(gone);
        world.StepFixed(2);
        // The body may still arrive, so the joint keeps waiting for it while it exists.
        Assert.Same(gone, joint.readyFor);
        SceneObject.Destroy(gone.sceneObject);
        world.Step();
        // The next rebuild of the world.
        PhysicsScenes.Box(new Vector3(5, 4, 0));
        world.StepFixed(2);
        Assert.Null(joint.readyFor);

        // A joint on a moving body holds on to the world at once; the readied weld would never be made.
        var moving = PhysicsScenes.Box(new Vector3(10, 5, 0), name: "Moving");
        // Given no connected body, this joint welds its moving body to the world, so the weld
        // readied for the other body is dropped.
        var held = moving.sceneObject.AddComponent<FixedJoint>();
        var later = Waiting(new Vector3(10, 4, 0));
        held.ReadyFor(later);
        world.StepFixed(2);
        Assert.Null(held.readyFor);
        // Still at its starting height under gravity, which shows that the hold to the world is
        // real.
        Assert.Equal(5f, moving.position.Y, 3);
        // Dropping the readied weld must not stop an ordinary connection once the body does
        // arrive.
        later.sceneObject.SetActive(true);
        held.connectedBody = later;
        world.StepFixed(5);
        Assert.True(held.isConnected);
    }

    /// <summary>
    /// A mass of 1 loads each joint with 9.81, under its break force of 15; raising it to 3 gives
    /// 29.43 and tears it.
    /// </summary>
    [Fact]
    public void Weights_tearing_off_their_joints_in_play_are_heard_and_make_no_garbage()
    {
        // Weights hanging from the world on joints that hold one but not a heavier one; a first break runs every path once.
        var hung = new List<(Rigidbody rb, BreakLog log)>();
        for (int i = 0; i < 4; i++)
        {
            var rb = PhysicsScenes.Box(new Vector3(i * 3f, 5, 0), 1f);
            rb.sceneObject.AddComponent<FixedJoint>().breakForce = 15f;
            // Room is reserved up front, as the list's first Add would otherwise allocate during
            // the counted steps.
            rb.sceneObject.AddComponent<BreakLog>().loads.Capacity = 4;
            hung.Add((rb, rb.GetComponent<BreakLog>()!));
        }
        world.StepFixedSeconds(0.5f);
        // Only the first weight is torn off here, so that the three breaks counted later are not
        // the first.
        hung[0].rb.mass = 3f;
        world.StepFixedSeconds(0.5f);
        Assert.Single(hung[0].log.loads);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < 4; i++) hung[i].rb.mass = 3f;
        world.StepFixedSeconds(0.5f);
        // Read before the asserts, whose own allocations must not be counted.
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(hung, h => Assert.Single(h.log.loads));
        // A broken joint is also removed from its object, not just disconnected.
        Assert.All(hung, h => Assert.Null(h.rb.GetComponent<FixedJoint>()));
        Assert.Equal(0, made);
    }
}
