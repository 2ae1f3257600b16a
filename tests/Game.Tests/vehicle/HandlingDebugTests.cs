/*
 * Logs one car's position, speed and wheel contact after each of twenty one-second runs at full
 * throttle; PROBE_CARS is taken whole as a single id, and nothing is asserted.
 */
using Xunit.Abstractions;
namespace Game.Tests.Vehicle;
public sealed class HandlingDebugTests
{
    private readonly ITestOutputHelper output;
    public HandlingDebugTests(ITestOutputHelper output) => this.output = output;
    [Fact]
    public void Debug()
    {
        using var p = HandlingProbe.OnFlat(Environment.GetEnvironmentVariable("PROBE_CARS") ?? "formula");
        HandlingProbe.Keys.PressKey(HandlingProbe.Throttle);
        for (int i = 0; i < 20; i++) { p.Run(1f); output.WriteLine($"t{i} pos {p.Position} mph {p.Mph:0.0} grounded {p.Car.groundedWheels} up {p.Car.transform.up}"); }
    }
}
