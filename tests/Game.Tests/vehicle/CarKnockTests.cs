using System.Numerics;
using Game.Vehicle;
using Platform.Scenes;

namespace Game.Tests.Vehicle;

/// <summary>
/// The arena's own car driven at full throttle through the keys: into the arena's south wall from standing starts of
/// several lengths, where the knock it reports is the speed it hit at and what it shows grows with it, from nothing
/// for a tap through dents to a loose bumper and broken lamps for a hard hit; and over the first kicker, which is no
/// knock at all. The car is put at each start by its own reset and never pushed.
/// </summary>
public sealed class CarKnockTests
{
    private const float WallFace = -85f;

    private sealed record Crash(float speed, float reported, float sparked, int sparkShowers, float dent, bool bumperLoose, int lampsBroken, bool impactShown, int obstacleHits, int wrecks, bool crashing);

    // The car's nose starts gap metres short of the wall, the car facing it.
    private static Crash DriveInto(float gap)
    {
        using var probe = HandlingProbe.InArena("evilred");
        var car = probe.Car;
        float halfLength = car.VehicleChanger!.colFront!.vertices!.Max(v => v.Z);
        probe.PlaceAt(new Vector3(0f, 0.6f, WallFace + halfLength + gap), VectorMath.Euler(0f, 180f, 0f));
        probe.Run(1.5f);

        var body = car.VehicleChanger!.bodyMesh!;
        var before = body.sharedMesh!.vertices.ToArray();
        var handler = car.CarCollisionHandler!;
        var effects = car.GetComponent<CarImpactEffects>()!;
        float reported = 0f, sparked = 0f;
        int obstacleHits = 0, wrecks = 0;
        handler.OnCollisionHit += m => reported = MathF.Max(reported, m);
        effects.OnCollisionHit += m => sparked = MathF.Max(sparked, m);
        handler.OnObstacleHit += _ => obstacleHits++;
        car.OnPlayerCrashed += _ => wrecks++;
        bool impactShown = false;
        float speed = 0f;
        HandlingProbe.Keys.PressKey(HandlingProbe.Throttle);
        probe.Run(10f, () =>
        {
            impactShown |= handler.impact!.isPlaying;
            // The speed of the last step before anything was reported: the speed it met the wall at.
            if (reported == 0f) speed = car.rb.velocity.Length();
            return reported > 0f && car.rb.velocity.Z > -0.5f;
        });
        HandlingProbe.Keys.ReleaseKey(HandlingProbe.Throttle);
        probe.Run(1f, () => { impactShown |= handler.impact!.isPlaying; return false; });

        var now = body.sharedMesh!.vertices;
        float dent = 0f;
        for (int i = 0; i < before.Length; i++) dent = MathF.Max(dent, Vector3.Distance(before[i], now[i]));
        // A bumper that came loose has left the car's tree; the dents still list it.
        var bumper = car.VehicleDamange!.DisplaceParts.First(p => p.name == CarDamageParts.FrontBumper).GetComponent<DetachablePart>()!;
        int lamps = CarDamageParts.Lamps.Count(n => car.transform.Find(n)?.GetComponent<ShatterPart>()?.shattered == true);
        return new Crash(speed, reported, sparked, effects.Hits, dent, bumper.detached, lamps, impactShown, obstacleHits, wrecks, car.Crashing);
    }

    [Theory]
    [InlineData(0.3f, "tap")]
    [InlineData(10f, "medium")]
    [InlineData(40f, "hard")]
    [InlineData(68f, "hard")]
    public void A_car_driven_into_a_wall_reports_the_speed_it_hit_at_and_shows_a_knock_to_match(float gap, string kind)
    {
        var c = DriveInto(gap);
        string seen = c.ToString();
        // The knock is reported at the speed the car met the wall with, whatever it is.
        Assert.InRange(c.reported, c.speed * 0.9f, c.speed * 1.1f);
        // Hitting a wall on its wheels is never a wreck.
        Assert.Equal(0, c.obstacleHits);
        Assert.Equal(0, c.wrecks);
        Assert.False(c.crashing, seen);
        switch (kind)
        {
            case "tap":
                Assert.True(c.speed is > 1f and < 3f, seen);
                Assert.True(c.dent < 0.005f, "a tap leaves no dent to see: " + seen);
                Assert.True(c.sparkShowers == 0 && !c.impactShown && !c.bumperLoose && c.lampsBroken == 0, seen);
                break;
            case "medium":
                Assert.True(c.speed is > 7f and < 11f, seen);
                Assert.True(c.dent is > 0.02f and < 0.1f, "a medium hit dents the nose: " + seen);
                Assert.InRange(c.sparked, c.speed * 0.9f, c.speed * 1.1f);
                Assert.False(c.bumperLoose, seen);
                break;
            default:
                Assert.True(c.speed > 18f, seen);
                Assert.True(c.dent > 0.12f, "a hard hit crumples the nose: " + seen);
                Assert.InRange(c.sparked, c.speed * 0.9f, c.speed * 1.1f);
                Assert.True(c.impactShown && c.bumperLoose && c.lampsBroken >= 2, seen);
                break;
        }
    }

    [Fact]
    public void Running_over_the_first_kicker_and_landing_on_the_wheels_is_no_knock()
    {
        using var probe = HandlingProbe.InArena("evilred");
        var car = probe.Car;
        var handler = car.CarCollisionHandler!;
        var effects = car.GetComponent<CarImpactEffects>()!;
        var knocks = new List<string>();
        handler.OnCollisionHit += m => knocks.Add($"{m:0.0} m/s at z {probe.Position.Z:0.0}");
        bool impactShown = false, flew = false, landed = false;
        HandlingProbe.Keys.PressKey(HandlingProbe.Throttle);
        probe.Run(8f, () =>
        {
            impactShown |= handler.impact!.isPlaying;
            flew |= car.groundedWheels == 0 && probe.Position.Z > 36f;
            landed |= flew && car.groundedWheels == 4 && probe.Position.Z > 60f;
            return landed && probe.Position.Z > 85f;
        });
        Assert.True(landed, $"the car never jumped the kicker and landed; at {probe.Position}");
        // The suspension bottoms out on the ramp and the landing, its hard colliders touching at full speed.
        Assert.Empty(knocks);
        Assert.False(impactShown);
        Assert.Equal(0, effects.Hits);
    }
}

public sealed class CarSparkRoomTests
{
    [Fact]
    public void A_crash_showering_the_car_with_sparks_grows_no_particle_room()
    {
        using var probe = HandlingProbe.OnFlat("evilred");
        var car = probe.Car;
        probe.Run(0.5f);
        var showers = new[] { car.GetComponent<CarImpactEffects>()!.sparks!, car.CarCollisionHandler!.sparks!, car.CarCollisionHandler!.impact! };

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var sparks in showers) sparks.EmitAt(car.transform.position, CarImpactEffects.SparkRoom, Vector3.UnitY);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(showers, s => Assert.Equal(CarImpactEffects.SparkRoom, s.particleCount));
        Assert.Equal(0, made);
    }
}
