/*
 * Presses and releases the stabilise action on a ControlsRig with no wheel on the ground and
 * checks that VehicleStuntCar.Stabilizing follows it, giving each change one frame to arrive.
 */
using Game.Stunts;
using Game.Tests.Vehicle;
using A = Game.Core.InputAction;

namespace Game.Tests.Stunts;

public sealed class VehicleStuntCarTests
{
    [Fact]
    public void The_live_car_reports_the_stabilise_control_so_a_stabilised_landing_is_not_clean()
    {
        using var rig = new ControlsRig(groundedWheels: 0);
        var car = rig.Car.sceneObject.AddComponent<VehicleStuntCar>();
        rig.Frames(1);
        Assert.False(car.Stabilizing);

        rig.Input.Press(A.Default_Stabilize);
        rig.Frames(1);
        Assert.True(car.Stabilizing);

        rig.Input.Release(A.Default_Stabilize);
        rig.Frames(1);
        Assert.False(car.Stabilizing);
    }
}
