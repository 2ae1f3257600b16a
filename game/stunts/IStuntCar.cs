using System.Numerics;
using Platform.Scenes;

namespace Game.Stunts;

/// <summary>
/// What the stunt hub and its detectors read of their car (and the little they write back: the boost meter). The hub
/// finds it on its own object; the live car provides it through <see cref="VehicleStuntCar"/>, tests and sandboxes
/// through a scripted stand-in.
/// </summary>
public interface IStuntCar
{
    /// <summary>The car's root transform: position, orientation and axes.</summary>
    Transform transform { get; }
    int PlayerID { get; }
    /// <summary>Wheels that found ground in this physics step.</summary>
    int groundedWheels { get; }
    /// <summary>The body or a tyre touched the level's fixed geometry in the last physics step.</summary>
    bool Touching { get; }
    int WheelCount { get; }
    bool IsWheelGrounded(int index);
    bool Crashing { get; }
    bool Boosting { get; }
    /// <summary>Whether the car has a boost motor; the boost meter is read and written only then.</summary>
    bool HasMotor { get; }
    float Boost { get; set; }
    bool Grinding { get; }
    ChallengeActionType GrindType { get; }
    /// <summary>Speed as a fraction of the car's top speed, negative while reversing.</summary>
    float SpeedPercentage { get; }
    /// <summary>Body speed, metres per second.</summary>
    float velMag { get; }
    /// <summary>Velocity over the ground in the car's axes (z forward), metres per second.</summary>
    Vector3 localVelocity { get; }
    /// <summary>Angular velocity in the car's axes, radians per second.</summary>
    Vector3 localAngularVel { get; }
    /// <summary>Body velocity in world axes, metres per second.</summary>
    Vector3 Velocity { get; }
    /// <summary>Body angular velocity in world axes, radians per second.</summary>
    Vector3 AngularVelocity { get; }
    /// <summary>Ground normal under the grounded wheels (kept while airborne).</summary>
    Vector3 wheelNormalAverage { get; }
    /// <summary>The player holds the stabilise control.</summary>
    bool Stabilizing { get; }
    /// <summary>The landing assist flagged the current landing as a transfer.</summary>
    bool IsTransfer { get; }
    /// <summary>The physics gravity, metres per second squared.</summary>
    Vector3 Gravity { get; }
}
