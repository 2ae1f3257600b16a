using System.Numerics;
using Game.Vehicle;
using Platform.Scenes;

namespace Game.Sandbox;

/// <summary>
/// Fits the driver's controls onto a test car: steering, the driving assists, air control and the car controls
/// for one player, with the values the stunt mode gives a spawned car. It stands in for the template-car assembly.
/// </summary>
public static class ControlledCar
{
    public const float FlipPower = 50f;

    public static CarInput Attach(VehicleParent vp, int player = 0, ICarInputSource? input = null)
    {
        var root = vp.sceneObject;

        var steering = root.AddComponent<SteeringControl>();
        steering.steerRate = 0.5f;
        steering.steeredWheels = vp.Wheels
            .Select(w => w.transform.parent?.sceneObject.GetComponent<Suspension>())
            .Where(s => s is not null && s.steerEnabled)
            .Select(s => s!)
            .ToArray();

        var assist = root.AddComponent<VehicleAssist>();
        assist.driftSpinAssist = 3f;
        assist.driftSpinSpeed = 2.5f;
        assist.maxDriftAngle = 90f;
        assist.driftPush = 0.2f;
        assist.autoRollOver = true;
        assist.rollSpeedThreshold = 3f;
        assist.rollCheckDistance = 1.5f;
        assist.rollOverForce = 60f;

        var flip = root.AddComponent<FlipControl>();
        flip.flipPower = new Vector3(FlipPower, FlipPower, -FlipPower);
        flip.stopFlip = false;

        var controls = root.AddComponent<CarInput>();
        controls.Player = input;
        controls.Initialize(player);
        return controls;
    }
}
