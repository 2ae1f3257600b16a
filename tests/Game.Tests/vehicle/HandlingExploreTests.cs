/*
 * Drives each car listed in PROBE_CARS, or evilred alone, through one keyboard sequence on the
 * flat and prints a row of measurements, asserting nothing. The stages run in order on the same
 * car with the throttle held throughout: top speed, boost, full lock, a tap of steering, then a
 * handbrake drift. Each stage starts from the state the last one left, so changing one duration
 * shifts the figures after it.
 */
using Game.Vehicle;
using Xunit.Abstractions;

namespace Game.Tests.Vehicle;

public sealed class HandlingExploreTests
{
    private readonly ITestOutputHelper output;
    public HandlingExploreTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Explore()
    {
        var ids = (Environment.GetEnvironmentVariable("PROBE_CARS") ?? "evilred").Split(',');
        foreach (var id in ids)
        {
            float turned2 = 0f, max = 0f, top = 0f, boosted = 0f, turned = 0f, maxSlipLock = 0f, slipAfterTap = 0f, drift = 0f, straight = 0f;
            using (var p = HandlingProbe.OnFlat(id, c =>
            {
                // OnFlat runs this before it spawns the car. A variable that is unset or does not
                // parse leaves the car's own value, and the invariant culture makes 0.5 read the
                // same under any locale.
                float Env(string n, float d) => float.TryParse(Environment.GetEnvironmentVariable(n), System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : d;
                c.Handling!.driftSpinAssist = Env("P_ASSIST", c.Handling.driftSpinAssist);
                c.Handling.driftSpinSpeed = Env("P_SPINSPEED", c.Handling.driftSpinSpeed);
                c.Configuration!.RearSidewaysFriction = Env("P_REAR", c.Configuration.RearSidewaysFriction);
                c.Configuration.FrontSidewaysFriction = Env("P_FRONT", c.Configuration.FrontSidewaysFriction);
            }))
            {
                HandlingProbe.Keys.PressKey(HandlingProbe.Throttle);
                // Answering false keeps Run going for the full 30 s, so max is the peak and top
                // the speed at the end.
                p.Run(30f, () => { max = MathF.Max(max, p.Mph); return false; });
                top = p.Mph;
                p.Car.AddFullBoost();
                HandlingProbe.Keys.PressKey(HandlingProbe.Boost);
                p.Run(8f, () => { boosted = MathF.Max(boosted, p.Mph); return false; });
                HandlingProbe.Keys.ReleaseKey(HandlingProbe.Boost);
                p.Run(6f);
                float h0 = p.Heading;
                HandlingProbe.Keys.PressKey(HandlingProbe.Right);
                p.Run(2f, () => { maxSlipLock = MathF.Max(maxSlipLock, p.Slip); return false; });
                // Signed and wrapped to half a turn: from 170 to -170 degrees reads 20, but a real
                // turn of 200 would read -160.
                turned = HandlingProbe.HeadingChange(h0, p.Heading);
                HandlingProbe.Keys.ReleaseKey(HandlingProbe.Right);
                p.Run(3f);
                HandlingProbe.Keys.PressKey(HandlingProbe.Left);
                p.Run(0.2f);
                HandlingProbe.Keys.ReleaseKey(HandlingProbe.Left);
                p.Run(1.5f);
                slipAfterTap = p.Slip;
                p.Run(2f);
                float hd = p.Heading;
                HandlingProbe.Keys.PressKey(HandlingProbe.Handbrake);
                HandlingProbe.Keys.PressKey(HandlingProbe.Right);
                // The peak carries on through the next run, so it covers the slide after the
                // handbrake is released too.
                p.Run(0.4f, () => { drift = MathF.Max(drift, p.Slip); return false; });
                HandlingProbe.Keys.ReleaseKey(HandlingProbe.Handbrake);
                p.Run(1.0f, () => { drift = MathF.Max(drift, p.Slip); return false; });
                HandlingProbe.Keys.ReleaseKey(HandlingProbe.Right);
                p.Run(2.5f);
                turned2 = HandlingProbe.HeadingChange(hd, p.Heading);
                straight = p.Slip;
                output.WriteLine($"{id,-12} cfg {p.Car.MaxSpeed(false),5:0} max {max,5:0.0} top {top,5:0.0} boost {boosted,5:0.0} turn {turned,6:0} lockslip {maxSlipLock,5:0} tapslip {slipAfterTap,5:0.0} drift {drift,5:0} after {straight,5:0.0} dturn {turned2,5:0} speed {p.Mph,4:0} up {p.Car.transform.up.Y:0.00}");
            }
        }
    }
}
