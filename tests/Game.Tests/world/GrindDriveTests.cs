using System.Numerics;
using Game.Stunts;
using Game.Tests.Vehicle;
using Game.World;
using Platform.Scenes;

namespace Game.Tests.World;

public sealed class GrindDriveTests
{
    // A low rail between the wheels that rises gently and runs on level: driven at it on full throttle, the car's
    // underside rides up onto it, latches, is carried along, and the stunt hub counts the grind.
    [Fact]
    public void A_car_driven_onto_a_rail_grinds_it_and_the_stunt_hub_reports_the_grind()
    {
        using var world = new VehicleWorld();
        world.Stunts.Initialize();
        var rail = RailFixture.Build("Rail", 0.2f, new Vector3(0, 0.3f, 10f), new Vector3(0, 0.6f, 20f), new Vector3(0, 0.6f, 50f));
        var car = world.Car();
        StuntDetect.AddDetectorsTo(car.sceneObject);
        world.Seconds(0.5f);
        float restHeight = car.transform.position.Y;
        car.SetAccel(1f);

        bool grinding = false;
        int multiplierBefore = 0, multiplierAtLatch = 0;
        for (int i = 0; i < 400 && !grinding; i++)
        {
            multiplierBefore = car.StuntDetect!.Multiplier;
            world.Steps(1);
            if (car.Grinding) { grinding = true; multiplierAtLatch = car.StuntDetect!.Multiplier; }
        }
        Assert.True(grinding, $"the car never latched; it ended at {car.transform.position}");
        var latchedAt = car.transform.position;
        world.Seconds(0.5f);
        Assert.True(car.Grinding, "the grind let go at once");
        var sparks = car.GetComponent<GrindMovement>()!.sparks!;
        Assert.True(sparks.isPlaying && sparks.particleCount > 10, $"sparks: playing {sparks.isPlaying}, {sparks.particleCount} particles");
        Assert.True(car.transform.position.Z > latchedAt.Z + 1f, $"the car was not carried along: {latchedAt} -> {car.transform.position}");
        Assert.True(car.transform.position.Y > restHeight + 0.05f, $"the car is not riding the rail: {car.transform.position}, at rest {restHeight}");
        Assert.Contains(world.Reports, r => r.type == ChallengeActionType.DoGrind && r.player == 0);
        Assert.Contains(world.Reports, r => r.type == ChallengeActionType.GetMultiplier);
        Assert.Equal(multiplierBefore + 1, multiplierAtLatch);
        Assert.NotEqual(ChallengeActionType.Unknown, car.GrindType);

        // It rides to the far end and lets go there, and the grind is completed as a stunt.
        for (int i = 0; i < 1000 && car.Grinding; i++) world.Steps(1);
        Assert.False(car.Grinding);
        Assert.False(sparks.isPlaying);
        Assert.Contains(world.Completions, c => c.type == ChallengeActionType.DoGrind);
    }

    // A rail met at right angles, or nearly so, has next to no speed along it to carry the car at: the car must not
    // latch and sit welded to the rail, scoring a grind and multiplier steps while it stands still.
    [Theory]
    [InlineData(90f)]
    [InlineData(80f)]
    public void A_car_driven_across_a_low_rail_does_not_latch_onto_it(float crossing)
    {
        using var world = new VehicleWorld();
        world.Stunts.Initialize();
        var across = VectorMath.Euler(0f, crossing, 0f).Rotate(Vector3.UnitZ);
        var middle = new Vector3(0f, 0.3f, 12f);
        RailFixture.Build("Rail", 0.2f, middle - across * 15f, middle + across * 15f);
        var car = world.Car();
        StuntDetect.AddDetectorsTo(car.sceneObject);
        world.Seconds(0.5f);
        car.SetAccel(1f);

        bool latched = false;
        for (int i = 0; i < 300 && !latched; i++)
        {
            world.Steps(1);
            latched = car.Grinding;
        }
        Assert.False(latched, $"crossing the rail at {crossing} degrees latched the car at {car.transform.position}");
        Assert.Equal(0, car.StuntDetect!.Multiplier);
        Assert.DoesNotContain(world.Reports, r => r.type == ChallengeActionType.GetMultiplier);
    }
}
