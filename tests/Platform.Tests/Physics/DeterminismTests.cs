/*
 * Runs one fixed physics scene twice and reduces where its bodies end up to a single hash, so that
 * a difference in even one bit shows. RunScript builds the scene, steps it 200 times and returns
 * the hash; the test restarts the world between the runs, because RunScript does not clear away
 * what it made.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Platform.Tests.Physics;

public sealed class DeterminismTests : IDisposable
{
    private readonly HeadlessWorld world = new(0.02f);

    public void Dispose() => world.Dispose();

    private sealed class Pusher : Component
    {
        public Rigidbody? body;
        protected internal override void FixedUpdate()
        {
            // Pushing 0.4 above the body's position gives a turning effect as well as a push.
            body!.AddForceAtPosition(new Vector3(3, 0, 1), body.position + new Vector3(0, 0.4f, 0));
            body.AddTorque(new Vector3(0, 0.5f, 0), ForceMode.Acceleration);
        }
    }

    private ulong RunScript()
    {
        PhysicsScenes.Ground();
        var ramp = PrimitiveGeometry.Create("Ramp", PrimitiveShape.Ramp, new Vector3(0, 1, 4), new Vector3(4, 2, 5), Color.white);
        ramp.sceneObject.AddComponent<MeshCollider>();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 5; i++)
            bodies.Add(PhysicsScenes.Box(new Vector3(-1.5f + 0.7f * i, 3 + 1.1f * i, 4 + 0.3f * i), 1 + i, name: "Box" + i));
        bodies.Add(PhysicsScenes.Ball(new Vector3(0.3f, 6, 5)));
        var pill = new SceneObject("Pill");
        pill.transform.position = new Vector3(-0.5f, 8, 3);
        pill.transform.rotation = VectorMath.Euler(10, 20, 30);
        pill.AddComponent<CapsuleCollider>().direction = 0;
        bodies.Add(pill.AddComponent<Rigidbody>());
        pill.AddComponent<Pusher>().body = bodies[^1];

        world.StepFixed(200);
        ulong hash = 14695981039346656037UL;
        foreach (var rb in bodies)
        {
            Assert.True(rb.position.IsFinite() && rb.position.Y > 0f && rb.position.Y < 3f, $"{rb.name} at {rb.position}");
            var p = rb.position;
            var q = rb.rotation;
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                // Folds in the raw bits of each float, so there is no rounding to hide a small
                // drift, and the order of the bodies counts too.
                hash ^= BitConverter.SingleToUInt32Bits(f);
                hash *= 1099511628211UL;
            }
        }
        return hash;
    }

    [Fact]
    public void Scripted_scene_ends_in_the_pinned_state()
    {
        ulong first = RunScript();
        // Printed before the asserts, so the new value can be read when the pinned one no longer
        // matches.
        Console.WriteLine($"physics determinism hash 0x{first:X16}");
        // Same script again in a fresh runtime, after other shapes have been made in this process.
        world.Restart();
        Assert.Equal(first, RunScript());
        Assert.Equal(0x1EE141DAE1479E13UL, first);
    }
}
