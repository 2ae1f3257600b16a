/*
 * Checks how wheels are assigned to positions and how boost and collisions become rumble.
 * ParsePosition is tested alone, then on a built car through wheelOrder, and the last two tests
 * drive a car and read the rumble's values after stepping the world.
 */
using System.Numerics;
using Game.Vehicle;
using Xunit;

namespace Game.Tests.Vehicle;

public sealed class TireVibrationTests : IDisposable
{
    private readonly VehicleWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// A recognised name wins over the index: FL at index 3 stays FL. Otherwise the index picks
    /// from FL, RR, FR, RL and wraps round, so 5 becomes 1 and gives RR.
    /// </summary>
    [Theory]
    [InlineData("FLsuspension", 3, TireVibration.WheelPosition.FL)]
    [InlineData("RRsuspension", 0, TireVibration.WheelPosition.RR)]
    [InlineData("suspension", 1, TireVibration.WheelPosition.RR)]
    [InlineData("Front left", 2, TireVibration.WheelPosition.FR)]
    [InlineData("2suspension", 3, TireVibration.WheelPosition.RL)]
    [InlineData("FL, FRsuspension", 0, TireVibration.WheelPosition.FL)]
    [InlineData(null, 5, TireVibration.WheelPosition.RR)]
    public void A_suspension_name_that_names_no_position_falls_back_to_the_wheel_order(string? name, int index, TireVibration.WheelPosition expected)
        => Assert.Equal(expected, TireVibration.ParsePosition(name, index));

    [Fact]
    public void The_test_cars_wheels_rumble_on_their_own_side()
    {
        var car = world.Car();
        world.Steps(1);
        var rumble = car.TireVibration!;
        Assert.Equal(new[] { TireVibration.WheelPosition.FL, TireVibration.WheelPosition.RR, TireVibration.WheelPosition.FR, TireVibration.WheelPosition.RL }, rumble.wheelOrder);
        // Lets the car settle from its spawn, so the near-zero check reads a car at rest.
        world.Seconds(2f);
        Assert.True(rumble.Left < 0.05f && rumble.Right < 0.05f);
        car.SetAccel(1f);
        world.Seconds(0.5f);
        // Boost is filled by hand first so that SetBoost has something to burn.
        car.GetComponentInChildren<GasMotor>()!.currentBoost = 1f;
        car.SetBoost(true);
        world.Steps(3);
        Assert.True(car.Boosting);
        Assert.InRange(rumble.Left, rumble.boostVibrationMultiplier, 1f);
        Assert.InRange(rumble.Right, rumble.boostVibrationMultiplier, 1f);
    }

    [Fact]
    public void A_car_driven_into_a_wall_jolts_the_pad_through_its_collision_handler()
    {
        var car = world.Car();
        car.sceneObject.AddComponent<CarCollisionHandler>();
        world.Steps(1);
        var rumble = car.TireVibration!;
        // Comes after the handler is on the car, so that the hits it reports can reach
        // collisionAmount.
        rumble.Initialize();
        VehicleWorld.Box("Wall", car.transform.position + new Vector3(0f, 1f, 14f), new Vector3(10f, 3f, 1f));
        car.SetAccel(1f);
        float jolt = 0f;
        for (int i = 0; i < 400 && jolt == 0f; i++)
        {
            world.Steps(1);
            // Read after every step, and the loop ends at the first jolt, so one that fades again
            // is still caught.
            jolt = rumble.collisionAmount;
        }
        Assert.True(jolt > 0f, $"no jolt, car at {car.transform.position}");
    }
}
