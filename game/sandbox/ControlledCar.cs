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
    public const float FlipPower = TemplateCar.FlipPower;

    public static CarInput Attach(VehicleParent vp, int player = 0, ICarInputSource? input = null)
        => TemplateCar.AddControls(vp.sceneObject, vp.Wheels, player, input);
}
