/*
 * Checks the conversions around a car's tuning: saved text to upgrade tracks and back, levels
 * added into a CarConfig, one record copied to another, and a value placed within its range. The
 * saved text lives in PlayerData under "upgrades_" plus the car id, and ApplyUpgrades takes either
 * ready tracks or such an id. Expected sums start from the defaults of a new CarConfig.
 */
using Game.Core;
using Game.Tests.Core;
using Game.Vehicle;

namespace Game.Tests.Vehicle;

/// <summary>The tuning record, its ranges and the upgrade tracks with their saved text.</summary>
public sealed class CarTuningTests : IDisposable
{
    private readonly CoreWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_short_upgrade_text_reads_as_four_tracks_and_writes_back_whole()
    {
        // Two of the four tracks are saved. The first number is the track's own, as the filled-in
        // 3.0.0 and 4.0.0 show.
        PlayerData.SetString("upgrades_evilred", "1.2.3|2.0.0");
        var tracks = PlayerData.GetCarUpgrades("evilred");
        Assert.Equal(new[] { "1.2.3", "2.0.0", "3.0.0", "4.0.0" }, tracks.Select(t => t.ToString()));
        PlayerData.SetCarUpgrades("evilred", tracks);
        Assert.Equal("1.2.3|2.0.0|3.0.0|4.0.0", PlayerData.GetString("upgrades_evilred", ""));
        Assert.Equal(4, PlayerData.GetCarUpgrades("never-seen").Length);
    }

    [Theory]
    // current, unlocked before -> after; a step beyond the highest bought level buys it
    [InlineData(2, 4, 3, 4)]
    [InlineData(4, 4, 5, 5)]
    [InlineData(5, 5, 5, 5)]
    [InlineData(0, 0, 1, 1)]
    public void Upgrade_steps_up_and_buys_only_past_the_highest_level(int current, int unlocked, int newCurrent, int newUnlocked)
    {
        var t = new CarUpgradeData(CarUpgradeType.Flip) { Current = current, Unlocked = unlocked };
        // A step is a purchase when the level in use equals the highest bought one and is below 5:
        // from 4 of 4 it buys, from 2 of 4 it reuses a bought level.
        Assert.Equal(unlocked < 5 && current == unlocked, t.NextUpgradeIsPurchase());
        t.Upgrade();
        Assert.Equal((newCurrent, newUnlocked), (t.Current, t.Unlocked));
        t.Downgrade();
        Assert.Equal(newUnlocked, t.Unlocked);
    }

    [Fact]
    public void Upgrades_add_their_levels_in_use_and_the_boost_rate_stays_in_range()
    {
        var c = new CarConfig();
        c.ApplyUpgrades(new[]
        {
            new CarUpgradeData(CarUpgradeType.Speed) { Current = 3, Unlocked = 5 },  // bought levels above the one in use count for nothing
            new CarUpgradeData(CarUpgradeType.Flip) { Current = 2, Unlocked = 2 },
            new CarUpgradeData(CarUpgradeType.Boost) { Current = 5, Unlocked = 5 },  // 0.2 - 0.25 would be below the minimum
            new CarUpgradeData(CarUpgradeType.Grip) { Current = 4, Unlocked = 4 },
        });
        // Speed adds 2 a level, so 3 in use give 71; counting the 5 bought would give 75.
        Assert.Equal(65f + 6f, c.MaxSpeed);
        Assert.Equal(50f + 15f, c.FlipPower);
        Assert.Equal(0.025f, c.BoostBurnRate);
        Assert.Equal(3.4f, c.RearSidewaysFriction, 4);
        Assert.Equal(4.4f, c.FrontSidewaysFriction, 4);
        Assert.Equal(6f, c.RearForwardFriction);

        PlayerData.SetString("upgrades_bolt", "1.1.1");
        var d = new CarConfig();
        d.ApplyUpgrades("bolt");
        Assert.Equal(67f, d.MaxSpeed);
    }

    [Fact]
    public void Copying_a_record_keeps_the_targets_camber()
    {
        var source = new CarConfig { SuspensionChamberAngle = 4f, MaxSpeed = 80f, RearSidewaysFriction = 2.5f };
        var target = new CarConfig();
        source.CopyTo(target);
        // 10 is the default a new record starts with; the source's 4 must not replace it.
        Assert.Equal(10f, target.SuspensionChamberAngle);
        Assert.Equal(80f, target.MaxSpeed);
        Assert.Equal(2.5f, target.RearSidewaysFriction);
    }

    /// <summary>
    /// The factor is (value - min) / (max - min). The speed rows fit a range of 40 to 100: 65 gives
    /// 25/60, and 110 gives 70/60, which is past 1. A one-point range would divide by zero, so it
    /// must give 0.
    /// </summary>
    [Theory]
    [InlineData(65f, CarConfigurationType.MaxSpeed, 25f / 60f)]
    [InlineData(110f, CarConfigurationType.MaxSpeed, 70f / 60f)]   // not clamped
    [InlineData(60f, CarConfigurationType.FlipPower, 1f)]            // the plain maximum, not the maximum plus upgrades
    [InlineData(0.025f, CarConfigurationType.BoostBurnRate, 0f)]
    [InlineData(4f, CarConfigurationType.WheelsRearSidewaysFriction, 0.5f)]
    [InlineData(3f, (CarConfigurationType)99, 0f)]                    // a range of one point has no position in it
    public void A_value_has_its_place_within_its_range(float value, CarConfigurationType type, float expected)
        => Assert.Equal(expected, ConfigData.Factor(value, type), 4);
}
