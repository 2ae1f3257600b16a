/*
 * Holds the tuning limits as constants; GetMinMax maps a configuration type to its range, and
 * Factor builds on that to turn a value into a position within it. It keeps no state and does not
 * clamp, so a caller that needs a value inside its range must limit it itself.
 */
namespace Game.Vehicle;

/// <summary>The fixed ranges of the tuning values and the size of one upgrade level on each track.</summary>
public static class ConfigData
{
    public const int MaxUpgradeStep = 5;
    /// <summary>
    /// Five steps of 2 add 10, a sixth of the 60 between MaxSpeedMin and MaxSpeedMax.
    /// </summary>
    public const float MaxSpeedUpgradeStep = 2f;
    /// <summary>
    /// Large against its range of 11: two steps up from the minimum reach 64, past FlipPowerMax,
    /// and Factor then returns about 1.36.
    /// </summary>
    public const float FlipPowerUpgradeStep = 7.5f;
    public const float BoostBurnRateUpgradeStep = 0.05f;
    public const float FrictionUpgradeStep = 0.1f;

    public const float FlipPowerMin = 49f, FlipPowerMax = 60f;
    public const float DriftAngleMin = 80f, DriftAngleMax = 100f;
    public const float SteerRateMin = 0.4f, SteerRateMax = 0.6f;
    public const float MaxSpeedMin = 40f, MaxSpeedMax = 100f;
    public const float EnginePowerMin = 1f, EnginePowerMax = 3f;
    public const float EngineInertiaMin = 0f, EngineInertiaMax = 0.99f;
    public const float BoostBurnRateMin = 0.025f, BoostBurnRateMax = 0.4f;
    public const float SuspensionChamberAngleMin = 0f, SuspensionChamberAngleMax = 20f;
    public const float SuspensionDampeningMin = 0f, SuspensionDampeningMax = 1f;
    public const float SuspensionForceMin = 0f, SuspensionForceMax = 10f;
    public const float SuspensionDistanceMin = 0f, SuspensionDistanceMax = 1f;
    public const float SuspensionHardContactForceMin = 0f, SuspensionHardContactForceMax = 70f;
    /// <summary>
    /// One range serves all four friction types, front and rear, forward and sideways.
    /// </summary>
    public const float WheelsFrictionMin = 0f, WheelsFrictionMax = 8f;
    public const float UnlockScoreMin = 10000f, UnlockScoreMax = 6000000f;

    /// <summary>
    /// A type without an arm of its own gets (1, 1) instead of an exception, and Factor answers 0
    /// for it. A new type therefore needs an arm here before its factor means anything.
    /// </summary>
    public static (float min, float max) GetMinMax(CarConfigurationType type) => type switch
    {
        CarConfigurationType.FlipPower => (FlipPowerMin, FlipPowerMax),
        CarConfigurationType.DriftAngle => (DriftAngleMin, DriftAngleMax),
        CarConfigurationType.SteerRate => (SteerRateMin, SteerRateMax),
        CarConfigurationType.MaxSpeed => (MaxSpeedMin, MaxSpeedMax),
        CarConfigurationType.EnginePower => (EnginePowerMin, EnginePowerMax),
        CarConfigurationType.EngineInertia => (EngineInertiaMin, EngineInertiaMax),
        CarConfigurationType.BoostBurnRate => (BoostBurnRateMin, BoostBurnRateMax),
        CarConfigurationType.SuspensionChamberAngle => (SuspensionChamberAngleMin, SuspensionChamberAngleMax),
        CarConfigurationType.SuspensionDampening => (SuspensionDampeningMin, SuspensionDampeningMax),
        CarConfigurationType.SuspensionForce => (SuspensionForceMin, SuspensionForceMax),
        CarConfigurationType.SuspensionDistance => (SuspensionDistanceMin, SuspensionDistanceMax),
        CarConfigurationType.SuspensionHardContactForce => (SuspensionHardContactForceMin, SuspensionHardContactForceMax),
        CarConfigurationType.WheelsFrontForwardFriction or CarConfigurationType.WheelsFrontSidewaysFriction
            or CarConfigurationType.WheelsRearForwardFriction or CarConfigurationType.WheelsRearSidewaysFriction => (WheelsFrictionMin, WheelsFrictionMax),
        CarConfigurationType.UnlockScore => (UnlockScoreMin, UnlockScoreMax),
        _ => (1f, 1f),
    };

    /// <summary>Where a value sits in its range: 0 at the minimum, 1 at the maximum, not clamped.</summary>
    public static float Factor(float value, CarConfigurationType type)
    {
        // For MaxSpeed, 55 gives (55 - 40) / 60 = 0.25, while 110 gives about 1.17 and 30 about
        // -0.17.
        var (min, max) = GetMinMax(type);
        // A range of one point (the unnamed values) has no position inside it.
        return max == min ? 0f : (value - min) / (max - min);
    }
}
