/*
 * Checks the obstacles of a level in a simulated world: rings, checkpoint runs and breakable crate
 * stacks. Helpers build an obstacle from bare scene objects, and a test sets it off either through
 * physics, with a car or ball inside its trigger, or by calling Hit, CheckpointHit or OnPartHit
 * directly. Outcomes are read from the reports the world gathers, the car's streak score and the
 * obstacle's own state, and Load puts an obstacle back. The garbage tests warm up on another
 * obstacle first, then compare the thread's allocated bytes before and after the measured hit.
 */
using System.Numerics;
using Game.Core;
using Game.Stunts;
using Game.Tests.Vehicle;
using Game.Vehicle;
using Game.World;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Tests.World;

public sealed class ObstacleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees the reports or
    /// obstacles of another.
    /// </summary>
    private readonly VehicleWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Leaves the obstacle's type at its default, which the tests see reported as EnterRing. The
    /// trigger is 6 m wide and high and 2 m deep, so at (0, 3, 10) it spans y 0 to 6 and z 9 to 11.
    /// </summary>
    private static CheckBreakables Ring(Vector3 at, bool repeatable)
    {
        var o = new SceneObject("Ring");
        o.transform.position = at;
        var c = o.AddComponent<BoxCollider>();
        c.size = new Vector3(6, 6, 2);
        c.isTrigger = true;
        var on = new SceneObject("On");
        on.transform.SetParent(o.transform, false);
        var off = new SceneObject("Off");
        off.transform.SetParent(o.transform, false);
        var ring = o.AddComponent<CheckBreakables>();
        ring.repeatable = repeatable;
        ring.key = "ring";
        ring.onState = on;
        ring.offState = off;
        return ring;
    }

    // A car body flying through a ring on its own: no engine, no gravity, straight along +z.
    private VehicleParent Thrown(Vector3 from, float speed, int player = 0)
    {
        // With gravity off the car holds its height: at 15 m/s from z = 0 its centre reaches the
        // ring's near face at z = 9 after 0.6 s, and 1.5 s is enough to carry it out the far side.
        var car = world.Car(from, player: player);
        car.rb.useGravity = false;
        car.rb.velocity = new Vector3(0, 0, speed);
        return car;
    }

    /// <summary>
    /// Counts over the whole test and for all players. Nothing here clears the reports between
    /// phases, so a later phase expects the running total, not a fresh count.
    /// </summary>
    private int Reported(ChallengeActionType type) => world.Reports.Count(r => r.type == type);

    [Fact]
    public void A_non_repeatable_ring_reports_once_shows_broken_and_is_whole_again_after_the_level_reset()
    {
        var ring = Ring(new Vector3(0, 3, 10), repeatable: false);
        // Saved while whole, so that the Load further down has an intact state to return to.
        ring.Save();
        var car = Thrown(new Vector3(0, 3, 0), 15f);
        world.Seconds(1.5f);
        Assert.Equal(1, Reported(ChallengeActionType.EnterRing));
        Assert.True(car.StuntDetect!.StreakScore > 0f);
        Assert.False(ring.onState!.activeSelf);

        // Back through: nothing more until the reset.
        car.transform.position = new Vector3(0, 3, 0);
        // Just the position was put back; the car still has its speed along +z and crosses the
        // ring a second time.
        world.Seconds(1.5f);
        Assert.Equal(1, Reported(ChallengeActionType.EnterRing));

        ring.Load();
        Assert.False(ring.isHit);
        Assert.True(ring.onState.activeSelf);
        car.transform.position = new Vector3(0, 3, 0);
        world.Seconds(1.5f);
        // One report from before the reset and one from after it.
        Assert.Equal(2, Reported(ChallengeActionType.EnterRing));
    }

    [Fact]
    public void A_repeatable_obstacle_rearms_after_its_cooldown_and_a_ball_sets_it_off_without_score()
    {
        var ring = Ring(new Vector3(0, 3, 10), repeatable: true);
        var hits = new List<CheckBreakables>();
        ring.OnHit += hits.Add;
        // Parked at a height of 30 m, far above the ring's top at 6 m, so the direct Hit calls
        // below are the car's only contact with it.
        var car = world.Car(new Vector3(0, 30, 0));
        ring.Hit(car);
        // Falls within the cooldown the first hit started, so it must raise neither OnHit nor a
        // report.
        ring.Hit(car);
        Assert.Single(hits);
        Assert.Equal(1, Reported(ChallengeActionType.EnterRing));

        // Winds the cooldown down by hand instead of running 1.5 s of frames, during which the car
        // would be falling towards the ring.
        ring.cooldownTimer -= 1.5f;
        var ball = new SceneObject("Beach Ball");
        ball.transform.position = new Vector3(0, 3, 10);
        var body = ball.AddComponent<Rigidbody>();
        body.useGravity = false;
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        // The ball already sits at the ring's centre, so a few steps are enough for physics to
        // notice the overlap.
        world.Steps(3);
        Assert.Equal(2, hits.Count);
        // The ball raised OnHit but has no vehicle to credit, so the count of reports stays at
        // one.
        Assert.Equal(1, Reported(ChallengeActionType.EnterRing));
        // A repeatable one keeps its intact look.
        Assert.True(ring.onState!.activeSelf);
    }

    /// <summary>
    /// The link is made both ways: a point finds its obstacle through parent, and the obstacle
    /// knows its points through checkpoints. The points get no colliders, so Pass has to stand in
    /// for a car driving through.
    /// </summary>
    private (CheckPointObstacle obstacle, ObstacleCheckPoint[] points) Checkpoints()
    {
        var root = new SceneObject("Slalom");
        var obstacle = root.AddComponent<CheckPointObstacle>();
        obstacle.type = ChallengeActionType.EnterGate;
        obstacle.myName = "gate";
        var points = new ObstacleCheckPoint[3];
        for (int i = 0; i < 3; i++)
        {
            var p = new SceneObject("Checkpoint " + i);
            p.transform.SetParent(root.transform, false);
            points[i] = p.AddComponent<ObstacleCheckPoint>();
            points[i].parent = obstacle;
            obstacle.checkpoints.Add(points[i]);
        }
        return (obstacle, points);
    }

    /// <summary>
    /// Marks the point before asking the obstacle and takes the mark back if the pass is refused.
    /// In this order, whatever CheckpointHit does to the marks on an accepted pass, such as
    /// clearing them when the run is complete, is not overwritten afterwards.
    /// </summary>
    private static void Pass(ObstacleCheckPoint point, VehicleParent car)
    {
        if (point.isHit) return;
        point.isHit = true;
        if (!point.parent!.CheckpointHit(car, point)) point.isHit = false;
    }

    [Fact]
    public void A_checkpoint_obstacle_pays_its_points_once_for_all_passes_and_times_out_after_two_passes()
    {
        var (obstacle, points) = Checkpoints();
        var car = world.Car(new Vector3(0, 30, 0));
        Pass(points[0], car);
        Pass(points[1], car);
        // Long enough for the unfinished attempt to lapse, which frees both the points and the car
        // that held the obstacle.
        world.Seconds(2.2f);
        Assert.All(points, p => Assert.False(p.isHit));
        Assert.Null(obstacle.vehicleTakingCheckpoint);
        Assert.Equal(0, Reported(ChallengeActionType.EnterGate));

        // The last pass comes 1 s after the first, well inside the 2.2 s that ended the attempt
        // above.
        foreach (var p in points) { Pass(p, car); world.Seconds(0.5f); }
        Assert.Equal(1, Reported(ChallengeActionType.EnterGate));
        // 100 for the whole run, not for each of the three points; compared to one decimal place.
        Assert.Equal(100f, car.StuntDetect!.StreakScore, 1);
        Assert.All(points, p => Assert.False(p.isHit));
    }

    [Fact]
    public void A_checkpoint_obstacles_first_passes_make_no_garbage()
    {
        var (_, points) = Checkpoints();
        var car = world.Car(new Vector3(0, 30, 0));
        world.Steps(2);
        // What any first obstacle hit of the process makes once.
        Ring(new Vector3(0, 3, 10), repeatable: false).Hit(car);
        // A list that grows allocates, so the recording lists get their room before the
        // measurement starts.
        world.Reports.Capacity = world.Completions.Capacity = 64;

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var p in points) Pass(p, car);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured passes really completed the run, so the zero above covers the
        // report too.
        Assert.Equal(1, Reported(ChallengeActionType.EnterGate));
    }

    // The passes of a second car during the first car's attempt neither count nor use up the checkpoints.
    [Fact]
    public void A_second_cars_passes_are_ignored_and_leave_its_checkpoints_armed()
    {
        var (obstacle, points) = Checkpoints();
        var first = world.Car(new Vector3(0, 30, 0));
        var second = world.Car(new Vector3(10, 30, 0), player: 1);
        Pass(points[0], first);
        Pass(points[1], second);
        // The obstacle refused the pass while the first car held it, and Pass therefore cleared
        // the mark again.
        Assert.False(points[1].isHit);
        Assert.Same(first, obstacle.vehicleTakingCheckpoint);

        // Once the first car's attempt has lapsed, the second car can claim the obstacle and
        // finish it.
        world.Seconds(2.2f);
        foreach (var p in points) Pass(p, second);
        Assert.Contains(world.Reports, r => r.type == ChallengeActionType.EnterGate && r.player == 1);
    }

    [Fact]
    public void A_breakable_bursts_once_on_a_cars_touch_and_is_whole_after_the_reset()
    {
        var stack = new SceneObject("Crates");
        stack.transform.position = new Vector3(0, 1, 0);
        stack.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        stack.AddComponent<Rigidbody>().isKinematic = true;
        for (int i = 0; i < 2; i++)
        {
            var part = new SceneObject("Crate " + i);
            part.transform.SetParent(stack.transform, false);
            part.transform.localPosition = new Vector3(0, i - 0.5f, 0);
            var c = part.AddComponent<BoxCollider>();
            c.isTrigger = true;
            part.AddComponent<Rigidbody>().isKinematic = true;
            part.AddComponent<RigidbodyBreakablePart>();
        }
        // Nothing here fills the breakable's parts; the component gathers the crates under it by
        // itself.
        var breakable = stack.AddComponent<RigidbodyBreakable>();
        var obstacle = stack.AddComponent<CheckBreakables>();
        obstacle.rigidbodyBreakable = breakable;

        breakable.OnPartHit();
        Assert.True(breakable.broken);
        // Burst crates leave the stack to become roots of the scene, and as non-kinematic bodies
        // they are moved by physics.
        Assert.All(breakable.parts, p => Assert.Null(p.transform.parent));
        Assert.All(breakable.parts, p => Assert.False(p.rb!.isKinematic));
        world.Seconds(1f);
        breakable.OnPartHit();
        Assert.True(breakable.broken);

        // The reset goes in at the obstacle, which passes it on to the breakable it was given:
        // crates return under the stack, to their own places, as triggers.
        obstacle.Load();
        Assert.False(breakable.broken);
        Assert.All(breakable.parts, p => Assert.Same(stack.transform, p.transform.parent));
        Assert.Equal(new Vector3(0, -0.5f, 0), breakable.parts[0].transform.localPosition);
        Assert.All(breakable.parts, p => Assert.True(p.boxCollider!.isTrigger));
    }

    [Fact]
    public void An_obstacles_first_hit_plays_its_sound_and_scores_without_making_garbage()
    {
        // The sounds' clips are in, as the game's start-up has them.
        Platform.Audio.AudioEngine.PreloadAll();
        new SceneObject("Audio").AddComponent<Audio>().Initialize();
        var ring = Ring(new Vector3(0, 3, 10), repeatable: false);
        var crates = Ring(new Vector3(20, 3, 10), repeatable: false);
        crates.key = "crate";
        crates.type = ChallengeActionType.HitBoxes;
        // A different sound and type from the warm-up ring, so this obstacle's own first hit is
        // what gets measured.
        crates.SoundEffectKey = "event:/World/Break";
        var car = world.Car(new Vector3(0, 30, 0));
        world.Steps(2);
        world.Reports.Capacity = world.Completions.Capacity = 64;
        // A first hit and a first sound of any kind, for what the process makes once.
        ring.Hit(car);
        Audio.Instance!.PlayCoinSound();

        long before = GC.GetAllocatedBytesForCurrentThread();
        crates.Hit(car);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, Reported(ChallengeActionType.HitBoxes));
    }

    // A stack of loose crates on a solid breakable, inside its obstacle's trigger, as the levels lay them out.
    private static (CheckBreakables obstacle, RigidbodyBreakable breakable) CrateStack(Vector3 at)
    {
        var root = new SceneObject("Crate stack");
        root.transform.position = at;
        var zone = root.AddComponent<BoxCollider>();
        zone.size = new Vector3(4.4f, 2.6f, 2.2f);
        zone.center = new Vector3(0, 1.2f, 0);
        zone.isTrigger = true;
        var stack = new SceneObject("Stack");
        stack.transform.SetParent(root.transform, false);
        var solid = stack.AddComponent<BoxCollider>();
        solid.size = new Vector3(3.3f, 2f, 1f);
        solid.center = new Vector3(0, 1f, 0);
        // Five crates in a row centred on the stack, at x = -2.2, -1.1, 0, 1.1 and 2.2.
        for (int i = 0; i < 5; i++)
        {
            var part = new SceneObject("Crate " + i);
            part.transform.SetParent(stack.transform, false);
            part.transform.localPosition = new Vector3(i * 1.1f - 2.2f, 0.5f, 0);
            part.AddComponent<BoxCollider>().isTrigger = true;
            var body = part.AddComponent<Rigidbody>();
            body.mass = 20f;
            body.isKinematic = true;
            part.AddComponent<RigidbodyBreakablePart>();
        }
        var breakable = stack.AddComponent<RigidbodyBreakable>();
        var obstacle = root.AddComponent<CheckBreakables>();
        obstacle.rigidbodyBreakable = breakable;
        return (obstacle, breakable);
    }

    [Fact]
    public void A_breakable_bursting_in_play_makes_no_garbage_the_first_time_or_after_the_reset()
    {
        var stacks = new List<(CheckBreakables obstacle, RigidbodyBreakable breakable)>();
        // Set 20 m apart so that the crates of one burst stay clear of the next stack.
        for (int i = 0; i < 3; i++) stacks.Add(CrateStack(new Vector3(i * 20f, 0, 10)));
        world.Steps(2);
        foreach (var (obstacle, _) in stacks) obstacle.Save();
        // Measures the burst together with the 30 steps after it, so garbage from the loose
        // crates' motion counts as well.
        long Burst(RigidbodyBreakable breakable)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            breakable.OnPartHit();
            world.Steps(30);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The first bursts of the process make the engine's room for loose bodies.
        Burst(stacks[0].breakable);
        Burst(stacks[1].breakable);

        // The crates leave as solid bodies, each taking up the box it had as a trigger.
        Assert.Equal(0, Burst(stacks[2].breakable));
        Assert.All(stacks[2].breakable.parts, p => Assert.False(p.boxCollider!.isTrigger));
        Assert.All(stacks[2].breakable.parts, p => Assert.False(p.rb!.isKinematic));

        // Put back and burst again: the first time makes the engine's room for bodies taken up again.
        foreach (var i in new[] { 0, 1 })
        {
            stacks[i].obstacle.Load();
            world.Steps(2);
            Assert.False(stacks[i].breakable.broken);
        }
        Burst(stacks[0].breakable);
        // Stack 1 has burst, been reset and burst again, with stack 0 having gone through the same
        // just before as warm-up.
        Assert.Equal(0, Burst(stacks[1].breakable));
    }

    [Fact]
    public void Breakables_put_in_and_taken_out_again_and_again_keep_the_scenes_root_room_to_what_is_there()
    {
        var scene = SceneManager.GetActiveScene();
        int RoomAfterOne()
        {
            var (obstacle, _) = CrateStack(new Vector3(0, 0, 10));
            world.Steps(2);
            // The steps that follow let the removal take effect before the capacity is read.
            SceneObject.Destroy(obstacle.sceneObject);
            world.Steps(2);
            return scene.roots.Capacity;
        }
        int first = RoomAfterOne();
        for (int i = 0; i < 40; i++) RoomAfterOne();

        // A stack asks for six places, its root and five crates. If those were not given back on
        // removal, the 41 rounds after the first would have pushed the capacity up.
        Assert.Equal(first, RoomAfterOne());
    }

    [Fact]
    public void A_stack_lying_burst_has_its_crates_counted_once_in_the_scenes_root_room()
    {
        var scene = SceneManager.GetActiveScene();
        // Taken as a baseline, since the world has roots of its own before the stack arrives.
        int before = scene.RootRoom, rootsBefore = scene.rootCount;
        var (obstacle, breakable) = CrateStack(new Vector3(0, 0, 10));
        world.Steps(2);
        obstacle.Save();
        // The stack's own root and room for its five crates.
        int standing = before + 1 + 5;
        Assert.Equal(standing, scene.RootRoom);

        // Burst, the crates are roots themselves: the room is what it was, not five more.
        breakable.OnPartHit();
        world.Steps(2);
        Assert.Equal(rootsBefore + 1 + 5, scene.rootCount);
        Assert.Equal(standing, scene.RootRoom);

        // Put back, the room is asked for again, and a second burst counts them once too.
        obstacle.Load();
        world.Steps(2);
        Assert.Equal(standing, scene.RootRoom);
        breakable.OnPartHit();
        world.Steps(2);
        Assert.Equal(standing, scene.RootRoom);

        // A stack gone while it lies burst leaves only its crates.
        SceneObject.Destroy(obstacle.sceneObject);
        world.Steps(2);
        // The stack's own root takes its one place with it, while the five loose crates are no
        // longer its children and stay in the scene.
        Assert.Equal(before + 5, scene.RootRoom);
    }
}
