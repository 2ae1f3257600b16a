using System.Numerics;
using Game.Core;
using Game.Tests.Vehicle;

namespace Game.Tests.World;

public sealed class CityStreetJumpTests
{
    // The street kicker throws the car over a gap onto a landing ramp that runs down towards +z. Taken too slowly, or
    // driven along the road, the car must still get over the landing: a face the car meets head-on holds it there for
    // as long as the player holds the throttle.
    [Theory]
    [InlineData(-98f)] // from the game spawn: clears the gap
    [InlineData(-80f)] // short run-up: falls short
    [InlineData(-76f)]
    [InlineData(-72f)] // from the kicker's foot: barely leaves it
    [InlineData(-56f)] // past the kicker, along the road in the gap
    public void A_car_on_full_throttle_gets_over_the_street_landing_however_fast_it_takes_the_jump(float startZ)
    {
        using var probe = HandlingProbe.InLevel("evilred", LevelName.City);
        var (near, far) = HandlingProbe.RampSpan("Street landing");
        probe.PlaceAt(new Vector3(0f, 0.6f, startZ), Quaternion.Identity);
        probe.Run(1f);
        HandlingProbe.Keys.PressKey(HandlingProbe.Throttle);
        probe.Run(10f, () => probe.Position.Z > far + 4f);
        HandlingProbe.Keys.ReleaseAll();

        Assert.True(probe.Position.Z > far + 4f,
            $"from z {startZ} the car never got over the landing ({near:0}..{far:0}): it is at {probe.Position}, {probe.Mph:0} mph");
    }
}
