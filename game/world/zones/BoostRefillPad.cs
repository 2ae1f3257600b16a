using Game.Vehicle;
using Platform.Physics;
using Platform.Scenes;

namespace Game.World;

/// <summary>Fills the boost meter of any car that drives onto it with less than a full meter.</summary>
public sealed class BoostRefillPad : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var car = other.attachedRigidbody?.GetComponent<VehicleParent>();
        if (car is null || car.Boost >= 1f) return;
        car.AddFullBoost();
    }
}
