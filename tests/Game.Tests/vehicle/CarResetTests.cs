/*
 * Follows a car's reset step by step: the announcement, the wait, the freeze, the placing at the
 * spawn and the release. The car is first moved, and in the full reset also sped up and damaged,
 * so that each part of the restoring shows. The physics steps are counted out by hand, and the
 * checks depend on that timing. A separate test covers the velocity tracker, which works from
 * positions.
 */
using System.Numerics;
using Game.Vehicle;
using Platform.Scenes;

namespace Game.Tests.Vehicle;

/// <summary>Putting a car back at its spawn through the car manager, and the measured velocity.</summary>
public sealed class CarResetTests : IDisposable
{
    private readonly CarWorld cars = new();

    public void Dispose() => cars.Dispose();

    [Fact]
    public void A_reset_announces_at_once_then_holds_the_car_still_at_its_spawn_repaired_and_lets_it_go_shortly_after()
    {
        var spawn = new Vector3(0f, 0.55f, 0f);
        var car = cars.Spawn(at: spawn);
        var reset = car.VehicleDebug!;
        Assert.Equal(spawn, reset.SpawnPosition);
        car.CanControl = true;
        car.transform.position = new Vector3(30f, 5f, 40f);
        car.rb.velocity = new Vector3(20f, 0f, 0f);
        car.engine!.health = 0.1f;
        int announced = 0, placed = 0;
        reset.CarResetEvent += () => announced++;
        reset.CarPlacedEvent += _ => placed++;

        cars.Manager.RespawnCar(0);
        // The announcement comes inside the call itself, while the placing waits for later steps;
        // listeners to the first event still see the car where it was.
        Assert.Equal(1, announced);
        Assert.Equal(0, placed);
        Assert.True(Vector3.Distance(car.transform.position, spawn) > 10f, "the car moved before the wait");

        // 0.25 s on, it is repaired and made kinematic; a step later it stands at the spawn, at rest.
        cars.World.Seconds(0.24f);
        // A step lasts 0.02 s, so this is twelve steps in, just short of the 0.25 s wait. Two more
        // take it past the wait, to the freeze.
        Assert.False(car.rb.isKinematic);
        cars.World.Steps(2);
        Assert.True(car.rb.isKinematic);
        Assert.Equal(1f, car.engine.health);
        cars.World.Steps(1);
        Assert.Equal(1, placed);
        Assert.True(Vector3.Distance(car.transform.position, spawn) < 0.01f, $"at {car.transform.position}");
        Assert.Equal(Vector3.Zero, car.rb.velocity);
        // The tracker works from movement, so without being cleared it would read the jump back to
        // the spawn as an enormous speed.
        Assert.Equal(Vector3.Zero, car.VelocityTracker);
        // Two steps and 0.05 s after being put there it is free to fall again.
        cars.World.Seconds(0.1f);
        Assert.False(car.rb.isKinematic);
        Assert.True(car.sceneObject.activeInHierarchy);
    }

    [Fact]
    public void A_reset_to_inactive_leaves_the_car_hidden_at_its_spawn_and_not_frozen()
    {
        var spawn = new Vector3(0f, 0.55f, 0f);
        var car = cars.Spawn(at: spawn);
        car.transform.position = new Vector3(0f, 4f, 20f);
        // False asks for the car to end up inactive. It must still be placed and released from its
        // kinematic state first, or it would come back frozen when next shown.
        car.VehicleDebug!.ResetVehicle(false);
        cars.World.Seconds(0.5f);
        Assert.False(car.sceneObject.activeSelf);
        Assert.True(Vector3.Distance(car.transform.position, spawn) < 0.01f);
        Assert.False(car.rb.isKinematic);
    }

    [Fact]
    public void A_car_teleported_ten_metres_in_one_step_reads_five_hundred_metres_a_second_for_that_step()
    {
        var o = new SceneObject("Mover");
        var tracker = o.AddComponent<VelocityTracker>();
        // These steps give the tracker a settled earlier position to measure from. The jump then
        // reads as 10 m / 0.02 s = 500 m/s, and the next step, with no movement, reads zero
        // because nothing is smoothed over.
        cars.World.Steps(2);
        o.transform.position += new Vector3(10f, 0f, 0f);
        cars.World.Steps(1);
        Assert.Equal(500f, tracker.Velocity.X, 2);
        cars.World.Steps(1);
        Assert.Equal(Vector3.Zero, tracker.Velocity);
    }
}
