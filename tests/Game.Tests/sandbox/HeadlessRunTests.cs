
/*
 * Smoke-tests a run that names no scene, relying on HeadlessGame.Run's own asserts.
 */
namespace Game.Tests.Sandbox;

public sealed class HeadlessRunTests
{
    [Fact]
    public void The_game_runs_headless_for_hundreds_of_frames_without_logging_an_error()
    {
        HeadlessGame.Run(["--frames", "300"]);
    }
}
