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
    // Boxes in a ring on the ground, driven at the centre fast enough to sink deep into each other in one step, swept
    // like cars; then the pile settles. Returns what the steps from the meeting on allocated on this thread.
    private static long FirstPile(int boxes)
    {
        using var world = new HeadlessWorld(0.02f, quiet: true);
        PhysicsScenes.Ground();
        var ring = new List<Rigidbody>();
        for (int i = 0; i < boxes; i++)
        {
            float a = MathF.Tau * i / boxes;
            var rb = PhysicsScenes.Box(new Vector3(MathF.Cos(a) * 8f, 0.5f, MathF.Sin(a) * 8f), name: "Box " + i);
            rb.continuousCollision = true;
            ring.Add(rb);
        }
        // The boxes come to rest apart, so everything up to the meeting has run once.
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
        // They did meet: every box came off the ring into the pile.
        Assert.All(nearest, d => Assert.InRange(d, 0f, 3f));
        return made;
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
}
