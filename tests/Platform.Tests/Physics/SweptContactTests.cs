using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Platform.Tests.Physics;

/// <summary>
/// Swept bodies against a one-sided wall (a single face, which a body that gets past it in one step never meets again):
/// whatever way a body comes at it in a step, by travel, by turning, or starting far off and closing in within a step,
/// no part of it ends up behind the face. Zero gravity; the bodies are launched directly.
/// </summary>
public sealed class SweptContactTests : IDisposable
{
    private const float WallZ = 1.5f;
    private readonly HeadlessWorld world = new(0.02f);

    public SweptContactTests() => Platform.Physics.Physics.gravity = Vector3.Zero;

    public void Dispose() => world.Dispose();

    // A face across +z at z = WallZ, facing the bodies that start on the near side.
    private static void Wall()
    {
        var o = new SceneObject("Wall");
        o.transform.position = new Vector3(0f, 0f, WallZ);
        o.AddComponent<MeshCollider>().SetMesh(
            new[] { new Vector3(-30, -5, 0), new Vector3(30, -5, 0), new Vector3(30, 5, 0), new Vector3(-30, 5, 0) },
            new[] { 0, 2, 1, 0, 3, 2 });
    }

    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3> Approaches => new()
    {
        // Far from the wall at first, then inside one step of it: covers 0.9 m a step, more than its own size.
        { "straight on", new Vector3(0f, 0f, -6f), new Vector3(0.3f), new Vector3(0f, 0f, 45f), Vector3.Zero },
        // Slanting in, so the step's travel runs along two axes at once.
        { "slanting", new Vector3(-4f, 0f, -4f), new Vector3(0.3f), new Vector3(35f, 0f, 35f), Vector3.Zero },
        // Only turning: a 4 m plank spun about its middle swings each end 1.6 m a step, through the wall 1.5 m off.
        { "spinning", Vector3.Zero, new Vector3(4f, 0.1f, 0.1f), Vector3.Zero, new Vector3(0f, 40f, 0f) },
        // Turning and drifting sideways along the wall while its end swings into it.
        { "spinning and drifting", new Vector3(-3f, 0f, 0f), new Vector3(4f, 0.1f, 0.1f), new Vector3(20f, 0f, 0f), new Vector3(0f, 40f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Approaches))]
    public void A_swept_body_never_gets_behind_a_one_sided_wall(string approach, Vector3 start, Vector3 size, Vector3 velocity, Vector3 spin)
    {
        Wall();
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
            deepest = MathF.Max(deepest, FarthestCornerZ(body, size));
        }
        Assert.True(deepest < WallZ + 0.05f, $"{approach}: a corner reached z {deepest:F2}, behind the wall at {WallZ}");
    }

    private static float FarthestCornerZ(Rigidbody body, Vector3 size)
    {
        float far = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? -0.5f : 0.5f, (c & 2) == 0 ? -0.5f : 0.5f, (c & 4) == 0 ? -0.5f : 0.5f) * size;
            far = MathF.Max(far, (body.position + Vector3.Transform(corner, body.rotation)).Z);
        }
        return far;
    }
}
