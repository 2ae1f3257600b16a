namespace Game.Vehicle;

/// <summary>The tuning values by name, for their ranges and the garage's stat bars.</summary>
public enum CarConfigurationType
{
    FlipPower = 0,
    DriftAngle = 1,
    SteerRate = 2,
    MaxSpeed = 10,
    EnginePower = 11,
    EngineInertia = 12,
    BoostBurnRate = 13,
    SuspensionChamberAngle = 20,
    SuspensionDampening = 21,
    SuspensionForce = 22,
    SuspensionDistance = 23,
    SuspensionHardContactForce = 24,
    WheelsFrontForwardFriction = 30,
    WheelsFrontSidewaysFriction = 31,
    WheelsRearForwardFriction = 32,
    WheelsRearSidewaysFriction = 33,
    UnlockScore = 40,
}
