using Game.Sandbox;
using Game.Vehicle;
using Platform.Scenes;

namespace Game.Tests.Sandbox;

public sealed class WreckSandboxTests
{
    // The convoy station drives its two cars straight on at speed, and its ground ends after about 17 s: watched for
    // longer, the view must still show its cars on the ground, not following them down into the sky.
    [Fact]
    public void The_wrecks_cars_stay_on_their_ground_however_long_the_scene_runs()
    {
        HeadlessGame.Scene(WreckSandbox.Name, 60 * 50, () =>
        {
            var cars = SceneObject.FindAllOfType<VehicleParent>();
            Assert.Equal(4, cars.Length);
            foreach (var car in cars) Assert.True(car.transform.position.Y > -5f, $"{car.name} is at {car.transform.position}");
        });
    }
}
