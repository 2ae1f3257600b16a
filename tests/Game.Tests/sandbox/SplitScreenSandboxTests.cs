using Game.Sandbox;
using Game.Vehicle;
using Platform.Scenes;

namespace Game.Tests.Sandbox;

public sealed class SplitScreenSandboxTests
{
    // The split-screen views are watched (and measured) for minutes: their cars must still be in the level after a
    // minute and a half (at most just over its edge, on the way to being put back), not fallen into an empty sky.
    [Theory]
    [InlineData("split2")]
    [InlineData("split3")]
    [InlineData("split4")]
    public void The_split_screen_cars_keep_circling_on_the_level(string scene)
    {
        HeadlessGame.Scene(scene, 60 * 90, () =>
        {
            var cars = SceneObject.FindAllOfType<VehicleParent>();
            Assert.Equal(int.Parse(scene[^1..]), cars.Length);
            foreach (var car in cars)
            {
                var p = car.transform.position;
                Assert.True(p.Y > -CircleDriver.FallenBelow - 1f && MathF.Abs(p.X) < 40f && p.Z > -40f && p.Z < 60f, $"{car.name} is at {p}");
            }
        });
    }
}
