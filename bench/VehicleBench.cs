using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Stunts;
using Game.Vehicle;
using Platform.Hosting;
using Platform.Physics;
using Platform.Scenes;

namespace Bench;

/// <summary>Cost of one physics step (every car part and the physics world) with 1 and 4 test cars driving circles on flat
/// ground, far enough apart that they never meet.</summary>
public class VehicleBench
{
    [Params(1, 4)]
    public int Cars;

    private HeadlessHost host = null!;
    private readonly List<VehicleParent> list = new();
    private string folder = "";
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "quolt-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        host = new HeadlessHost(Time.fixedDeltaTime, folder);
        Log.WriteToConsole = false;
        new SceneObject("Global Control").AddComponent<GlobalControl>();
        new SceneObject("Stunt Manager").AddComponent<StuntManager>();
        var ground = new SceneObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(1000f, 1f, 1000f);
        var tuning = new TestCarTuning();
        list.Clear();
        for (int i = 0; i < Cars; i++)
            list.Add(TestCarBuilder.Build(new Vector3(i * 80f - 120f, 0.55f, 0f), Quaternion.Identity, i, tuning));
        host.StepFrames(60);
        foreach (var c in list)
        {
            c.SetAccel(1f);
            c.SetSteer(0.6f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        FrameLoop.ResetAll();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>One 0.02 s frame (one physics step), weaving the throttle so the gearbox keeps shifting.</summary>
    [Benchmark]
    public void Step()
    {
        if (++step % 150 == 0) foreach (var c in list) c.SetAccel(c.accelInput > 0.5f ? 0.3f : 1f);
        host.Step(Time.fixedDeltaTime);
    }
}
