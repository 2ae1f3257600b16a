using System.Numerics;
using Platform.Physics;
using Platform.Scenes;
using Platform.Testing;

namespace Platform.Tests.Physics;

/// <summary>
/// The moment bodies first pile into each other (the cars of a race meeting) needs the most contact storage a scene
/// has had: it is made with the world and its bodies, so that moment makes no garbage.
/// </summary>
public sealed class ContactStorageTests
{
    // Boxes floating in a ring, driven at the centre fast enough to sink deep into each other in one step, swept like
    // cars, each with a component that hears its knocks. Nothing touched before: the pile is every box's first
    // contact. Returns what the steps from the meeting on allocated on this thread.
    private static long FirstPile(int boxes)
    {
        using var world = new HeadlessWorld(0.02f, quiet: true);
        var ring = new List<Rigidbody>();
        for (int i = 0; i < boxes; i++)
        {
            float a = MathF.Tau * i / boxes;
            var rb = PhysicsScenes.Box(new Vector3(MathF.Cos(a) * 8f, 2f, MathF.Sin(a) * 8f), name: "Box " + i);
            rb.continuousCollision = true;
            rb.useGravity = false;
            rb.sceneObject.AddComponent<Knocks>();
            ring.Add(rb);
        }
        // The boxes float apart for a while, so everything up to the meeting has run once.
        world.StepFixed(20);
        foreach (var rb in ring) rb.velocity = -Vector3.Normalize(rb.position with { Y = 0f }) * 25f;
        var nearest = new float[boxes];
        Array.Fill(nearest, float.MaxValue);
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int step = 0; step < 60; step++)
        {
            world.StepFixed(1);
            for (int i = 0; i < boxes; i++) nearest[i] = MathF.Min(nearest[i], (ring[i].position with { Y = 0f }).Length());
        }
        long made = GC.GetAllocatedBytesForCurrentThread() - start;
        // They did meet: every box came off the ring into the pile, and heard it.
        Assert.All(nearest, d => Assert.InRange(d, 0f, 3f));
        Assert.All(ring, rb => Assert.True(rb.GetComponent<Knocks>()!.count > 0, rb.name));
        return made;
    }

    // One swept box thrown fast through a floating row of boxes that are not swept themselves: each box it knocks is
    // swept with it for the rest of that step, so the step sweeps more shapes than any step before. Returns what the
    // steps from the throw on allocated on this thread.
    private static long ThrowThroughRow(int row)
    {
        using var world = new HeadlessWorld(0.02f, quiet: true);
        var thrown = PhysicsScenes.Box(new Vector3(-12f, 2f, 0f), name: "Thrown");
        thrown.continuousCollision = true;
        thrown.useGravity = false;
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < row; i++)
        {
            var rb = PhysicsScenes.Box(new Vector3(i * 1.1f, 2f, 0f), name: "Row " + i);
            rb.useGravity = false;
            boxes.Add(rb);
        }
        world.StepFixed(20);
        thrown.velocity = new Vector3(60f, 0f, 0f);
        long start = GC.GetAllocatedBytesForCurrentThread();
        world.StepFixed(30);
        long made = GC.GetAllocatedBytesForCurrentThread() - start;
        // The row was knocked apart: every box in it moves.
        Assert.All(boxes, rb => Assert.True(rb.velocity.Length() > 0.1f, rb.name));
        return made;
    }

    // Hears its box's knocks without making anything, as a car's damage does.
    private sealed class Knocks : Component
    {
        public int count;

        protected internal override void OnCollisionEnter(Collision collision) => count++;
    }

    [Fact]
    public void Bodies_that_first_pile_into_each_other_on_a_fresh_thread_make_no_garbage()
    {
        // A first pile on this thread runs every piece of code once.
        FirstPile(12);
        // The engine keeps some storage per thread: a thread that never stepped a world sees its first pile, in a new world.
        long made = -1;
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            try { made = FirstPile(12); }
            catch (Exception e) { failed = e; }
        });
        thread.Start();
        thread.Join();
        if (failed is not null) throw new Exception("the pile on the fresh thread failed", failed);
        Assert.Equal(0, FirstPile(12));
        Assert.Equal(0, made);
    }

    // Piles of boxes sunk into one another in a small cube, so every box touches every other of its pile: a pile of 10
    // boxes makes 45 touching pairs, two piles of 48 make 2,256, more than the table of touching pairs is first made
    // for, so it has to grow as they come in.
    [Theory]
    [InlineData(10, 1)]
    [InlineData(48, 2)]
    public void Every_pair_of_a_pile_is_heard_whether_or_not_the_pairs_outgrow_the_first_pair_table(int boxes, int piles)
    {
        Assert.True(2 * (48 * 47 / 2) > EngineStorage.PairSlots / 2);
        using var world = new HeadlessWorld(0.02f, quiet: true);
        var logs = new List<MessageLog>();
        for (int p = 0; p < piles; p++)
            for (int i = 0; i < boxes; i++)
            {
                var rb = PhysicsScenes.Box(new Vector3(i % 4 + p * 100, (i / 4) % 4, i / 16) * 0.1f, name: $"Box {p}-{i}");
                rb.useGravity = false;
                logs.Add(rb.sceneObject.AddComponent<MessageLog>());
            }
        world.StepFixed(1);
        for (int i = 0; i < logs.Count; i++)
        {
            var heard = logs[i].enters.Select(c => c.collider!.name).Distinct().Count();
            Assert.True(heard == boxes - 1, $"box {logs[i].name} heard {heard} of the other {boxes - 1} of its pile");
        }
    }

    [Fact]
    public void A_swept_body_knocking_a_row_of_bodies_that_are_not_swept_makes_no_garbage()
    {
        ThrowThroughRow(8);
        Assert.Equal(0, ThrowThroughRow(8));
    }

    // Boxes dropped in a grid onto still ground, with a still wall beside: every box lands on the ground, and one box of
    // several shapes (a car's body and wheels) rests against the wall. Returns what the steps from the drop on made (or,
    // with untilAsleep, the steps after the landing until they sleep).
    private static long Landing(float groundWidth, int boxes, bool untilAsleep = false)
    {
        using var world = new HeadlessWorld(0.02f, quiet: true);
        var ground = new SceneObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(groundWidth, 1, groundWidth);
        var wall = new SceneObject("Wall");
        wall.transform.position = new Vector3(-9f, 1f, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(1, 2, 4);
        var dropped = new List<Rigidbody>();
        for (int i = 0; i < boxes; i++) dropped.Add(PhysicsScenes.Box(new Vector3((i % 6) * 2f - 5f, 3f, (i / 6) * 2f - 5f), name: "Box " + i));
        var car = PhysicsScenes.Box(new Vector3(-8f, 3f, 0f), size: new Vector3(1f, 0.5f, 2f), name: "Car");
        foreach (var z in new[] { -0.8f, 0.8f })
        {
            var wheel = new SceneObject("Wheel");
            wheel.transform.SetParent(car.transform, false);
            wheel.transform.localPosition = new Vector3(-0.3f, -0.2f, z);
            wheel.AddComponent<SphereCollider>().radius = 0.3f;
        }
        foreach (var rb in dropped) rb.useGravity = false;
        car.useGravity = false;
        // Everything hangs still a while, so the steps have all run once before the drop.
        world.StepFixed(10);
        foreach (var rb in dropped) rb.useGravity = true;
        car.useGravity = true;
        car.velocity = new Vector3(-2f, 0f, 0f);
        long start = GC.GetAllocatedBytesForCurrentThread();
        // Until they have all landed, before any falls asleep.
        world.StepFixed(70);
        long made = GC.GetAllocatedBytesForCurrentThread() - start;
        Assert.All(dropped, rb => Assert.InRange(rb.position.Y, 0.4f, 0.6f));
        if (!untilAsleep) return made;
        // Then on until the boxes, each its own island on the ground, all fall asleep in the same step.
        start = GC.GetAllocatedBytesForCurrentThread();
        world.StepFixed(100);
        made = GC.GetAllocatedBytesForCurrentThread() - start;
        Assert.All(dropped, rb => Assert.True(rb.IsSleeping()));
        return made;
    }

    [Fact]
    public void Boxes_landing_together_on_the_ground_and_a_body_of_several_shapes_against_a_wall_make_no_garbage()
    {
        Landing(400f, 25);
        Assert.Equal(0, Landing(400f, 25));
    }

    [Fact]
    public void Two_dozen_boxes_falling_asleep_in_one_step_make_no_garbage()
    {
        Landing(400f, 25, untilAsleep: true);
        Assert.Equal(0, Landing(400f, 25, untilAsleep: true));
    }

    [Fact]
    public void A_board_a_dozen_boxes_land_on_and_the_pile_falling_asleep_make_no_garbage()
    {
        BoardPile(12);
        var (landing, sleeping) = BoardPile(12);
        Assert.Equal(0, landing);
        Assert.Equal(0, sleeping);
    }

    // A board on still ground with boxes dropped onto it in a grid, every one touching the board: what the steps of the
    // landing made, then what the steps until the whole pile fell asleep made.
    private static (long landing, long sleeping) BoardPile(int boxes)
    {
        using var world = new HeadlessWorld(0.02f, quiet: true);
        var ground = new SceneObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        var board = PhysicsScenes.Box(new Vector3(0, 0.25f, 0), mass: 20f, size: new Vector3(10f, 0.5f, 10f), name: "Board");
        var dropped = new List<Rigidbody>();
        for (int i = 0; i < boxes; i++) dropped.Add(PhysicsScenes.Box(new Vector3((i % 4) * 2.5f - 3.75f, 2f, (i / 4) * 2.5f - 3.75f), name: "Box " + i));
        foreach (var rb in dropped) rb.useGravity = false;
        world.StepFixed(10);
        foreach (var rb in dropped) rb.useGravity = true;
        long start = GC.GetAllocatedBytesForCurrentThread();
        world.StepFixed(60);
        long landing = GC.GetAllocatedBytesForCurrentThread() - start;
        Assert.All(dropped, rb => Assert.InRange(rb.position.Y, 0.9f, 1.1f));
        Assert.False(board.IsSleeping());
        start = GC.GetAllocatedBytesForCurrentThread();
        world.StepFixed(200);
        long sleeping = GC.GetAllocatedBytesForCurrentThread() - start;
        Assert.True(board.IsSleeping());
        return (landing, sleeping);
    }

    // Boxes resting on a board, which makes them one island with it, then a level's worth of still pieces made after
    // them (more than the engine keeps spare islands for), then the boxes flung off the board: each box leaving is an
    // island of its own again. Returns what the steps from the fling on made.
    private static long PartingAfterALevel(int boxes, int stillPieces)
    {
        using var world = new HeadlessWorld(0.02f, quiet: true);
        PhysicsScenes.Ground();
        PhysicsScenes.Box(new Vector3(0, 0.25f, 0), mass: 20f, size: new Vector3(10f, 0.5f, 10f), name: "Board");
        var resting = new List<Rigidbody>();
        for (int i = 0; i < boxes; i++) resting.Add(PhysicsScenes.Box(new Vector3((i % 4) * 2.5f - 3.75f, 1f, (i / 4) * 2.5f - 3.75f), name: "Box " + i));
        world.StepFixed(20);
        for (int i = 0; i < stillPieces; i++)
        {
            var piece = new SceneObject("Piece " + i);
            piece.transform.position = new Vector3(30f + i % 8 * 3f, 0.5f, 30f + i / 8 * 3f);
            piece.AddComponent<BoxCollider>();
        }
        world.StepFixed(20);
        for (int i = 0; i < boxes; i++) resting[i].velocity = new Vector3(0f, 6f + i, 0f);
        long start = GC.GetAllocatedBytesForCurrentThread();
        world.StepFixed(15);
        long made = GC.GetAllocatedBytesForCurrentThread() - start;
        Assert.All(resting, rb => Assert.True(rb.position.Y > 2f, $"{rb.name} at {rb.position}"));
        return made;
    }

    [Fact]
    public void Bodies_parting_in_play_after_a_level_of_still_pieces_was_made_make_no_garbage()
    {
        PartingAfterALevel(8, 64);
        Assert.Equal(0, PartingAfterALevel(8, 64));
    }

    // Boxes resting on the ground, each with a second box of its own on top (a crate stack's crates riding on it), then
    // every top box's collider switched off in one go, as a stack's crates leave it as they burst: each leaves the
    // engine's tree and its contacts with the ground go. Returns what that step made.
    private static long ShapesLeaving(int boxes)
    {
        using var world = new HeadlessWorld(0.02f, quiet: true);
        PhysicsScenes.Ground();
        var tops = new List<BoxCollider>();
        for (int i = 0; i < boxes; i++)
        {
            var rb = PhysicsScenes.Box(new Vector3(i % 8 * 2f, 0.5f, i / 8 * 2f), name: "Box " + i);
            var top = new SceneObject("Top " + i);
            top.transform.SetParent(rb.transform, false);
            top.transform.localPosition = new Vector3(0, 1f, 0);
            tops.Add(top.AddComponent<BoxCollider>());
        }
        world.StepFixed(20);
        long start = GC.GetAllocatedBytesForCurrentThread();
        foreach (var c in tops) c.enabled = false;
        world.StepFixed(2);
        long made = GC.GetAllocatedBytesForCurrentThread() - start;
        Assert.All(tops, c => Assert.Empty(c.shapes));
        return made;
    }

    [Fact]
    public void Dozens_of_shapes_leaving_the_world_in_one_step_make_no_garbage()
    {
        // More than the engine's tree keeps room for: every shape that leaves hands its place in the tree back.
        ShapesLeaving(48);
        Assert.Equal(0, ShapesLeaving(48));
    }
}
