using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Hosting;
using Platform.Physics;
using Platform.Scenes;

namespace Bench;

/// <summary>
/// Cost of one physics step (simulation and messages): 1, 4 and 16 bodies of five colliders each (a box and four
/// spheres, 1200 kg, kept awake and driven in circles) over a 10,000-triangle mesh level, optionally with the spheres
/// sprung up and down on their bodies every step; and 16 wheel rays over the same level.
/// </summary>
public class PhysicsBench
{
    private sealed class Driver : Component
    {
        public Rigidbody? body;
        public float phase;

        protected internal override void FixedUpdate()
        {
            var b = body!;
            float t = Time.fixedTime + phase;
            var heading = new Vector3(MathF.Cos(t * 0.5f), 0, MathF.Sin(t * 0.5f));
            b.AddForce(heading * 6f, ForceMode.Acceleration);
            b.AddTorque(new Vector3(0, 0.5f, 0), ForceMode.Acceleration);
        }
    }

    // Rides a wheel up and down on its body every step, as a spring does.
    private sealed class Spring : Component
    {
        public float rest, phase;

        protected internal override void FixedUpdate()
        {
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.X, rest + 0.05f * MathF.Sin(Time.fixedTime * 9f + phase), p.Z);
        }
    }

    [Params(1, 4, 16)]
    public int Cars;

    [Params(false, true)]
    public bool Sprung;

    private static readonly RaycastHit[] Hits = new RaycastHit[5];

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        Log.WriteToConsole = false;
        MeshLevel();
        for (int i = 0; i < Cars; i++) Car(i, Sprung);
    }

    /// <summary>One fixed step as the frame loop runs it: new components start, then FixedUpdate, physics and its messages.</summary>
    [Benchmark]
    public void Step() => PhysicsWorlds.Step();

    /// <summary>16 wheel rays (1.5 m, nearest 5) over the level.</summary>
    [Benchmark]
    public int WheelRays()
    {
        int hits = 0;
        for (int i = 0; i < 16; i++)
            hits += Platform.Physics.Physics.RaycastNonAlloc(new Vector3((i % 4) * 12 - 18 + 0.9f, 1f, (i / 4) * 12 - 18), -Vector3.UnitY, Hits, 1.5f);
        return hits;
    }

    internal static void MeshLevel()
    {
        const int n = 70; // 70 x 70 cells, two triangles each: 9,800 triangles
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                verts.Add(new Vector3(x * 2f - n, 0.3f * MathF.Sin(x * 0.4f) * MathF.Cos(z * 0.3f), z * 2f - n));
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                tris.AddRange(new[] { a, c, b, b, c, d });
            }
        var level = new SceneObject("Level");
        level.AddComponent<MeshCollider>().SetMesh(verts, tris);
    }

    private static void Car(int i, bool sprung)
    {
        var o = new SceneObject("Car " + i);
        o.transform.position = new Vector3((i % 4) * 12 - 18, 1.2f, (i / 4) * 12 - 18);
        o.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.6f, 4f);
        foreach (var (x, z) in new[] { (-0.9f, 1.4f), (0.9f, 1.4f), (-0.9f, -1.4f), (0.9f, -1.4f) })
        {
            var w = new SceneObject("Wheel");
            w.transform.SetParent(o.transform, false);
            w.transform.localPosition = new Vector3(x, -0.4f, z);
            w.AddComponent<SphereCollider>().radius = 0.4f;
            if (sprung)
            {
                var s = w.AddComponent<Spring>();
                s.rest = -0.4f;
                s.phase = x + 2f * z;
            }
        }
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = 1200f;
        rb.canSleep = false;
        var d = o.AddComponent<Driver>();
        d.body = rb;
        d.phase = i;
    }
}

/// <summary>100 loose boxes piling up on a floor, left to sleep or kept awake: a step, and the solver alone.</summary>
public class PhysicsPileBench
{
    [Params(false, true)]
    public bool KeptAwake;

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        Log.WriteToConsole = false;
        var ground = new SceneObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(60, 1, 60);
        var rng = new Random(7);
        for (int i = 0; i < 100; i++)
        {
            var o = new SceneObject("Box " + i);
            o.transform.position = new Vector3(rng.NextSingle() * 6 - 3, 1 + i * 0.6f, rng.NextSingle() * 6 - 3);
            o.transform.rotation = VectorMath.Euler(rng.NextSingle() * 90, rng.NextSingle() * 90, 0);
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>().canSleep = !KeptAwake;
        }
        // Let the pile fall and settle before it is measured.
        for (int i = 0; i < 300; i++) PhysicsWorlds.Step();
    }

    /// <summary>One fixed step with its messages.</summary>
    [Benchmark]
    public void Step() => PhysicsWorlds.Step();

    /// <summary>The engine's solver alone on the same pile.</summary>
    [Benchmark]
    public void Solver() => PhysicsWorld.Current.world.Step(0.02f, false);
}

internal static class PhysicsWorlds
{
    // One fixed step as the frame loop runs it.
    public static void Step()
    {
        Runtime.RunPendingStarts();
        Runtime.RunFixedUpdate();
        foreach (var s in FrameSystems.All) s.PhysicsStep(Time.fixedDeltaTime);
        foreach (var s in FrameSystems.All) s.AfterPhysicsStep();
        Time.fixedTimeAsDouble += Time.fixedDeltaTime;
    }
}
