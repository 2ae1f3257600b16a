using System.Numerics;
using Game.Stunts;
using Platform.Scenes;

namespace Game.Tests.Stunts;

/// <summary>A scripted car for the stunt hub: every value is a plain field, and an optional script runs before the hub each step.</summary>
public sealed class FakeStuntCar : Component, IStuntCar
{
    public int player;
    public bool[] wheels = { true, true, true, true };
    public bool crashing;
    public bool boosting;
    public bool hasMotor = true;
    public float boost;
    public bool grinding;
    public ChallengeActionType grindType = ChallengeActionType.DoGrind;
    public float speedPercentage = 0.5f;
    public float speed;
    public Vector3 localVel;
    public Vector3 localAngular;
    public Vector3 velocity;
    public Vector3 angularVelocity;
    public Vector3 groundNormal = Vector3.UnitY;
    public bool stabilizing;
    public bool transfer;
    public Action<FakeStuntCar>? script;

    public int PlayerID => player;
    public int groundedWheels => wheels.Count(w => w);
    /// <summary>The body lies on the ground (set by the test).</summary>
    public bool Touching { get; set; }
    public int WheelCount => wheels.Length;
    public bool IsWheelGrounded(int index) => wheels[index];
    public bool Crashing => crashing;
    public bool Boosting => boosting;
    public bool HasMotor => hasMotor;
    public float Boost { get => boost; set => boost = value; }
    public bool Grinding => grinding;
    public ChallengeActionType GrindType => grindType;
    public float SpeedPercentage => speedPercentage;
    public float velMag => speed;
    public Vector3 localVelocity => localVel;
    public Vector3 localAngularVel => localAngular;
    public Vector3 Velocity => velocity;
    public Vector3 AngularVelocity => angularVelocity;
    public Vector3 wheelNormalAverage => groundNormal;
    public bool Stabilizing => stabilizing;
    public bool IsTransfer => transfer;
    public Vector3 Gravity => new(0, -9.81f, 0);

    public void SetGrounded(bool grounded)
    {
        for (int i = 0; i < wheels.Length; i++) wheels[i] = grounded;
    }

    /// <summary>Spins the car about a car-local axis (the car is not turned by it; the hub reads only the rates).</summary>
    public void Spin(Vector3 localAxis, float radiansPerSecond)
    {
        localAngular = localAxis * radiansPerSecond;
        angularVelocity = Vector3.Transform(localAngular, transform.rotation);
    }

    protected internal override void FixedUpdate() => script?.Invoke(this);
}
