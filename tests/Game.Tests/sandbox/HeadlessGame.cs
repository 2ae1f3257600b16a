using Platform.Hosting;
using Platform.Scenes;

namespace Game.Tests.Sandbox;

/// <summary>
/// Runs the real game headless as its command line does, over a throwaway data folder, and checks that it exits with
/// 0 and logged no error. <paramref name="check"/> runs after the game stopped, before the runtime is torn down.
/// </summary>
public static class HeadlessGame
{
    public static void Run(string[] args, Action? check = null)
    {
        string data = Path.Combine(Path.GetTempPath(), "quolt-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            Log.ResetCounts();
            Assert.Equal(0, Program.Main(["--headless", .. args, "--data-dir", data]));
            Assert.Equal(0, Log.ErrorCount);
            check?.Invoke();
        }
        finally
        {
            FrameLoop.ResetAll();
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Runs one sandbox scene for a number of frames.</summary>
    public static void Scene(string scene, int frames, Action? check = null)
        => Run(["--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)], check);
}
