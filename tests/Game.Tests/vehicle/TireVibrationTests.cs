using Game.Vehicle;
using Xunit;

namespace Game.Tests.Vehicle;

public sealed class TireVibrationTests : IDisposable
{
    private readonly VehicleWorld world = new();

    public void Dispose() => world.Dispose();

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
        world.Seconds(2f);
        Assert.True(rumble.Left < 0.05f && rumble.Right < 0.05f);
        car.SetAccel(1f);
        world.Seconds(0.5f);
        car.GetComponentInChildren<GasMotor>()!.currentBoost = 1f;
        car.SetBoost(true);
        world.Steps(3);
        Assert.True(car.Boosting);
        Assert.InRange(rumble.Left, rumble.boostVibrationMultiplier, 1f);
        Assert.InRange(rumble.Right, rumble.boostVibrationMultiplier, 1f);
    }
}
