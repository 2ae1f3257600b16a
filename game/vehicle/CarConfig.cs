using Game.Core;

namespace Game.Vehicle;

/// <summary>
/// One car's tuning record, authored per car in the roster ("Configuration"). The defaults are the tuning of a car
/// that sets nothing. The template car assembly copies it, adds the player's upgrades and pushes it into the physics.
/// </summary>
public sealed class CarConfig
{
    public float FlipPower = 50f;
    public float DriftAngle = 90f;
    public float SteerRate = 0.5f;
    public float MaxSpeed = 65f;
    public float EnginePower = 2f;
    public float EngineInertia = 0.8f;
    public float BoostBurnRate = 0.2f;
    public float SuspensionChamberAngle = 10f;
    public float Dampening = 0.5f;
    public float Force = 5f;
    public float Distance = 0.2f;
    public float HardContactForce = 50f;
    public float FrontForwardFriction = 5f;
    public float FrontSidewaysFriction = 4f;
    public float RearForwardFriction = 6f;
    public float RearSidewaysFriction = 3f;

    /// <summary>Copies every value except the camber angle, which stays the target's own.</summary>
    public void CopyTo(CarConfig target)
    {
        target.FlipPower = FlipPower;
        target.DriftAngle = DriftAngle;
        target.SteerRate = SteerRate;
        target.MaxSpeed = MaxSpeed;
        target.EnginePower = EnginePower;
        target.EngineInertia = EngineInertia;
        target.BoostBurnRate = BoostBurnRate;
        target.Dampening = Dampening;
        target.Force = Force;
        target.Distance = Distance;
        target.HardContactForce = HardContactForce;
        target.FrontForwardFriction = FrontForwardFriction;
        target.FrontSidewaysFriction = FrontSidewaysFriction;
        target.RearForwardFriction = RearForwardFriction;
        target.RearSidewaysFriction = RearSidewaysFriction;
    }

    /// <summary>Adds the levels in use of the car's four upgrade tracks; levels bought but not in use change nothing.</summary>
    public void ApplyUpgrades(string carId) => ApplyUpgrades(PlayerData.GetCarUpgrades(carId));

    public void ApplyUpgrades(IEnumerable<CarUpgradeData> tracks)
    {
        foreach (var track in tracks)
        {
            switch (track.Type)
            {
                case CarUpgradeType.Speed:
                    MaxSpeed += ConfigData.MaxSpeedUpgradeStep * track.Current;
                    break;
                case CarUpgradeType.Flip:
                    FlipPower += ConfigData.FlipPowerUpgradeStep * track.Current;
                    break;
                case CarUpgradeType.Boost:
                    BoostBurnRate = Math.Clamp(BoostBurnRate - ConfigData.BoostBurnRateUpgradeStep * track.Current,
                        ConfigData.BoostBurnRateMin, ConfigData.BoostBurnRateMax);
                    break;
                case CarUpgradeType.Grip:
                    RearSidewaysFriction += ConfigData.FrictionUpgradeStep * track.Current;
                    FrontSidewaysFriction += ConfigData.FrictionUpgradeStep * track.Current;
                    break;
            }
        }
    }
}
