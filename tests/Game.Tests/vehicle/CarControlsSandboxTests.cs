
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
        Game.Tests.Sandbox.HeadlessGame.Scene(scene, frames);
    }
}
