using Platform.Hosting;
using Platform.Scenes;

namespace Game.Tests.Sandbox;

public sealed class HeadlessRunTests
{
    [Fact]
    public void The_game_runs_headless_for_hundreds_of_frames_without_logging_an_error()
    {
        string data = Path.Combine(Path.GetTempPath(), "quolt-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            Log.ResetCounts();
            int code = Program.Main(new[] { "--headless", "--frames", "300", "--data-dir", data });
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
