using Platform.Physics;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// A volume under the level's edges that puts a player's car back at its spawn. After each respawn (and for its first
/// second) the whole zone rests for a second. The menu car falls through it untouched.
/// </summary>
public sealed class DeathZone : Component
{
    public float functionalAfter = 1f;

    protected override void Update() => functionalAfter -= Time.deltaTime;

    protected override void OnTriggerEnter(Collider other)
    {
        if (functionalAfter > 0f) return;
        var car = WorldCars.TaggedCar(other);
        if (car is null || !WorldCars.IsLivePlayerCar(car)) return;
        functionalAfter = 1f;
        WorldCars.Respawn(car);
    }
}
