/*
 * Runs the button prompt demo scene and reads its debug panel line by line, checking that the same
 * boost token appears as a keyboard key, as a pad button and in raw form.
 */
using Platform.Hosting;

namespace Game.Tests.Sandbox;

public sealed class ButtonPromptSandboxTests
{
    [Fact]
    public void The_demo_shows_the_boost_token_as_the_key_and_then_as_the_pad_button()
    {
        HeadlessGame.Scene("buttonprompt-demo", 90, () =>
        {
            // A missing panel becomes empty text, so it fails the checks below instead of throwing
            // on null.
            var lines = (DebugTextOverlay.Get(Game.Sandbox.ButtonPromptSandbox.PanelKey) ?? "").Split('\n');
            Assert.Contains(lines, l => l.StartsWith("Keyboard:") && l.Contains("Hold »Left Shift« to boost"));
            Assert.Contains(lines, l => l.StartsWith("Pad:") && l.Contains("Hold »A« to boost"));
            Assert.Contains(lines, l => l.StartsWith("Raw text:") && l.Contains("[Boost]"));
        });
    }
}
