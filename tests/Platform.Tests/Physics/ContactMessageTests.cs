/*
 * Runs small physics scenes in a headless world and checks which collision and trigger messages
 * are sent, to whom and with what values. MessageLog components added to the objects record the
 * messages as text lines and keep the collisions, and the tests compare these with figures worked
 * out from gravity, speed and step length. Other tests check body positions and speeds after
 * layer, pair or material settings change. The last class uses a component that breaks its own
 * object loose from inside a message handler, to check that delivery of the same step's messages
 * goes on.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Platform.Tests.Physics;

public sealed class ContactMessageTests : IDisposable
{
    /// <summary>
    /// One fixed step is 0.02 s, so 50 steps make a second and a force acts for 0.02 s in each
    /// step.
    /// </summary>
    private readonly HeadlessWorld world = new(0.02f);

    public void Dispose() => world.Dispose();

    // The solver orders a pair by creation, so both orders must report the same way round.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Landing_reports_normals_towards_the_receiver_and_the_other_sides_velocity_minus_its_own(bool groundFirst)
    {
        SceneObject ground = null!;
        // Exactly one of the two checks creates the ground, before or after the ball, so the
        // pair's creation order is the only difference between the runs.
        if (groundFirst) ground = PhysicsScenes.Ground();
        var ball = PhysicsScenes.Ball(new Vector3(0, 2, 0));
        if (!groundFirst) ground = PhysicsScenes.Ground();
        var ballLog = ball.sceneObject.AddComponent<MessageLog>();
        var groundLog = ground.AddComponent<MessageLog>();
        // The fall of 1.5 m takes about 0.55 s, which leaves over 20 steps of rest for the stay
        // messages checked below.
        world.StepFixedSeconds(1f);

        var hit = Assert.Single(ballLog.enters);
        Assert.Equal("Ground", hit.collider!.name);
        // The ground has a collider but no body, so the ball's message names a collider and leaves
        // the rigidbody null.
        Assert.Null(hit.rigidbody);
        Assert.True(hit.contactCount >= 1);
        var c = hit.GetContact(0);
        Assert.True(Vector3.Dot(c.normal, Vector3.UnitY) > 0.99f, $"normal {c.normal}");
        Assert.Same(ball.GetComponent<Collider>(), c.thisCollider);
        Assert.InRange(c.point.Y, -0.05f, 0.05f);
        // Dropped 1.5 m: about 5.4 m/s at impact, the ground moving up relative to the ball.
        Assert.InRange(hit.relativeVelocity.Y, 4.5f, 6f);

        // The same contact seen from the ground: the normal and the relative velocity both change
        // sign, and here the other side does have a body.
        var seen = Assert.Single(groundLog.enters);
        Assert.True(Vector3.Dot(seen.GetContact(0).normal, -Vector3.UnitY) > 0.99f);
        Assert.InRange(seen.relativeVelocity.Y, -6f, -4.5f);
        Assert.Equal(ball, seen.rigidbody);
        // Resting: stays every step, carrying about the ball's weight as impulse.
        Assert.True(ballLog.Count("CollisionStay") > 10);
        var rest = ballLog.stays[^1];
        // A weight of 9.81 N for 1 kg over 0.02 s is about 0.196 N·s per step, accepted within 20
        // percent.
        Assert.InRange(rest.impulse.Y, 9.81f * 0.02f * 0.8f, 9.81f * 0.02f * 1.2f);
    }

    // A body sliding fast rests on the solver's speculative contacts, a hair above the surface; it still touches.
    [Theory]
    [InlineData(0f)]
    [InlineData(10f)]
    [InlineData(25f)]
    public void A_body_landing_while_sliding_fast_reports_its_landing_and_keeps_reporting_while_it_slides(float speed)
    {
        VehicleGround();
        var body = PhysicsScenes.Box(new Vector3(0, 2, -150), 1000f, new Vector3(1.5f, 0.9f, 4f));
        var log = body.sceneObject.AddComponent<MessageLog>();
        world.StepSeconds(0.04f);
        // This replaces the whole velocity, including the little fall speed gained in the first
        // 0.04 s. The box's underside is then still about 1.5 m up, so it lands after roughly 0.56
        // s and slides for the remaining 0.6 s, about 30 steps.
        body.velocity = new Vector3(0, 0, speed);
        world.StepSeconds(1.2f);
        var hit = Assert.Single(log.enters);
        Assert.True(Vector3.Dot(hit.GetContact(0).normal, Vector3.UnitY) > 0.99f);
        Assert.True(log.Count("CollisionStay") > 20);
        // A single exit would mean the contact was lost for a moment while sliding, which would
        // also bring a second enter.
        Assert.Equal(0, log.Count("CollisionExit"));
    }

    /// <summary>
    /// The top face lies at Y = 0 (centre -0.5 plus half of 1). It reaches from Z = -200 to 200, so
    /// a body starting at -150 with 25 m/s covers only about 30 m in the test and stays on it.
    /// </summary>
    private static void VehicleGround()
    {
        var g = new SceneObject("Long Ground");
        g.transform.position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(40, 1, 400);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(1)]
    public void An_impact_reports_the_impulse_of_the_whole_step_that_stopped_it(int substeps)
    {
        Platform.Physics.Physics.substepCount = substeps;
        PhysicsScenes.Ground();
        // 1 kg dropped to meet the ground at about 6 m/s: stopping it takes about 6 N·s.
        var box = PhysicsScenes.Box(new Vector3(0, 0.5f + 36f / (2f * 9.81f), 0));
        var log = box.sceneObject.AddComponent<MessageLog>();
        world.StepFixedSeconds(1.5f);
        var hit = Assert.Single(log.enters);
        // The stop may spill over into the step after the landing, so the first stay is added when
        // there is one. The enter message alone must still carry at least 3 N·s, half of the
        // expected 6.
        float total = hit.impulse.Y + (log.stays.Count > 0 ? log.stays[0].impulse.Y : 0f);
        Assert.InRange(total, 5.5f, 6.8f);
        Assert.InRange(hit.impulse.Y, 3f, 6.8f);
        // The collision's impulse has to agree with the sum over its contacts, to two decimals.
        Assert.Equal(hit.impulse.Y, Enumerable.Range(0, hit.contactCount).Sum(i => hit.GetContact(i).impulse), 2);
        // At rest each step carries the weight for one step.
        Assert.InRange(log.stays[^1].impulse.Y, 9.81f * 0.02f * 0.9f, 9.81f * 0.02f * 1.1f);
    }

    [Fact]
    public void Collision_exit_follows_when_a_body_leaves_and_when_a_collider_is_disabled()
    {
        PhysicsScenes.Ground();
        var box = PhysicsScenes.Box(new Vector3(0, 0.5f, 0));
        var log = box.sceneObject.AddComponent<MessageLog>();
        // The box starts exactly on the surface, so the first contact comes without a fall.
        world.StepFixed(5);
        Assert.Equal(1, log.Count("CollisionEnter"));
        // Leaving at 8 m/s, the box is about 1.4 m up after the 10 steps and back on the ground
        // after about 1.6 s, so the 2 s that follow cover the second landing.
        box.AddForce(new Vector3(0, 8, 0), ForceMode.VelocityChange);
        world.StepFixed(10);
        Assert.Equal(1, log.Count("CollisionExit"));
        world.StepFixedSeconds(2f);
        Assert.Equal(2, log.Count("CollisionEnter"));
        box.GetComponent<Collider>()!.enabled = false;
        // Disabling the collider must end the contact with an exit message within a single step,
        // though the box has not moved away.
        world.StepFixed(1);
        Assert.Equal(2, log.Count("CollisionExit"));
    }

    [Fact]
    public void Trigger_reports_enter_stay_exit_per_collider_to_both_sides_and_to_the_body_object()
    {
        // Without gravity the car keeps 5 m/s along X and covers 11 m in 2.2 s, passing right
        // through the zone.
        Platform.Physics.Physics.gravity = Vector3.Zero;
        var zone = new SceneObject("Zone");
        zone.transform.position = new Vector3(5, 0, 0);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.size = new Vector3(2, 2, 2);
        trigger.isTrigger = true;
        var zoneLog = zone.AddComponent<MessageLog>();

        var car = new SceneObject("Car");
        // The zone spans X from 4 to 6. The front sphere's leading edge is 1 m ahead of the car's
        // centre and touches it at 0.6 s; the back one's is 0.2 m behind the centre and touches it
        // at 0.84 s. This gap fixes the order of the enter and exit lines.
        foreach (var (name, x) in new[] { ("Front", 0.6f), ("Back", -0.6f) })
        {
            var part = new SceneObject(name);
            part.transform.SetParent(car.transform, false);
            part.transform.localPosition = new Vector3(x, 0, 0);
            part.AddComponent<SphereCollider>().radius = 0.4f;
        }
        var rb = car.AddComponent<Rigidbody>();
        rb.canSleep = false;
        var carLog = car.AddComponent<MessageLog>();
        rb.velocity = new Vector3(5, 0, 0);
        world.StepFixedSeconds(2.2f);

        Assert.Equal(new[] { "TriggerEnter Front", "TriggerEnter Back" }, zoneLog.lines.Where(l => l.StartsWith("TriggerEnter")).ToArray());
        Assert.Equal(new[] { "TriggerExit Front", "TriggerExit Back" }, zoneLog.lines.Where(l => l.StartsWith("TriggerExit")).ToArray());
        Assert.True(zoneLog.Count("TriggerStay") > 10);
        // The body's object hears one message for each of its child colliders, hence two for the
        // one zone.
        Assert.Equal(2, carLog.Count("TriggerEnter Zone"));
        Assert.Equal(2, carLog.Count("TriggerExit Zone"));
        Assert.Equal(0, zoneLog.Count("Collision"));
        Assert.True(rb.position.X > 9f, "a trigger never pushes");
    }

    [Theory]
    [InlineData("listener disabled", 3, 0)]
    [InlineData("listener's object switched off", 3, 0)]
    [InlineData("second listener added", 6, 3)]
    [InlineData("listener added on the body", 6, 6)]   // the body hears both of the zone's triggers
    public void Who_hears_a_lasting_pair_follows_listeners_switched_off_and_added_while_it_lasts(string how, int firstStays, int addedStays)
    {
        // A parked kinematic part inside a trigger: the pair stays every step while the listeners change around it.
        var zone = new SceneObject("Zone");
        // The zone's own trigger forms a second pair with the car. The log on the child does not
        // hear it, but a listener on the car hears both pairs.
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.size = new Vector3(4, 4, 4);
        trigger.isTrigger = true;
        var listenerObject = new SceneObject("Listener");
        listenerObject.transform.SetParent(zone.transform, false);
        listenerObject.AddComponent<BoxCollider>().isTrigger = true;
        var log = listenerObject.AddComponent<MessageLog>();
        var car = new SceneObject("Car");
        car.AddComponent<BoxCollider>();
        car.AddComponent<Rigidbody>().isKinematic = true;
        world.StepFixed(4);
        // Of the 4 steps the first gives the enter and the other three give a stay each; the
        // expected counts in the rows build on these 3.
        Assert.Equal((1, 3), (log.Count("TriggerEnter Car"), log.Count("TriggerStay Car")));

        MessageLog? added = null;
        if (how == "listener disabled") log.enabled = false;
        else if (how == "listener's object switched off") listenerObject.SetActive(false);
        else if (how == "second listener added") added = listenerObject.AddComponent<MessageLog>();
        else added = car.AddComponent<MessageLog>();
        // Three more steps: a listener switched off stays at 3 and an active one reaches 6. One
        // added to the trigger's object gets 3, and one on the car gets 2 × 3 = 6.
        world.StepFixed(3);

        // Rows that add no listener leave it null, which counts as 0 stays.
        Assert.Equal((firstStays, addedStays), (log.Count("TriggerStay Car"), added?.lines.Count(l => l.StartsWith("TriggerStay")) ?? 0));
    }

    [Theory]
    [InlineData(false)]
    // Parked on a kinematic body: while the box moves the solver finds the pair, once it sleeps the search outside
    // the solver has to take over.
    [InlineData(true)]
    public void A_body_resting_asleep_inside_a_trigger_keeps_staying(bool kinematicZone)
    {
        PhysicsScenes.Ground();
        var zone = new SceneObject("Zone");
        if (kinematicZone) zone.AddComponent<Rigidbody>().isKinematic = true;
        var t = zone.AddComponent<BoxCollider>();
        t.size = new Vector3(4, 4, 4);
        t.isTrigger = true;
        var log = zone.AddComponent<MessageLog>();
        var box = PhysicsScenes.Box(new Vector3(0, 0.5f, 0));
        world.StepFixedSeconds(4f);
        // The test means something only if the box is really asleep, so this is checked before the
        // stays are counted.
        Assert.True(box.IsSleeping());
        Assert.Equal(1, log.Count("TriggerEnter Box"));
        Assert.Equal(0, log.Count("TriggerExit Box"));
        int stays = log.Count("TriggerStay Box");
        world.StepFixed(10);
        // Exactly one stay per step: a missed step or a double report from two sources would both
        // break the sum.
        Assert.Equal(stays + 10, log.Count("TriggerStay Box"));
    }

    [Theory]
    [InlineData("layer")]
    [InlineData("pair")]
    public void A_sleeping_body_leaves_a_trigger_it_no_longer_collides_with(string how)
    {
        PhysicsScenes.Ground();
        var zone = new SceneObject("Zone");
        var t = zone.AddComponent<BoxCollider>();
        t.size = new Vector3(4, 4, 4);
        t.isTrigger = true;
        var log = zone.AddComponent<MessageLog>();
        var box = PhysicsScenes.Box(new Vector3(0, 0.5f, 0));
        world.StepFixedSeconds(4f);
        Assert.True(box.IsSleeping());
        if (how == "layer")
        {
            // The rule is set before the zone moves to layer 8. The box and the ground both remain
            // on layer 0, so the box keeps its support.
            Platform.Physics.Physics.IgnoreLayerCollision(8, 0);
            zone.layer = 8;
        }
        else Platform.Physics.Physics.IgnoreCollision(t, box.GetComponent<Collider>()!);
        world.StepFixed(1);
        // The exit has to come in the very next step although the sleeping box doesn't move, and
        // no stay may follow it.
        Assert.Equal(1, log.Count("TriggerExit"));
        int stays = log.Count("TriggerStay");
        world.StepFixed(5);
        Assert.Equal(stays, log.Count("TriggerStay"));
        // Still resting at half its height, so losing the trigger did not cost it the ground.
        Assert.Equal(0.5f, box.position.Y, 1);
    }

    [Fact]
    public void A_sleeping_body_moved_to_a_layer_a_trigger_sees_enters_it()
    {
        PhysicsScenes.Ground();
        var zone = new SceneObject("Zone") { layer = 8 };
        var t = zone.AddComponent<BoxCollider>();
        t.size = new Vector3(4, 4, 4);
        t.isTrigger = true;
        var log = zone.AddComponent<MessageLog>();
        Platform.Physics.Physics.IgnoreLayerCollision(8, 0);
        var box = PhysicsScenes.Box(new Vector3(0, 0.5f, 0));
        world.StepFixedSeconds(3f);
        Assert.True(box.IsSleeping());
        Assert.Equal(0, log.Count("TriggerEnter"));
        // Layer 9 is not ignored by the zone's layer 8, nor by the ground's layer 0, so the box
        // gains the trigger and keeps its support.
        box.sceneObject.layer = 9;
        world.StepFixed(2);
        Assert.Equal(1, log.Count("TriggerEnter"));
    }

    [Fact]
    public void Ignoring_a_pair_lets_a_resting_box_fall_through_and_can_be_undone()
    {
        var ground = PhysicsScenes.Ground().GetComponent<Collider>()!;
        var box = PhysicsScenes.Box(new Vector3(0, 0.5f, 0));
        // A second box on the same ground shows that ignoring applies to the one pair and not to
        // the ground as a whole.
        var other = PhysicsScenes.Box(new Vector3(5, 0.5f, 0), name: "Other");
        world.StepFixedSeconds(1.5f);
        Platform.Physics.Physics.IgnoreCollision(box.GetComponent<Collider>()!, ground);
        // Asked with the colliders swapped, as the setting holds for the pair in either order.
        Assert.True(Platform.Physics.Physics.GetIgnoreCollision(ground, box.GetComponent<Collider>()!));
        // Half a second of free fall is about 1.2 m, well past the -0.3 checked next.
        world.StepFixedSeconds(0.5f);
        Assert.True(box.position.Y < -0.3f);
        Assert.Equal(0.5f, other.position.Y, 1);

        Platform.Physics.Physics.IgnoreCollision(box.GetComponent<Collider>()!, ground, false);
        box.transform.position = new Vector3(0, 2, 0);
        // The box is still falling when it is lifted back, and keeping that speed would change the
        // second landing.
        box.velocity = Vector3.Zero;
        world.StepFixedSeconds(1.5f);
        Assert.Equal(0.5f, box.position.Y, 1);
    }

    [Fact]
    public void Layer_matrix_decides_which_layers_collide()
    {
        PhysicsScenes.Ground();
        var ghost = PhysicsScenes.Box(new Vector3(0, 1, 0), name: "Ghost");
        ghost.sceneObject.layer = 8;
        var solid = PhysicsScenes.Box(new Vector3(3, 1, 0), name: "Solid");
        solid.sceneObject.layer = 9;
        Platform.Physics.Physics.IgnoreLayerCollision(8, 0);
        // Set as (8, 0) and read as (0, 8): the matrix is symmetric.
        Assert.True(Platform.Physics.Physics.GetIgnoreLayerCollision(0, 8));
        world.StepFixedSeconds(1f);
        // In 1 s of free fall the ghost drops about 4.9 m, while the solid box on layer 9 stops at
        // half its height.
        Assert.True(ghost.position.Y < -1f);
        Assert.Equal(0.5f, solid.position.Y, 1);
    }

    // A resting pair keeps its contact after the filters change their mind, so a layer change has to end it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Moving_a_resting_body_or_the_ground_to_a_non_colliding_layer_lets_the_body_fall(bool moveBody)
    {
        var ground = PhysicsScenes.Ground();
        var box = PhysicsScenes.Box(new Vector3(0, 0.5f, 0));
        var other = PhysicsScenes.Box(new Vector3(3, 0.5f, 0), name: "Other");
        Platform.Physics.Physics.IgnoreLayerCollision(8, 0);
        world.StepFixedSeconds(2f);
        Assert.True(box.IsSleeping());
        if (moveBody) box.sceneObject.layer = 8;
        else ground.layer = 8;
        world.StepFixedSeconds(1f);
        Assert.True(box.position.Y < -1f, $"box at {box.position.Y}");
        // If the box moved layer, the other one must still rest at 0.5. If the ground moved, the
        // other falls too, and the lower bound of -1 turns any greater depth into -1 so that one
        // comparison serves both cases.
        Assert.Equal(moveBody ? 0.5f : -1f, MathF.Max(other.position.Y, -1f), 1);
    }

    [Theory]
    [InlineData(0f, 0.05f)]
    [InlineData(0.8f, 0.6f)]
    public void Bounciness_sets_how_high_a_dropped_ball_comes_back(float bounciness, float minApex)
    {
        PhysicsScenes.Ground();
        var ball = PhysicsScenes.Ball(new Vector3(0, 2.5f, 0));
        // Maximum takes the larger of the two materials' values, so the ball's 0.8 is not averaged
        // down by the ground's.
        ball.GetComponent<Collider>()!.sharedMaterial = new PhysicMaterial { bounciness = bounciness, bounceCombine = PhysicMaterialCombine.Maximum };
        float apex = 0f;
        bool landed = false;
        for (int i = 0; i < 150; i++)
        {
            world.StepFixed(1);
            // Until the ball has moved upwards faster than 0.5 m/s its height is ignored, as the
            // drop height itself would otherwise be taken for the apex. A ball that doesn't bounce
            // may never set this and keeps an apex of 0.
            if (ball.velocity.Y > 0.5f) landed = true;
            if (landed) apex = MathF.Max(apex, ball.position.Y - 0.5f);
        }
        // The limit is an upper bound for the dead ball and a lower one for the bouncy one. A 2 m
        // fall ends at about 6.3 m/s; 0.8 of that is 5 m/s, which rises about 1.3 m, clear of 0.6.
        if (bounciness == 0f) Assert.True(apex < minApex, $"apex {apex}");
        else Assert.True(apex > minApex, $"apex {apex}");
    }

    [Fact]
    public void Frictionless_material_lets_a_box_keep_sliding()
    {
        PhysicsScenes.Ground();
        var grippy = PhysicsScenes.Box(new Vector3(0, 0.5f, 0), name: "Grippy");
        // Placed 5 m apart in Z while both slide along X, so the boxes never meet.
        var slick = PhysicsScenes.Box(new Vector3(0, 0.5f, 5), name: "Slick");
        slick.GetComponent<Collider>()!.sharedMaterial = PhysicMaterial.Frictionless();
        world.StepFixed(5);
        // Both get the same speed after a few steps on the ground, so the material is what sets
        // them apart.
        grippy.velocity = slick.velocity = new Vector3(4, 0, 0);
        world.StepFixedSeconds(1f);
        Assert.True(grippy.velocity.X < 0.5f);
        Assert.True(slick.velocity.X > 3.9f);
    }
}

/// <summary>
/// A loose part riding in its holder, as a crate of a stack does: touched, it drops out of the holder, turns solid and
/// is spun, and the spin rebuilds its shapes at once, which reads again who hears it.
/// </summary>
internal sealed class BreakOffOnTouch : Component
{
    public Vector3 spin = new(0, 0, 1);
    /// <summary>
    /// Raised before BreakOff looks at the parent, so touches after the part has come loose are
    /// counted as well.
    /// </summary>
    public int triggerEnters;

    protected internal override void OnTriggerEnter(Collider other)
    {
        triggerEnters++;
        BreakOff();
    }

    protected internal override void OnCollisionEnter(Collision collision) => BreakOff();

    private void BreakOff()
    {
        // Without a parent the part is already loose, so later touches change nothing and the spin
        // is given once.
        if (transform.parent is null) return;
        transform.SetParent(null, true);
        GetComponent<BoxCollider>()!.isTrigger = false;
        var rb = GetComponent<Rigidbody>()!;
        // A kinematic body doesn't answer to torque, so it has to become dynamic before the spin
        // is applied.
        rb.isKinematic = false;
        rb.AddRelativeTorque(spin, ForceMode.Impulse);
    }
}

public sealed class ContactMessagesFromChangedTreesTests : IDisposable
{
    private readonly HeadlessWorld world = new(0.02f);

    public void Dispose() => world.Dispose();

    // A handler that takes its own collider out of its holder and rebuilds it changes who hears that collider while
    // its message is still being handed round: every listener still hears it, and the other pairs of the step
    // (here the ball's landing, in the same step) are still reported.
    [Theory]
    [InlineData("trigger")]
    [InlineData("collision")]
    public void A_handler_that_rebuilds_its_own_collider_leaves_the_other_listeners_and_pairs_of_the_step_heard(string how)
    {
        Platform.Physics.Physics.gravity = new Vector3(0, -10, 0);
        var ground = PhysicsScenes.Ground();
        var groundLog = ground.AddComponent<MessageLog>();
        var holder = new SceneObject("Holder");
        holder.transform.position = new Vector3(0, 3, 0);
        var part = new SceneObject("Part");
        part.transform.SetParent(holder.transform, false);
        var box = part.AddComponent<BoxCollider>();
        // The part starts as a trigger or as a solid collider, which decides which of the two
        // BreakOffOnTouch handlers sets it loose.
        box.isTrigger = how == "trigger";
        part.AddComponent<Rigidbody>().isKinematic = true;
        part.AddComponent<BreakOffOnTouch>();
        // Added after BreakOffOnTouch, this is the part's second listener, the one that could be
        // skipped when the first rebuilds the collider.
        var partLog = part.AddComponent<MessageLog>();

        // A ball dropped onto the part and one dropped onto the ground, timed to land in the same step.
        var onPart = PhysicsScenes.Ball(new Vector3(0, 4.5f, 0), name: "On part");
        // Both balls start with a gap of 0.5 m below them: 4.0 down to the part's top at 3.5, and
        // 0.5 down to the ground. With gravity at 10 each falls for about 0.32 s. The 6 m between
        // them in X keeps them from touching.
        var onGround = PhysicsScenes.Ball(new Vector3(6, 1f, 0), name: "On ground");
        int errors = 0;
        void Count(LogLevel level, string _) { if (level == LogLevel.Error) errors++; }
        Log.LineLogged += Count;
        try { world.StepFixedSeconds(1f); }
        finally { Log.LineLogged -= Count; }

        Assert.Equal(0, errors);
        // More than zero rather than exactly one, since the loosened part and the ball are both
        // moving and may touch again.
        Assert.True(partLog.Count((how == "trigger" ? "TriggerEnter" : "CollisionEnter") + " On part") > 0, "the part's second listener never heard the ball");
        Assert.Equal(1, groundLog.Count("CollisionEnter On ground"));
        // Shows that the handler really took the part out of its holder; without that the checks
        // above would prove nothing.
        Assert.Null(part.transform.parent);
    }
}
