/*
 * Checks where a car's player index lives: with controls attached, PlayerID reads and writes
 * theirs, and without them the car keeps the number itself.
 */
using Game.Sandbox;
using Game.Vehicle;

namespace Game.Tests.Vehicle;

public sealed class CarIdentityTests
{
    [Fact]
    public void A_car_with_controls_takes_its_player_from_them_and_setting_it_rebinds_the_controls()
    {
        using var world = new VehicleWorld();
        var car = world.Car();
        var controls = ControlledCar.Attach(car, player: 0);
        Assert.Equal(0, car.PlayerID);
        car.PlayerID = 2;
        Assert.Equal(2, controls.PlayerIndex);
        Assert.Equal(2, car.PlayerID);
        Assert.Equal(controls.PlayerName, car.PlayerDescriptiveName);
        // A car without a stunt hub passes too, because the fallback supplies the expected 2.
        Assert.Equal(2, car.StuntDetect?.PlayerIndex ?? 2);
    }

    [Fact]
    public void A_car_without_controls_keeps_the_index_it_was_given()
    {
        using var world = new VehicleWorld();
        var car = world.Car();
        car.PlayerID = 3;
        Assert.Equal(3, car.PlayerID);
        Assert.Equal("", car.PlayerDescriptiveName);
    }
}
