using System.Numerics;
using Game.Stunts;
using Game.Vehicle;
using Platform.Hosting;
using Platform.Physics;
using Platform.Scenes;

namespace Bench;

/// <summary>Cost of one physics step (every car part and the physics world) with 1 and 4 test cars driving on flat ground.</summary>
public static class VehicleBench
{
    [Benchmark("vehicle")]
    public static void Run()
    {
        foreach (int cars in new[] { 1, 4 })
        {
            var folder = Path.Combine(Path.GetTempPath(), "quolt-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            var host = new HeadlessHost(Time.fixedDeltaTime, folder);
            new SceneObject("Global Control").AddComponent<GlobalControl>();
            new SceneObject("Stunt Manager").AddComponent<StuntManager>();
            var ground = new SceneObject("Ground");
            ground.transform.position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 4000f);
            var tuning = new TestCarTuning();
            var list = new List<VehicleParent>();
            for (int i = 0; i < cars; i++)
                list.Add(TestCarBuilder.Build(new Vector3(i * 6f - 9f, 0.55f, -1500f), Quaternion.Identity, i, tuning));
            host.StepFrames(60);
            int step = 0;
            foreach (var c in list) c.SetAccel(1f);
            Program.Measure($"one 0.02 s frame (one physics step), {cars} car{(cars > 1 ? "s" : "")}", 200, 1000, () =>
            {
                // Weave the throttle so the gearbox keeps shifting and the wheels keep slipping.
                if (++step % 150 == 0) foreach (var c in list) c.SetAccel(c.accelInput > 0.5f ? 0.3f : 1f);
                host.Step(Time.fixedDeltaTime);
            });
            FrameLoop.ResetAll();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
