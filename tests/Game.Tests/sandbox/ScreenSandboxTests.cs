using Game.Core;

namespace Game.Tests.Sandbox;

public sealed class ScreenSandboxTests
{
    [Theory]
    [InlineData("cheats")]
    [InlineData("loader")]
    [InlineData("saving")]
    public void The_screen_sandboxes_run_headless_without_logging_an_error(string scene)
    {
        var warning = SavingWidgetUI.WarningWanted;
        try
        {
            HeadlessGame.Scene(scene, 480);
        }
        finally
        {
            SavingWidgetUI.WarningWanted = warning;
            LocalizedTextSource.Current = null;
        }
    }
}
