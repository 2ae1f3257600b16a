using System.Numerics;
using Game.Core;
using Platform.Hosting;
using Platform.Scenes;

namespace Bench;

/// <summary>Cost of the shared helpers that run many times a frame: pooled hand-out and release, and manager lookups.</summary>
public static class CoreBench
{
    private sealed class Strip : Component
    {
        public int builds;
        protected internal override void Start() => builds++;
    }

    private sealed class Manager : Singleton<Manager> { }

    [Benchmark("core")]
    public static void Run()
    {
        _ = new HeadlessHost();
        Log.WriteToConsole = false;
        var template = SceneObject.CreateTemplate("Strip");
        template.AddComponent<Strip>();
        var live = new List<SceneObject>();
        for (int i = 0; i < 64; i++) live.Add(ObjectPoolManager.CreatePooled(template, Vector3.Zero, Quaternion.Identity));
        foreach (var o in live) ObjectPoolManager.DestroyPooled(o);

        int n = 0;
        void Cycle()
        {
            var o = ObjectPoolManager.CreatePooled(template, new Vector3(n++, 0, 0), Quaternion.Identity);
            ObjectPoolManager.DestroyPooled(o);
        }
        Program.Measure("pool: hand out and release one copy (warm pool)", 1000, 20000, Cycle);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10000; i++) Cycle();
        Console.WriteLine($"  pool: {(GC.GetAllocatedBytesForCurrentThread() - before) / 10000.0:F0} bytes allocated per cycle");

        new SceneObject("Manager").AddComponent<Manager>();
        Program.Measure("Singleton<T>.Instance, cached", 1000, 100000, () => _ = Singleton<Manager>.Instance);
        Log.WriteToConsole = true;
    }
}
