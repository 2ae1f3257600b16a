/*
 * Drives a roster car with simulated key presses and samples, step by step, whether a wheel is
 * laying a mark and how strongly the tyres screech. One test sets upper limits on both for a
 * straight launch, the other demands both from a handbrake slide, so together they bracket the
 * slip tuning.
 */
using Game.Vehicle;

namespace Game.Tests.Vehicle;

/// <summary>Rubber on the road and the screech, from the default car driven with the desktop keys on the flat.</summary>
public sealed class TireSkidTests
{
    /// <summary>
    /// A car without a TireScreech reads as silent, which passes the launch test but fails the
    /// slide test.
    /// </summary>
    private static (bool marking, float screech) Skid(HandlingProbe p)
    {
        bool marking = p.Car.GetComponentsInChildren<TireMarkCreate>().Any(m => m.creatingMark);
        return (marking, p.Car.GetComponentInChildren<TireScreech>()?.Strength() ?? 0f);
    }

    [Fact]
    public void A_full_throttle_launch_chirps_at_most_and_leaves_no_marks_once_the_car_is_rolling()
    {
        using var p = HandlingProbe.OnFlat("evilred");
        HandlingProbe.Keys.PressKey(HandlingProbe.Throttle);
        float lastMarkMph = 0f, lastScreechMph = 0f, seconds = 0f, lastMarkAt = 0f;
        p.Run(5f, () =>
        {
            seconds += Platform.Scenes.Time.fixedDeltaTime;
            var (marking, screech) = Skid(p);
            // Overwritten on each marking step, so the last mark's speed and time remain; with no
            // marks both stay 0 and pass.
            if (marking) { lastMarkMph = p.Mph; lastMarkAt = seconds; }
            if (screech > 0f) lastScreechMph = p.Mph;
            // False lets the run go on for its full time.
            return false;
        });
        HandlingProbe.Keys.ReleaseKey(HandlingProbe.Throttle);
        Assert.True(p.Mph > 40f, $"the launch only reached {p.Mph:0} mph");
        Assert.True(lastMarkMph < 12f && lastMarkAt < 1f, $"marks were still laid at {lastMarkMph:0} mph, {lastMarkAt:0.00} s into the launch");
        Assert.True(lastScreechMph < 12f, $"the tyres still screeched at {lastScreechMph:0} mph");
    }

    [Fact]
    public void A_handbrake_slide_at_speed_still_lays_marks_and_screeches()
    {
        using var p = HandlingProbe.OnFlat("evilred");
        HandlingProbe.Keys.PressKey(HandlingProbe.Throttle);
        p.Run(3f);
        // The throttle stays down, so the slide starts under power.
        HandlingProbe.Keys.PressKey(HandlingProbe.Handbrake);
        HandlingProbe.Keys.PressKey(HandlingProbe.Right);
        bool marked = false;
        float loudest = 0f;
        p.Run(1.5f, () =>
        {
            var (marking, screech) = Skid(p);
            marked |= marking;
            loudest = MathF.Max(loudest, screech);
            return false;
        });
        Assert.True(marked, "a handbrake slide laid no marks");
        Assert.True(loudest > 0.05f, $"a handbrake slide screeched at {loudest:0.000}");
    }
}
