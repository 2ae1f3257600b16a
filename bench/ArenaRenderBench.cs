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
    private static void SplitFourWays()
    {
        var manager = CameraManager.Instance!;
        for (int i = 1; i < 4; i++)
        {
            var car = TestCarBuilder.Build(new Vector3(-9f + i * 4.5f, 1.6f, -4f), Quaternion.Identity, i, TestCarTuning.Load());
            manager.SpawnGameCamera(car);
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
            var clock = new SceneObject("Arena Clock").AddComponent<ViewSplitClock>();
            clock.label = "arena";
            clock.splitFourWays = SplitFourWays;
        });
        Log.ConsoleLevel = LogLevel.Info;
    }
}
