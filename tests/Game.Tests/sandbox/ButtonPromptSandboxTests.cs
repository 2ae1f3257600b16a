using Platform.Hosting;
using Platform.Scenes;

namespace Game.Tests.Sandbox;

public sealed class ButtonPromptSandboxTests
{
    [Fact]
    public void The_demo_shows_the_boost_token_as_the_key_and_then_as_the_pad_button()
    {
        string data = Path.Combine(Path.GetTempPath(), "quolt-prompt-" + Guid.NewGuid().ToString("N"));
        try
        {
            Log.ResetCounts();
            int code = Program.Main(new[] { "--headless", "--scene", "buttonprompt-demo", "--frames", "90", "--data-dir", data });
            Assert.Equal(0, code);
            Assert.Equal(0, Log.ErrorCount);

            var lines = (DebugTextOverlay.Get(Game.Sandbox.ButtonPromptSandbox.PanelKey) ?? "").Split('\n');
            Assert.Contains(lines, l => l.StartsWith("Keyboard:") && l.Contains("Hold »Left Shift« to boost"));
            Assert.Contains(lines, l => l.StartsWith("Pad:") && l.Contains("Hold »A« to boost"));
            Assert.Contains(lines, l => l.StartsWith("Raw text:") && l.Contains("[Boost]"));
        }
        finally
        {
            FrameLoop.ResetAll();
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
