/*
 * Gives stunt code one flat, read-mostly view of a car by forwarding nearly every member to the
 * VehicleParent on the same object. Both component lookups are cached and repeated once the cached
 * one no longer exists. Without a vehicle, reads fall back to neutral values, so callers need no
 * null checks.
 */
using System.Numerics;
using Game.Vehicle;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Stunts;

/// <summary>
/// The live car as the stunt hub reads it: the car root's derived state, its wheels, its body and its boost meter. The
/// hub adds it to a car root that has none.
/// </summary>
public sealed class VehicleStuntCar : Component, IStuntCar
{
    private VehicleParent? vp;

    public VehicleParent? Vehicle => vp.Exists() ? vp : vp = GetComponent<VehicleParent>();

    public int PlayerID => Vehicle?.PlayerID ?? 0;
    public int groundedWheels => Vehicle?.groundedWheels ?? 0;
    public int WheelCount => Vehicle?.Wheels.Length ?? 0;
    /// <summary>
    /// Comes from FlipControl rather than the vehicle, so it can be true even while Vehicle is
    /// null.
    /// </summary>
    public bool Touching => (flip.Exists() ? flip : flip = GetComponent<FlipControl>())?.Touching ?? false;
    private FlipControl? flip;

    public bool IsWheelGrounded(int index)
    {
        var wheels = Vehicle?.Wheels;
        // The range test precedes the indexing, so -1 or an index equal to the wheel count gives
        // false instead of throwing.
        return wheels is not null && index >= 0 && index < wheels.Length && wheels[index].Exists() && wheels[index].grounded;
    }

    public bool Crashing => Vehicle?.Crashing ?? false;
    public bool Boosting => Vehicle?.Boosting ?? false;
    public bool HasMotor => Vehicle?.engine.Exists() ?? false;

    public float Boost
    {
        get => Vehicle?.Boost ?? 0f;
        // Without a vehicle the value is dropped, and the next read gives 0.
        set { if (Vehicle is { } v) v.Boost = value; }
    }

    public bool Grinding => Vehicle?.Grinding ?? false;
    public ChallengeActionType GrindType => Vehicle?.GrindType ?? ChallengeActionType.Unknown;
    public float SpeedPercentage => Vehicle?.SpeedPercentage ?? 0f;
    public float velMag => Vehicle?.velMag ?? 0f;
    public Vector3 localVelocity => Vehicle?.localVelocity ?? Vector3.Zero;
    public Vector3 localAngularVel => Vehicle?.localAngularVel ?? Vector3.Zero;
    public Vector3 Velocity => Body?.velocity ?? Vector3.Zero;
    public Vector3 AngularVelocity => Body?.angularVelocity ?? Vector3.Zero;
    /// <summary>
    /// Falls back to straight up, not zero, so the result still has a direction.
    /// </summary>
    public Vector3 wheelNormalAverage => Vehicle?.wheelNormalAverage ?? Vector3.UnitY;
    public bool Stabilizing => Vehicle?.CarInput is { } input && input.Exists() && input.Stabilizing;
    public bool IsTransfer => Vehicle?.IsTransfer ?? false;
    public Vector3 Gravity => Physics.gravity;

    private Rigidbody? Body => Vehicle is { } v && v.rb.Exists() ? v.rb : null;
}
