using System.Diagnostics;
using System.Numerics;
using Game.Sandbox;
using Game.Vehicle;
using Game.World;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scenes;

namespace Bench;

/// <summary>
/// Frame times of the arena at 1280x720 as the player sees it: first through the one chase camera, then split four
/// ways with a physics car and its gameplay camera in each view, each set beside the 60 fps frame budget. Needs a
/// display: run it under <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>.
/// </summary>
public static class ArenaRenderBench
{
    private const int Warmup = 60, Samples = 240;
    private const double BudgetMs = 1000.0 / 60.0;

    private sealed class ArenaClock : Component
    {
        private readonly Stopwatch watch = Stopwatch.StartNew();
        private readonly List<double> one = new(), four = new();
        private RenderStats statsOne, statsFour;
        private int frame;

        protected internal override void Update()
        {
            double ms = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            frame++;
            int phase2 = Warmup + Samples;
            if (frame > Warmup && frame <= phase2) { one.Add(ms); statsOne = RenderSystem.LastStats; }
            if (frame == phase2) SplitFourWays();
            if (frame > phase2 + Warmup && frame <= phase2 + Warmup + Samples) { four.Add(ms); statsFour = RenderSystem.LastStats; }
            if (frame == phase2 + Warmup + Samples + 1)
            {
                Print("1 view ", one, statsOne);
                Print("4 views", four, statsFour);
                WindowHost.QuitRequested = true;
            }
        }

        private static void SplitFourWays()
        {
            var manager = CameraManager.Instance!;
            for (int i = 1; i < 4; i++)
            {
                var car = TestCarBuilder.Build(new Vector3(-9f + i * 4.5f, 1.6f, -4f), Quaternion.Identity, i, TestCarTuning.Load());
                manager.SpawnGameCamera(car);
            }
        }

        private static void Print(string label, List<double> ms, RenderStats s)
        {
            var sorted = ms.OrderBy(x => x).ToArray();
            double median = sorted[sorted.Length / 2];
            Console.WriteLine($"frame, arena, {label}  mean {ms.Average(),7:F2} ms   median {median,7:F2} ms   p95 {sorted[(int)(sorted.Length * 0.95)],7:F2} ms   " +
                $"budget {BudgetMs:F1} ms ({(median <= BudgetMs ? "within" : "over")})   draw calls {s.drawCalls}, culled {s.culled}");
        }
    }

    /// <summary>The windowed run (a game run of the bench program, not a suite).</summary>
    public static void Run()
    {
        if (!DisplayProbe.CanOpenWindow())
        {
            Console.WriteLine("render-arena: needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        FrameLoop.ResetAll();
        Log.ConsoleLevel = LogLevel.Warning;
        Sandboxes.RegisterAll();
        var options = new HostOptions { Width = 1280, Height = 720, TargetFps = 0 };
        new WindowHost(options).Run(() =>
        {
            PlatformModules.InstallAll(true);
            SceneManager.LoadScene(PlayArena.Name);
            new SceneObject("Arena Clock").AddComponent<ArenaClock>();
        });
        Log.ConsoleLevel = LogLevel.Info;
    }
}
