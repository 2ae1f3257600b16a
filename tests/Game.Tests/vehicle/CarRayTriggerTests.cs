/*
 * Places trigger boxes where the car's rays would hit them and checks that the car acts as if they
 * were absent. One test lets a car settle through a pad on to the ground, looking at what its
 * wheels touch; the other hangs an overturned car among triggers and watches its assist for a
 * false roll-over.
 */
using System.Numerics;
using Game.Sandbox;
using Game.Vehicle;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Tests.Vehicle;

/// <summary>Pads, rings and pick-ups are trigger volumes: the car's own ground rays look straight through them.</summary>
public sealed class CarRayTriggerTests
{
    private static SceneObject TriggerBox(Vector3 position, Vector3 size)
    {
        var o = VehicleWorld.Box("Pad", position, size);
        o.GetComponent<BoxCollider>()!.isTrigger = true;
        return o;
    }

    [Fact]
    public void A_car_dropped_on_a_tall_trigger_pad_stands_on_the_ground_under_it()
    {
        using var world = new VehicleWorld();
        // The pad fills the space from the ground up to 2 m and the car starts above it at 3 m.
        // Wheels that took the pad for ground would hold the car above 2 m, well clear of the 0.7
        // m limit below.
        TriggerBox(new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 8f));
        var car = world.Car(new Vector3(0f, 3f, 0f));
        world.Seconds(2f);
        Assert.Equal(4, car.groundedWheels);
        Assert.All(car.Wheels, w => Assert.Same(world.Ground, w.contactPoint.col!.sceneObject));
        Assert.True(car.transform.position.Y < 0.7f, $"car rests at {car.transform.position.Y}");
    }

    [Fact]
    public void A_trigger_beside_a_car_on_its_roof_is_not_ground_to_roll_back_from()
    {
        // With no ground and no gravity the car stays upside down at 10 m, so the trigger boxes
        // are the one thing around it that a ray could mistake for a surface.
        using var world = new VehicleWorld(ground: false);
        var car = world.Car(new Vector3(0f, 10f, 0f), VectorMath.Euler(0f, 0f, 180f));
        ControlledCar.Attach(car, 0, new FakeCarInput());
        car.rb.useGravity = false;
        var assist = car.GetComponent<VehicleAssist>()!;
        assist.rollSpeedThreshold = 5f;
        // Walls just beyond both sides and over the roof, all within the roll check's reach.
        TriggerBox(new Vector3(1.5f, 10f, 0f), new Vector3(0.5f, 4f, 6f));
        TriggerBox(new Vector3(-1.5f, 10f, 0f), new Vector3(0.5f, 4f, 6f));
        TriggerBox(new Vector3(0f, 8.9f, 0f), new Vector3(4f, 0.5f, 6f));
        bool sawRolledOver = false;
        for (int i = 0; i < 50; i++)
        {
            world.Steps(1);
            // The flag is gathered after every step, since it could be raised for a moment and be
            // down again by the end.
            sawRolledOver |= assist.rolledOver;
        }
        Assert.False(sawRolledOver);
    }
}
