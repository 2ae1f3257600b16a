/*
 * Checks that the damage tuning reaches the parts of a spawned car, and that bad values are
 * replaced and reported. Warnings are collected through the static Log.LineLogged event, from
 * construction until Dispose, and both tests read that list.
 */
using Game.Vehicle;
using Platform.Scenes;

namespace Game.Tests.Vehicle;

public sealed class CarDamageTuningTests : IDisposable
{
    private readonly CarWorld cars = new();
    private readonly List<string> warnings = new();

    public CarDamageTuningTests() => Log.LineLogged += Record;

    private void Record(LogLevel level, string text)
    {
        if (level >= LogLevel.Warning) warnings.Add(text);
    }

    public void Dispose()
    {
        // Detached first, so lines logged while the cars are torn down are not recorded. The event
        // is static and would otherwise keep this instance alive and listening during later tests.
        Log.LineLogged -= Record;
        cars.Dispose();
    }

    [Fact]
    public void A_spawned_roster_car_carries_the_shipped_damage_tuning_on_its_bumpers_lamps_and_sparks()
    {
        var t = CarDamageTuning.Load();
        // Checked before the spawn, so it speaks for loading alone: the shipped values load
        // without a warning.
        Assert.Empty(warnings);
        var car = cars.Spawn();
        foreach (var name in new[] { CarDamageParts.FrontBumper, CarDamageParts.RearBumper })
        {
            var bumper = car.transform.Find(name)!.GetComponent<DetachablePart>()!;
            Assert.Equal(t.bumperLooseForce, bumper.looseForce);
            Assert.Equal(t.bumperBreakForce, bumper.breakForce);
        }
        Assert.All(CarDamageParts.Lamps, n => Assert.Equal(t.lampBreakForce, car.transform.Find(n)!.GetComponent<ShatterPart>()!.breakForce));
        var sparks = car.GetComponent<CarImpactEffects>()!;
        Assert.Equal(t.hitSparkSpeed, sparks.hitSpeed);
        Assert.Equal(t.scrapeSparkSpeed, sparks.scrapeSpeed);
    }

    [Fact]
    public void Values_below_zero_or_not_numbers_fall_back_to_defaults_with_a_warning_naming_them()
    {
        // NaN needs its own case because every ordered comparison with it is false, so a plain
        // "below zero" test would let it through. The valid 8 must stay and add no third warning.
        var t = new CarDamageTuning { bumperLooseForce = -1f, lampBreakForce = float.NaN, hitSparkSpeed = 8f };
        t.Sanitize();
        var d = new CarDamageTuning();
        Assert.Equal(d.bumperLooseForce, t.bumperLooseForce);
        Assert.Equal(d.lampBreakForce, t.lampBreakForce);
        Assert.Equal(8f, t.hitSparkSpeed);
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains(nameof(CarDamageTuning.bumperLooseForce)));
        Assert.Contains(warnings, w => w.Contains(nameof(CarDamageTuning.lampBreakForce)));
    }
}
