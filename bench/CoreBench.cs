using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Core;
using Platform.Hosting;
using Platform.Scenes;

namespace Bench;

/// <summary>Cost of the shared helpers that run many times a frame: pooled hand-out and release, and manager lookups.</summary>
public class CoreBench
{
    private sealed class Strip : Component
    {
        public int builds;
        protected internal override void Start() => builds++;
    }

    private sealed class Manager : Singleton<Manager> { }

    private SceneObject template = null!;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        Log.WriteToConsole = false;
        template = SceneObject.CreateTemplate("Strip");
        template.AddComponent<Strip>();
        var live = new List<SceneObject>();
        for (int i = 0; i < 64; i++) live.Add(ObjectPoolManager.CreatePooled(template, Vector3.Zero, Quaternion.Identity));
        foreach (var o in live) ObjectPoolManager.DestroyPooled(o);
        new SceneObject("Manager").AddComponent<Manager>();
    }

    /// <summary>Hand out and release one copy from a warm pool.</summary>
    [Benchmark]
    public void PoolCycle()
    {
        var o = ObjectPoolManager.CreatePooled(template, new Vector3(n++, 0, 0), Quaternion.Identity);
        ObjectPoolManager.DestroyPooled(o);
    }

    /// <summary>A cached manager lookup.</summary>
    [Benchmark]
    public bool SingletonInstance() => Singleton<Manager>.Instance is not null;
}
