using System.Numerics;
using Game.Core;
using Game.Vehicle;
using Platform.Physics;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// A volume that lifts the player cars inside it, each once per physics step however many of its colliders are in,
/// or, as an impulse field, throws a car that enters away from its centre once, shortly after.
/// </summary>
public sealed class ForceField : Component
{
    public const float ThrowDelay = 0.4f;

    public bool isImpulse;
    public float strength = 1f;
    public Transform? center;
    public bool isTriggered;
    public VehicleParent? vp;

    // Colliders of each car inside, so a car counts as inside until its last collider leaves.
    private readonly Dictionary<VehicleParent, int> inside = new(4);
    // The cars inside as this step lifts them (one that went away is dropped from the table on the way).
    private readonly List<VehicleParent> lifted = new(4);

    // The car an impulse field throws once its delay is over.
    private VehicleParent? thrown;
    private TimedWait throwWait;

    protected override void OnTriggerEnter(Collider other)
    {
        var car = WorldCars.TaggedCar(other);
        if (car is null || !WorldCars.IsLivePlayerCar(car)) return;
        vp = car;
        inside[car] = inside.TryGetValue(car, out int n) ? n + 1 : 1;
        if (isImpulse && !isTriggered)
        {
            isTriggered = true;
            thrown = car;
            throwWait.Start(ThrowDelay);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var car = WorldCars.TaggedCar(other);
        if (car is null || !inside.TryGetValue(car, out int n)) return;
        if (n <= 1) inside.Remove(car);
        else inside[car] = n - 1;
    }

    protected override void LateUpdate()
    {
        if (!throwWait.Ended()) return;
        var car = thrown;
        thrown = null;
        if (car is not null && car.Exists() && car.rb.Exists())
        {
            var from = center?.position ?? transform.position;
            var direction = car.rb.position - from + new Vector3(0, 2, 0);
            car.rb.AddForce(direction.Normalized() * strength * 200f, ForceMode.Force);
        }
        isTriggered = false;
    }

    protected override void FixedUpdate()
    {
        if (isImpulse || inside.Count == 0) return;
        lifted.Clear();
        // Walked as pairs: the table's key view is an object of its own, made the first time it is asked for.
        foreach (var (car, _) in inside) lifted.Add(car);
        foreach (var car in lifted)
        {
            if (!car.Exists()) { inside.Remove(car); continue; }
            car.rb.AddForce(new Vector3(0, strength, 0), ForceMode.Force);
        }
    }
}
