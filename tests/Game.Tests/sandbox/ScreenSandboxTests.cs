using Game.Core;
using Platform.Hosting;
using Platform.Scenes;

namespace Game.Tests.Sandbox;

public sealed class ScreenSandboxTests
{
    [Theory]
    [InlineData("cheats")]
    [InlineData("loader")]
    [InlineData("saving")]
    public void The_screen_sandboxes_run_headless_without_logging_an_error(string scene)
    {
        string data = Path.Combine(Path.GetTempPath(), "quolt-screens-" + Guid.NewGuid().ToString("N"));
        var warning = SavingWidgetUI.WarningWanted;
        try
        {
            Log.ResetCounts();
            int code = Program.Main(new[] { "--headless", "--scene", scene, "--frames", "480", "--data-dir", data });
            Assert.Equal(0, code);
            Assert.Equal(0, Log.ErrorCount);
        }
        finally
        {
            SavingWidgetUI.WarningWanted = warning;
            LocalizedTextSource.Current = null;
            FrameLoop.ResetAll();
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
