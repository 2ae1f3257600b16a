using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Platform.Tests.Physics;

/// <summary>
/// Swept bodies against a one-sided wall (a single face, which a body that gets past it in one step never meets again)
/// and against each other: whatever way a body comes at it in a step, by travel, by turning, or starting far off and
/// closing in within a step, no part of it ends up behind the face. Zero gravity; the bodies are launched directly.
/// </summary>
public sealed class SweptContactTests : IDisposable
{
    private const float WallZ = 1.5f;
    private readonly HeadlessWorld world = new(0.02f);

    public SweptContactTests() => Platform.Physics.Physics.gravity = Vector3.Zero;

    public void Dispose() => world.Dispose();

    // A face across +z through (0, 0, WallZ), leaning back by the tilt (degrees about x), facing the bodies that start
    // on the near side. Returns the face's normal.
    private static Vector3 Wall(float tilt)
    {
        var o = new SceneObject("Wall");
        o.transform.position = new Vector3(0f, 0f, WallZ);
        o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * MathF.PI / 180f);
        o.AddComponent<MeshCollider>().SetMesh(
            new[] { new Vector3(-30, -5, 0), new Vector3(30, -5, 0), new Vector3(30, 5, 0), new Vector3(-30, 5, 0) },
            new[] { 0, 2, 1, 0, 3, 2 });
        return Vector3.Transform(-Vector3.UnitZ, o.transform.rotation);
    }

    public static TheoryData<string, float, Vector3, Vector3, Vector3, Vector3> Approaches => new()
    {
        // Far from the wall at first, then inside one step of it: covers 0.9 m a step, more than its own size.
        { "straight on", 0f, new Vector3(0f, 0f, -6f), new Vector3(0.3f), new Vector3(0f, 0f, 45f), Vector3.Zero },
        // Slanting in, so the step's travel runs along two axes at once.
        { "slanting", 0f, new Vector3(-4f, 0f, -4f), new Vector3(0.3f), new Vector3(35f, 0f, 35f), Vector3.Zero },
        // A leaning face, whose box holds the body long before the face is near.
        { "at a leaning face", 40f, new Vector3(0f, 0f, -6f), new Vector3(0.3f), new Vector3(0f, 0f, 45f), Vector3.Zero },
        { "down onto a leaning face", 50f, new Vector3(0f, 4f, 0f), new Vector3(0.3f), new Vector3(0f, -45f, 0f), Vector3.Zero },
        // Only turning: a 4 m plank spun about its middle swings each end 1.6 m a step, through the wall 1.5 m off.
        { "spinning", 0f, Vector3.Zero, new Vector3(4f, 0.1f, 0.1f), Vector3.Zero, new Vector3(0f, 40f, 0f) },
        // Turning and drifting sideways along the wall while its end swings into it.
        { "spinning and drifting", 0f, new Vector3(-3f, 0f, 0f), new Vector3(4f, 0.1f, 0.1f), new Vector3(20f, 0f, 0f), new Vector3(0f, 40f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Approaches))]
    public void A_swept_body_never_gets_behind_a_one_sided_wall(string approach, float tilt, Vector3 start, Vector3 size, Vector3 velocity, Vector3 spin)
    {
        var facing = Wall(tilt);
        var body = PhysicsScenes.Box(start, 50f, size);
        body.continuousCollision = true;
        body.angularDrag = 0f;
        body.maxAngularVelocity = 1000f;
        world.StepFixed(1);
        body.velocity = velocity;
        body.angularVelocity = spin;
        float deepest = float.MinValue;
        for (int i = 0; i < 40; i++)
        {
            world.StepFixed(1);
            deepest = MathF.Max(deepest, Deepest(body, size, new Vector3(0f, 0f, WallZ), -facing));
        }
        Assert.True(deepest < 0.05f, $"{approach}: a corner got {deepest:F2} m behind the wall");
    }

    [Fact]
    public void A_swept_body_far_from_a_wall_and_from_a_trigger_sweeps_against_neither()
    {
        Wall(0f);
        var zone = new SceneObject("Zone");
        zone.transform.position = new Vector3(0f, 0f, -3f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.size = new Vector3(4f, 4f, 0.5f);
        trigger.isTrigger = true;
        // Sliding along the wall 4.5 m clear of it, and through the trigger's box.
        var body = PhysicsScenes.Box(new Vector3(-8f, 0f, -3f), 50f, new Vector3(0.3f));
        body.continuousCollision = true;
        world.StepFixed(1);
        body.velocity = new Vector3(20f, 0f, 0f);
        var physics = PhysicsWorld.Existing!;
        long asked = physics.sweepsAsked, skipped = physics.sweepsSkipped;
        world.StepFixed(40);
        Assert.True(physics.sweepsAsked > asked, "the engine asked about no candidate at all");
        Assert.Equal(physics.sweepsAsked - asked, physics.sweepsSkipped - skipped);
        Assert.Equal(-3f, body.position.Z, 3);
    }

    [Theory]
    [InlineData(40f, 0f)]
    [InlineData(40f, 30f)]
    [InlineData(25f, 10f)]
    public void Two_swept_bodies_closing_fast_meet_instead_of_passing_through_each_other(float speed, float spin)
    {
        var near = PhysicsScenes.Box(new Vector3(0f, 0f, -4f), 50f, new Vector3(2f, 2f, 0.2f), "Near");
        var far = PhysicsScenes.Box(new Vector3(0f, 0f, 4f), 50f, new Vector3(2f, 2f, 0.2f), "Far");
        foreach (var b in new[] { near, far })
        {
            b.continuousCollision = true;
            b.angularDrag = 0f;
            b.maxAngularVelocity = 1000f;
        }
        world.StepFixed(1);
        near.velocity = new Vector3(0f, 0f, speed);
        far.velocity = new Vector3(0f, 0f, -speed);
        near.angularVelocity = new Vector3(0f, 0f, spin);
        far.angularVelocity = new Vector3(0f, 0f, -spin);
        for (int i = 0; i < 30; i++)
        {
            world.StepFixed(1);
            Assert.True(near.position.Z < far.position.Z, $"step {i}: the near plate at z {near.position.Z:F2} is past the far one at {far.position.Z:F2}");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_spinning_plank_strikes_a_small_body_that_its_end_swings_across_between_steps(bool blockFirst)
    {
        // Which is made first decides which side of the pair the engine hands over first.
        Rigidbody block, plank;
        if (blockFirst)
        {
            block = PhysicsScenes.Box(new Vector3(-1.27f, 0f, 1.27f), 5f, new Vector3(0.3f), "Block");
            plank = PhysicsScenes.Box(Vector3.Zero, 50f, new Vector3(4f, 0.1f, 0.1f), "Plank");
        }
        else
        {
            plank = PhysicsScenes.Box(Vector3.Zero, 50f, new Vector3(4f, 0.1f, 0.1f), "Plank");
            block = PhysicsScenes.Box(new Vector3(-1.27f, 0f, 1.27f), 5f, new Vector3(0.3f), "Block");
        }
        foreach (var b in new[] { block, plank })
        {
            b.continuousCollision = true;
            b.angularDrag = 0f;
            b.maxAngularVelocity = 1000f;
        }
        world.StepFixed(1);
        // In the first step the plank's end swings 1.4 m, from the block's side to past it, four times the block's
        // size; the block only creeps.
        plank.angularVelocity = new Vector3(0f, 40f, 0f);
        block.velocity = new Vector3(0f, 0f, 0.5f);
        world.StepFixed(12);
        Assert.True(block.velocity.Length() > 2f, $"the block still creeps at {block.velocity.Length():F2} m/s: the plank went through it");
    }

    // How far the body's deepest corner is behind a plane through the point, whose normal points behind it.
    private static float Deepest(Rigidbody body, Vector3 size, Vector3 point, Vector3 behind)
    {
        float deepest = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? -0.5f : 0.5f, (c & 2) == 0 ? -0.5f : 0.5f, (c & 4) == 0 ? -0.5f : 0.5f) * size;
            deepest = MathF.Max(deepest, Vector3.Dot(body.position + Vector3.Transform(corner, body.rotation) - point, behind));
        }
        return deepest;
    }
}
