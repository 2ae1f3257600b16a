/*
 * Checks which enter, stay and exit messages a trigger sends while its pair changes in awkward
 * ways: a body asleep, kinematic or moved by code, a collider disabled, layers set apart. Each
 * test builds its objects, steps the headless world by whole fixed steps of 0.02 s and compares
 * counts in a MessageLog on the trigger. The arithmetic rests on one rule: the first step of
 * overlap sends an enter and no stay, each later step of overlap sends one stay, and the step that
 * finds the pair gone sends the exit. The small components at the end serve the test about
 * listeners that turn up during a step.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Platform.Tests.Physics;

/// <summary>Trigger pairs whose bodies sleep, stop being simulated or are moved by code.</summary>
public sealed class TriggerPairTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so no
    /// case steps a world that another one has filled.
    /// </summary>
    private readonly HeadlessWorld world = new(0.02f);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Builds a box trigger without a Rigidbody, so it counts as static until a caller adds one.
    /// The log sits on the same object as the collider and so records the trigger's side of each
    /// pair.
    /// </summary>
    private static (SceneObject zone, MessageLog log) Zone(Vector3 position, Vector3 size)
    {
        var zone = new SceneObject("Zone");
        zone.transform.position = position;
        var t = zone.AddComponent<BoxCollider>();
        t.size = size;
        t.isTrigger = true;
        return (zone, zone.AddComponent<MessageLog>());
    }

    [Theory]
    [InlineData("body disabled")]      // its collider stays behind as static geometry
    [InlineData("trigger moved away")]
    [InlineData("trigger disabled")]
    public void A_sleeping_body_gets_one_exit_and_no_more_stays_once_the_pair_is_gone(string how)
    {
        PhysicsScenes.Ground();
        var (zone, log) = Zone(Vector3.Zero, new Vector3(4, 4, 4));
        var box = PhysicsScenes.Box(new Vector3(0, 0.5f, 0));
        // Long enough for the box to settle on the ground inside the zone and fall asleep. The
        // pair must survive that: one enter and no exit so far.
        world.StepFixedSeconds(4f);
        Assert.True(box.IsSleeping());
        Assert.Equal((1, 0), (log.Count("TriggerEnter"), log.Count("TriggerExit")));

        if (how == "body disabled") box.enabled = false;
        else if (how == "trigger moved away") zone.transform.position = new Vector3(30, 0, 0);
        else zone.GetComponent<BoxCollider>()!.enabled = false;
        // Two steps let the change take effect. The stays are read only after them, so a last stay
        // sent during the change is not held against the ten quiet steps that follow.
        world.StepFixed(2);
        int stays = log.Count("TriggerStay");
        world.StepFixed(10);

        // A count of exactly one catches both a lost exit and one repeated in each step after the
        // pair has gone.
        if (how != "trigger disabled") Assert.Equal(1, log.Count("TriggerExit"));
        Assert.Equal(stays, log.Count("TriggerStay"));
        Assert.Equal(1, log.Count("TriggerEnter"));
    }

    [Fact]
    public void A_trigger_moved_onto_a_sleeping_body_enters_it_and_keeps_staying()
    {
        PhysicsScenes.Ground();
        var (zone, log) = Zone(new Vector3(30, 0, 0), new Vector3(4, 4, 4));
        var box = PhysicsScenes.Box(new Vector3(0, 0.5f, 0));
        world.StepFixedSeconds(4f);
        Assert.True(box.IsSleeping());

        // Only the trigger moves, by its transform, and the box is given no reason to wake. The
        // pair must therefore be found from the trigger's side.
        zone.transform.position = Vector3.Zero;
        world.StepFixed(3);

        Assert.Equal(1, log.Count("TriggerEnter"));
        // Three steps give one enter and then two stays. The box has to be asleep still, so
        // meeting a trigger must not wake it.
        Assert.Equal(2, log.Count("TriggerStay"));
        Assert.True(box.IsSleeping());
    }

    [Fact]
    public void A_body_made_kinematic_for_a_while_inside_a_trigger_keeps_its_pair()
    {
        PhysicsScenes.Ground();
        var (_, log) = Zone(Vector3.Zero, new Vector3(6, 4, 6));
        var box = PhysicsScenes.Box(new Vector3(0, 0.5f, 0));
        // Keeps the box awake throughout, so the stays counted below depend on the kinematic
        // switch alone and not on how sleeping bodies are handled.
        box.canSleep = false;
        world.StepFixedSeconds(1f);
        Assert.Equal(1, log.Count("TriggerEnter"));

        // As a car reset does: kinematic, held in place for a moment, then simulated again.
        box.isKinematic = true;
        box.useGravity = false;
        int stays = log.Count("TriggerStay");
        world.StepFixed(15);
        // One stay for each of the 15 kinematic steps: had the switch dropped the pair and made it
        // again, one step would have sent an enter in place of a stay.
        Assert.Equal(stays + 15, log.Count("TriggerStay"));
        box.isKinematic = false;
        box.useGravity = true;
        world.StepFixed(15);

        // Switching back must not break the pair either. After 15 kinematic and 15 simulated steps
        // there are 30 more stays, still a single enter and no exit.
        Assert.Equal((1, 0), (log.Count("TriggerEnter"), log.Count("TriggerExit")));
        Assert.Equal(stays + 30, log.Count("TriggerStay"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]     // a kinematic trigger swept over a kinematic body
    public void A_kinematic_body_moved_through_a_trigger_enters_stays_and_exits(bool triggerIsKinematic)
    {
        Platform.Physics.Physics.gravity = Vector3.Zero;
        var (zone, log) = Zone(new Vector3(5, 0, 0), new Vector3(2, 2, 2));
        // With a body the zone becomes a kinematic trigger, so both sides of the pair are
        // kinematic; without one it is static and only the mover has a body.
        if (triggerIsKinematic) zone.AddComponent<Rigidbody>().isKinematic = true;
        var mover = PhysicsScenes.Box(Vector3.Zero, name: "Mover");
        mover.isKinematic = true;
        var moverLog = mover.sceneObject.AddComponent<MessageLog>();
        for (int i = 1; i <= 50; i++)
        {
            // Steps of 0.2 m carry the mover from x 0.2 to x 10, right through the zone, which
            // spans x 4 to 6.
            mover.MovePosition(new Vector3(0.2f * i, 0, 0));
            world.StepFixed(1);
        }
        Assert.Equal(new[] { "TriggerEnter Mover" }, log.lines.Where(l => l.StartsWith("TriggerEnter")).ToArray());
        Assert.Equal(1, log.Count("TriggerExit"));
        // The mover's centre alone needs about ten steps to cross the 2 m zone, and its own width
        // adds some more. A range is used because the exact step of first and last contact depends
        // on rounding.
        Assert.InRange(log.Count("TriggerStay"), 10, 20);
        // The mover is no trigger itself, yet it must hear the same pair from its side, with the
        // zone named as the other party.
        Assert.Equal(1, moverLog.Count("TriggerEnter Zone"));
        Assert.Equal(1, moverLog.Count("TriggerExit Zone"));
    }

    [Theory]
    [InlineData("collider turned on its body")]
    [InlineData("wall moved")]
    public void A_parked_kinematic_trigger_hears_its_pair_end_when_only_one_side_moves(string how)
    {
        // A parked prop asks the same overlap question every step. Here the boxes around the two shapes overlap
        // before and after the change, so only the shapes themselves can tell the pair has ended.
        var wall = new SceneObject("Wall");
        // The wall fills x 0 to 2 and y -0.5 to 0.5. The rod, 3 m long and centred at y 1.5, has
        // its low end near x 1.06, y 0.44, just inside the wall's top.
        wall.transform.position = new Vector3(1, 0, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(2, 1, 4);
        var prop = new SceneObject("Prop");
        prop.transform.position = new Vector3(0, 1.5f, 0);
        prop.AddComponent<Rigidbody>().isKinematic = true;
        var sensor = new SceneObject("Sensor");
        sensor.transform.SetParent(prop.transform, worldPositionStays: false);
        // A rod leaning over the wall, its low end resting on the wall's top.
        sensor.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        var rod = sensor.AddComponent<BoxCollider>();
        rod.size = new Vector3(0.2f, 3f, 0.2f);
        rod.isTrigger = true;
        var log = sensor.AddComponent<MessageLog>();
        world.StepFixed(5);
        // Five steps of overlap make one enter and four stays, which proves that the pair was
        // running before the change.
        Assert.Equal((1, 4, 0), (log.Count("TriggerEnter Wall"), log.Count("TriggerStay Wall"), log.Count("TriggerExit Wall")));

        // Leaning the other way the rod keeps the same box but its low end is off the wall.
        if (how == "collider turned on its body") sensor.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 4);
        // Under the rod's high end, still inside the rod's box.
        else wall.transform.position = new Vector3(-1.5f, 0, 0);
        world.StepFixed(5);

        // The stays remain at four, so the exit comes in the first step after the change and no
        // stay is sent from a stale answer.
        Assert.Equal((1, 4, 1), (log.Count("TriggerEnter Wall"), log.Count("TriggerStay Wall"), log.Count("TriggerExit Wall")));
    }

    [Theory]
    [InlineData("wall moved to a layer the sensor does not meet")]
    [InlineData("pair ignored")]
    [InlineData("wall's collider disabled")]
    [InlineData("layers set apart")]
    public void A_parked_kinematic_trigger_pair_ends_when_the_other_side_stops_counting(string how)
    {
        var wall = new SceneObject("Wall");
        var wallBox = wall.AddComponent<BoxCollider>();
        wallBox.size = new Vector3(4, 1, 4);
        var prop = new SceneObject("Prop");
        prop.transform.position = new Vector3(0, 0.8f, 0);
        prop.AddComponent<Rigidbody>().isKinematic = true;
        // The prop's layer differs from the wall's, which is left at 0, so the layer cases below
        // can part the two without touching collisions inside either layer.
        prop.layer = 3;
        var sensor = prop.AddComponent<BoxCollider>();
        sensor.isTrigger = true;
        var log = prop.AddComponent<MessageLog>();
        world.StepFixed(5);
        Assert.Equal((1, 4, 0), (log.Count("TriggerEnter Wall"), log.Count("TriggerStay Wall"), log.Count("TriggerExit Wall")));

        // Neither object moves in any of the four cases. Only the filters or the wall's collider
        // change, so an overlap result kept from the step before would go on sending stays.
        if (how == "wall moved to a layer the sensor does not meet")
        {
            Platform.Physics.Physics.IgnoreLayerCollision(3, 9);
            wall.layer = 9;
        }
        else if (how == "pair ignored") Platform.Physics.Physics.IgnoreCollision(sensor, wallBox);
        else if (how == "wall's collider disabled") wallBox.enabled = false;
        else Platform.Physics.Physics.IgnoreLayerCollision(3, 0);
        world.StepFixed(5);

        Assert.Equal((1, 4, 1), (log.Count("TriggerEnter Wall"), log.Count("TriggerStay Wall"), log.Count("TriggerExit Wall")));
    }

    [Fact]
    public void Two_static_colliders_are_never_a_trigger_pair()
    {
        // Neither the zone nor the wall has a Rigidbody. They overlap at the origin for five
        // steps, and the log must stay wholly empty.
        var (_, log) = Zone(Vector3.Zero, new Vector3(4, 4, 4));
        var wall = new SceneObject("Wall");
        wall.AddComponent<BoxCollider>();
        world.StepFixed(5);
        Assert.Empty(log.lines);
    }

    [Fact]
    public void A_trigger_set_loose_by_its_own_enter_message_still_tells_everyone_else_of_it()
    {
        PhysicsScenes.Ground();
        var holder = new SceneObject("Stack");
        var part = new SceneObject("Crate");
        part.transform.SetParent(holder.transform, false);
        part.transform.position = new Vector3(0, 0.5f, 0);
        part.AddComponent<BoxCollider>().isTrigger = true;
        var body = part.AddComponent<Rigidbody>();
        body.isKinematic = true;
        // On the first touch this component takes the crate off its parent and makes its body
        // dynamic, as the checks at the end show, while the messages of that same pair are still
        // being handed out.
        var bursts = part.AddComponent<BreakOffOnTouch>();
        bursts.spin = new Vector3(0f, 5f, 0f);
        var log = part.AddComponent<MessageLog>();
        var ball = PhysicsScenes.Ball(new Vector3(0, 3f, 0), 0.4f);
        var ballLog = ball.sceneObject.AddComponent<MessageLog>();

        world.StepFixedSeconds(1.5f);

        Assert.Equal(1, bursts.triggerEnters);
        Assert.Equal(1, log.Count("TriggerEnter"));
        // The ball's side must get its enter although the crate changed its body and parent in
        // between, and the change must not make the pair enter a second time.
        Assert.Equal(1, ballLog.Count("TriggerEnter"));
        Assert.Empty(world.Errors);
        Assert.False(body.isKinematic);
        Assert.Null(part.transform.parent);
    }

    // Stays nobody listens to are not sent, so a listener that turns up in the middle of a step's messages (added by
    // an earlier pair's enter) must still hear the stays of the pairs after it in that step, and one switched off and
    // on again must hear them again.
    [Fact]
    public void A_stay_listener_hears_every_stay_from_the_step_it_comes_in()
    {
        // Made first, so its pair with the ball is sent before the parked crate's pair with the ground.
        var (zone, _) = Zone(new Vector3(8, 1, 0), new Vector3(2, 2, 2));
        PhysicsScenes.Ball(new Vector3(8, 4, 0), 0.3f);
        PhysicsScenes.Ground();
        var crate = new SceneObject("Crate");
        crate.transform.position = new Vector3(0, 0.4f, 0);
        crate.AddComponent<BoxCollider>().isTrigger = true;
        crate.AddComponent<Rigidbody>().isKinematic = true;
        crate.AddComponent<EnterOnly>();
        // The ball falls into the zone some steps after the crate's pair with the ground has
        // begun. The adder then puts a stay listener on the crate in the middle of a step's
        // messages.
        var adder = zone.AddComponent<AddStayCounterOnEnter>();
        adder.target = crate;

        world.StepFixedSeconds(2f);
        var counter = crate.GetComponent<StayCounter>();
        Assert.NotNull(counter);
        Assert.Equal(adder.addedAtStep, counter.firstStayStep);
        // The step count goes up after a step's messages. With the counter added in step 30 and
        // the count now at 100, stays came in steps 30 to 99, which makes 70.
        Assert.Equal(Time.fixedStepCount - adder.addedAtStep, counter.stays);

        counter.enabled = false;
        world.StepFixed(5);
        // Read after the five steps with the counter off, so the last check covers only the five
        // steps since it was turned on again.
        int stays = counter.stays;
        counter.enabled = true;
        world.StepFixed(5);
        Assert.Equal(stays + 5, counter.stays);
    }

    /// <summary>
    /// Gives the crate a listener for enters but none for stays, so until the counter arrives
    /// nobody on it wants a stay.
    /// </summary>
    private sealed class EnterOnly : Component
    {
        protected internal override void OnTriggerEnter(Collider other) { }
    }

    private sealed class StayCounter : Component
    {
        public long firstStayStep = -1;
        public int stays;

        protected internal override void OnTriggerStay(Collider other)
        {
            // The old value is compared before the increment takes hold, so only the first stay
            // records its step; switching the component off and on does not overwrite it.
            if (stays++ == 0) firstStayStep = Time.fixedStepCount;
        }
    }

    private sealed class AddStayCounterOnEnter : Component
    {
        public SceneObject target = null!;
        public long addedAtStep = -1;

        protected internal override void OnTriggerEnter(Collider other)
        {
            // Only the first enter counts. A second one would add another counter and move the
            // step that the test compares against.
            if (addedAtStep >= 0) return;
            addedAtStep = Time.fixedStepCount;
            target.AddComponent<StayCounter>();
        }
    }
}
