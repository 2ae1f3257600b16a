using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Hosting;
using Platform.Scenes;

namespace Bench;

/// <summary>Cost of one frame and one fixed step of the scene runtime with 1,000 objects carrying a few components each.</summary>
public class SceneBench
{
    private sealed class Spinner : Component
    {
        public float speed = 30f;
        protected internal override void Update() => transform.Rotate(new Vector3(0, speed * Time.deltaTime, 0));
    }

    private sealed class Mover : Component
    {
        public Vector3 velocity = new(0, 0, 1);
        protected internal override void FixedUpdate() => transform.localPosition += velocity * Time.deltaTime;
    }

    private sealed class Follower : Component
    {
        public Transform? target;
        protected internal override void LateUpdate()
        {
            if (target is not null) transform.position = Vector3.Lerp(transform.position, target.position, 0.1f);
        }
    }

    private sealed class Idle : Component { }

    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Log.WriteToConsole = false;
        Transform? previous = null;
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("Object " + i);
            o.transform.position = new Vector3(i % 40, 0, i / 40);
            o.AddComponent<Spinner>();
            o.AddComponent<Mover>();
            o.AddComponent<Follower>().target = previous;
            o.AddComponent<Idle>();
            if (i % 10 == 0 && previous is not null) new SceneObject("Child " + i).transform.SetParent(o.transform, false);
            previous = o.transform;
        }
        host.Step();
    }

    /// <summary>A frame of 1,000 objects x 4 components with one fixed step.</summary>
    [Benchmark]
    public void FrameWithStep() => host.Step(0.02f);

    /// <summary>A frame of the same objects without a fixed step.</summary>
    [Benchmark]
    public void FrameWithoutStep() => host.Step(0.001f);

    /// <summary>The fixed-update phase alone.</summary>
    [Benchmark]
    public void FixedUpdatePhase() => Runtime.RunFixedUpdate();
}
