using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// How hard a knock must be before the template car shows it, read from the resource "Cars/CarDamageTuning"
/// (content/Resources/Cars/CarDamageTuning.json): a JSON object whose keys are the fields below, every key optional.
/// Forces are a dent's force, which for a head-on hit is about the closing speed in m/s times 1.4 × (1 − body
/// strength), so close to the speed itself for the common strength of 0.3. Speeds are closing or sliding speeds in m/s.
/// A missing file keeps the defaults below; a value below 0 or not a number is logged and its default kept.
/// </summary>
public sealed class CarDamageTuning
{
    public const string ResourceName = "Cars/CarDamageTuning";

    /// <summary>Dent force from which a bumper comes loose and hangs off one corner.</summary>
    public float bumperLooseForce = 13f;
    /// <summary>Strength of a loose bumper's hinge (newtons and newton-metres), and the force that tears a fast one off.</summary>
    public float bumperBreakForce = 600f;
    /// <summary>Dent force from which a lamp near the hit shatters (it also has to lie within a tenth of the force, in metres).</summary>
    public float lampBreakForce = 10f;
    /// <summary>Closing speed from which the body's hit throws a shower of sparks.</summary>
    public float hitSparkSpeed = 6f;
    /// <summary>Sliding speed from which the body scraping along something throws sparks.</summary>
    public float scrapeSparkSpeed = 3f;

    /// <summary>The shipped tuning, or the defaults when there is none.</summary>
    public static CarDamageTuning Load()
    {
        var t = TuningFile.Load<CarDamageTuning>(ResourceName, "damage tuning");
        t.Sanitize();
        return t;
    }

    /// <summary>Puts every value that cannot work back to its default, with a log line naming it.</summary>
    public void Sanitize()
    {
        var d = new CarDamageTuning();
        bumperLooseForce = NonNegative(bumperLooseForce, d.bumperLooseForce, nameof(bumperLooseForce));
        bumperBreakForce = NonNegative(bumperBreakForce, d.bumperBreakForce, nameof(bumperBreakForce));
        lampBreakForce = NonNegative(lampBreakForce, d.lampBreakForce, nameof(lampBreakForce));
        hitSparkSpeed = NonNegative(hitSparkSpeed, d.hitSparkSpeed, nameof(hitSparkSpeed));
        scrapeSparkSpeed = NonNegative(scrapeSparkSpeed, d.scrapeSparkSpeed, nameof(scrapeSparkSpeed));
    }

    /// <summary>Gives the body's spark effects their speeds.</summary>
    public void ApplyTo(CarImpactEffects impacts)
    {
        impacts.hitSpeed = hitSparkSpeed;
        impacts.scrapeSpeed = scrapeSparkSpeed;
    }

    private static float NonNegative(float v, float fallback, string name) => TuningFile.NonNegative(nameof(CarDamageTuning), v, fallback, name);
}
