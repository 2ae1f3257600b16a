using Game.Vehicle;
using Xunit.Abstractions;

namespace Game.Tests.Vehicle;

/// <summary>
/// A car left standing, as it stands through a reset, the briefing and the countdown (held by the controls on the
/// handbrake) or simply left in neutral by the player, keeps the heading it was put down with.
/// </summary>
public sealed class ParkedCarTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("evilred", true)]
    [InlineData("evilred", false)]
    [InlineData("formula", true)]
    [InlineData("schoolbus", true)]
    [InlineData("hoverboard", false)]
    public void A_parked_car_holds_its_heading_for_a_minute(string id, bool parkedByTheControls)
    {
        using var p = HandlingProbe.OnFlat(id);
        p.Car.CanControl = !parkedByTheControls;
        p.Run(1f);
        float heading = p.Heading, turned = 0f;
        var at = p.Position;
        p.Run(60f, () => { turned = MathF.Max(turned, MathF.Abs(HandlingProbe.HeadingChange(heading, p.Heading))); return false; });
        float moved = (p.Position - at).Length();
        output.WriteLine($"{id} {(parkedByTheControls ? "on the handbrake" : "free")}: turned up to {turned:0.00} deg, moved {moved:0.000} m, ebrake {p.Car.ebrakeInput}");
        Assert.True(turned < 0.3f && moved < 0.05f, $"{id}: turned {turned:0.00} deg and moved {moved:0.000} m in a minute");
    }
}
