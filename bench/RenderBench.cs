using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scenes;

namespace Bench;

/// <summary>
/// Frame times of the renderer at 1280x720 over a level of 2,000 boxes, first through one camera, then through four
/// split-screen cameras. Needs a display: run it under <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>.
/// </summary>
public static class RenderBench
{
    private static void SetViews(Camera[] cameras, int n)
    {
        for (int i = 0; i < cameras.Length; i++)
        {
            cameras[i].enabled = i < n;
            cameras[i].rect = ViewportLayout.Split(i, n, 1280, 720);
        }
    }

    /// <summary>The windowed run (a game run of the bench program, not a suite).</summary>
    public static void Run()
    {
        if (!DisplayProbe.CanOpenWindow())
        {
            Console.WriteLine("render: needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        FrameLoop.ResetAll();
        Log.ConsoleLevel = LogLevel.Warning;
        var options = new HostOptions { Width = 1280, Height = 720, TargetFps = 0 };
        new WindowHost(options).Run(() =>
        {
            RenderSystem.Install();
            SceneManager.CreateScene("RenderBench");
            Build();
        });
        Log.ConsoleLevel = LogLevel.Info;
    }


    internal static void Build()
    {
        var rng = new Random(7);
        var ground = new SceneObject("Ground").AddComponent<PrimitiveGeometry>();
        ground.size = new Vector3(120, 1, 100);
        ground.transform.position = new Vector3(0, -0.5f, 30);
        ground.color = new Color(0.3f, 0.35f, 0.42f);
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject("Box " + i);
            o.transform.position = new Vector3((i % 50 - 25) * 1.6f, 0.5f, i / 50 * 1.6f);
            o.transform.rotation = VectorMath.Euler(0, rng.Next(0, 90), 0);
            var g = o.AddComponent<PrimitiveGeometry>();
            g.size = new Vector3(1, 0.5f + (float)rng.NextDouble() * 2f, 1);
            g.color = Color.HSVToRGB((float)rng.NextDouble(), 0.5f, 0.9f);
        }
        var poses = new[] { (new Vector3(0, 18, -22), new Vector3(0, 0, 25)), (new Vector3(-30, 12, 0), new Vector3(0, 0, 30)),
            (new Vector3(30, 12, 0), new Vector3(0, 0, 30)), (new Vector3(0, 40, 30), new Vector3(0, 0, 31)) };
        var cams = new Camera[4];
        for (int i = 0; i < 4; i++)
        {
            var c = new SceneObject("Camera " + i);
            c.transform.position = poses[i].Item1;
            c.transform.LookAt(poses[i].Item2);
            cams[i] = c.AddComponent<Camera>();
            cams[i].depth = i;
        }
        var clock = new SceneObject("Clock").AddComponent<ViewSplitClock>();
        clock.warmup = 40;
        clock.samples = 200;
        clock.label = "2000 boxes";
        clock.splitFourWays = () => SetViews(cams, 4);
        SetViews(cams, 1);
    }
}

/// <summary>The renderer's CPU side alone, headless: gathering and change-checking 2,000 still boxes for one frame.</summary>
public class RenderGatherBench
{
    private SceneIndex index = null!;

    [BenchmarkDotNet.Attributes.GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        Log.WriteToConsole = false;
        RenderBench.Build();
        index = new SceneIndex();
        for (int i = 0; i <= SceneIndex.SettleFrames; i++) index.Collect();
    }

    /// <summary>One gather of the batched boxes.</summary>
    [BenchmarkDotNet.Attributes.Benchmark]
    public void Gather() => index.Collect();
}
