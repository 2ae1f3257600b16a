using Platform.Physics;
using Platform.Scenes;

namespace Game.World;

/// <summary>A hidden trigger that wins the falcon car the first time a player's car finds it, once per level load.</summary>
public sealed class UnlockFalcon : Component
{
    public const string CarId = "valk";

    public bool isHit;

    protected override void OnTriggerEnter(Collider other)
    {
        if (isHit) return;
        var car = WorldCars.VehicleCar(other);
        if (car is null || !WorldCars.IsLivePlayerCar(car)) return;
        isHit = true;
        WorldCars.WinCar(CarId);
    }
}
