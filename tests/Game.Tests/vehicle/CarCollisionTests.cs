using System.Numerics;
using Game.Vehicle;
using Platform.Scenes;

namespace Game.Tests.Vehicle;

/// <summary>The roster car's collision sorting: obstacle strikes in the air, ramming between cars and the knock-away.</summary>
public sealed class CarCollisionTests : IDisposable
{
    private readonly CarWorld cars = new();

    public void Dispose() => cars.Dispose();

    [Theory]
    // A car dropped on its roof strikes the ground against its up direction; on its wheels the body never does.
    [InlineData(180f, true)]
    [InlineData(0f, false)]
    public void An_airborne_car_meeting_the_ground_roof_first_is_an_obstacle_hit_and_wheels_first_is_not(float roll, bool hit)
    {
        var car = cars.Spawn(at: new Vector3(0f, 3f, 0f), rotation: VectorMath.Euler(0f, 0f, roll));
        int hits = 0;
        car.CarCollisionHandler!.OnObstacleHit += _ => hits++;
        cars.World.Seconds(2f);
        Assert.Equal(hit, hits > 0);
    }
}
