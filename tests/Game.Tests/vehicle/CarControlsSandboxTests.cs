using Platform.Hosting;
using Platform.Scenes;

namespace Game.Tests.Vehicle;

public sealed class CarControlsSandboxTests
{
    [Theory]
    [InlineData("car-controls", 600)]   // its bot drives onto the kicker and flicks in the air
    [InlineData("car-flip", 240)]
    [InlineData("car-roster", 60)]          // the whole roster as display copies
    [InlineData("car-roster-cheats", 60)]
    public void The_driving_sandboxes_run_headless_without_an_error(string scene, int frames)
    {
        string data = Path.Combine(Path.GetTempPath(), "quolt-controls-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            Log.ResetCounts();
            int code = Program.Main(new[] { "--headless", "--scene", scene, "--frames", frames.ToString(), "--data-dir", data });
            Assert.Equal(0, code);
            Assert.Equal(0, Log.ErrorCount);
        }
        finally
        {
            FrameLoop.ResetAll();
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
