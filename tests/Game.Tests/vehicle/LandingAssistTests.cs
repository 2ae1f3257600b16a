using System.Numerics;
using Game.Vehicle;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Tests.Vehicle;

/// <summary>The landing assist's choice of a landing surface and its nudge, and the slipstream a leader gives its follower.</summary>
public sealed class LandingAssistTests : IDisposable
{
    private readonly VehicleWorld world = new();

    public void Dispose() => world.Dispose();

    private static SceneObject Ramp(string name, float z, float tilt)
    {
        var o = VehicleWorld.Box(name, new Vector3(0f, 0f, z), new Vector3(12f, 1f, 6f), VectorMath.Euler(-tilt, 0f, 0f));
        o.layer = VehicleLayers.Ramps;
        return o;
    }

    private (VehicleParent car, LandingAssist assist) Jumper(SceneObject takeOff)
    {
        var car = world.Car(new Vector3(0f, 3f, 0f));
        car.rb.useGravity = false;
        car.LastGroundedObject = takeOff;
        car.wheelNormalAverage = Vector3.UnitY;
        var assist = car.sceneObject.AddComponent<LandingAssist>();
        assist.enabled = false;
        assist.landingAssistReady = true;
        world.Steps(1);
        return (car, assist);
    }

    [Theory]
    // Surfaces tilted 12 and 15 degrees: the 12-degree one wins. Exactly 10 or 20 is outside the band.
    [InlineData(12f, 15f, 12f)]
    [InlineData(15f, 12f, 12f)]
    [InlineData(10f, 20f, -1f)]
    [InlineData(9f, 25f, -1f)]
    public void A_jump_is_nudged_onto_the_least_tilted_surface_strictly_between_ten_and_twenty_degrees(float near, float far, float chosen)
    {
        var takeOff = VehicleWorld.Box("Take-off", new Vector3(0f, 0f, -10f), new Vector3(12f, 1f, 6f));
        takeOff.layer = VehicleLayers.Ramps;
        var a = Ramp("Near", 16f, near);
        var b = Ramp("Far", 16f, far);
        b.transform.position = new Vector3(20f, 0f, 16f);
        var (car, assist) = Jumper(takeOff);
        // Two jumps side by side would need two cars: one flight that can reach either ramp with a small correction.
        car.transform.position = new Vector3(10f, 3f, 0f);
        assist.checkDirections = new[] { Vector3.UnitY, -Vector3.UnitY };
        var before = car.rb.velocity;

        assist.FindLandingPosition(new Vector3(0f, 3f, 0f), new Vector3(0f, 4f, 9f), Physics.gravity);
        assist.FindLandingPosition(new Vector3(20f, 3f, 0f), new Vector3(0f, 4f, 9f), Physics.gravity);

        if (chosen < 0f)
        {
            Assert.Empty(assist.landingOptions);
            return;
        }
        var best = assist.landingOptions.MinBy(o => o.Angle)!;
        Assert.Equal(chosen, best.Angle, 2);
        Assert.All(assist.landingOptions, o => Assert.InRange(o.Angle, 10.001f, 19.999f));
    }

    [Fact]
    public void At_the_jumps_start_the_assist_corrects_once_flags_a_transfer_and_rests_for_its_timeout()
    {
        var takeOff = VehicleWorld.Box("Take-off", new Vector3(0f, 0f, -10f), new Vector3(12f, 1f, 6f));
        takeOff.layer = VehicleLayers.Ramps;
        Ramp("Landing", 16f, 15f);
        var (car, assist) = Jumper(takeOff);
        car.rb.velocity = new Vector3(0f, 4f, 9f);
        world.Steps(1);
        car.rb.velocity = new Vector3(0f, 4f, 9f);

        assist.Step(car, hubJumping: true);
        Assert.True(assist.IsTransfer);
        Assert.False(assist.landingAssistReady);
        var option = assist.landingOptions.MinBy(o => o.Angle)!;
        Assert.Equal(15f, option.Angle, 2);
        // The corrections tried are 0, 0.05, ... 0.95 m/s: 20 paths up, then 20 down.
        Assert.Equal(40, assist.jumpPredictions.Count);
        Assert.True(option.AdjustForce.Length() < 1f);
        world.Steps(1);
        Assert.Equal(9f + option.AdjustForce.Z, car.rb.velocity.Z, 2);

        // Resting: even the end of the jump is not noted until 1.5 s have passed.
        assist.Step(car, hubJumping: false);
        Assert.True(assist.isJumping);
        for (int i = 0; i < 75; i++) assist.Step(car, hubJumping: false);
        Assert.True(assist.landingAssistReady);
        assist.Step(car, hubJumping: false);
        Assert.False(assist.isJumping);
    }

    [Fact]
    public void A_cars_first_jumps_predict_their_paths_and_find_their_landing_without_garbage()
    {
        var takeOff = VehicleWorld.Box("Take-off", new Vector3(0f, 0f, -10f), new Vector3(12f, 1f, 6f));
        takeOff.layer = VehicleLayers.Ramps;
        Ramp("Landing", 16f, 15f);
        var (car, assist) = Jumper(takeOff);
        // A high flight and a short one that finds the ramp, twice; and a slow roll off the edge, whose fine steps run
        // every path to its full length.
        foreach (var velocity in new[] { new Vector3(0f, 30f, 1f), new Vector3(0f, 4f, 9f), new Vector3(0f, 4f, 9f), new Vector3(0f, 0.2f, 0.1f) })
        {
            car.rb.velocity = velocity;
            long before = GC.GetAllocatedBytesForCurrentThread();
            assist.Step(car, hubJumping: true);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, made);
            Assert.Equal(40, assist.jumpPredictions.Count);
            // The landing: the paths and options go back, and the assist rests for its timeout.
            assist.landingAssistReady = true;
            assist.Step(car, hubJumping: false);
            Assert.Empty(assist.jumpPredictions);
            Assert.Empty(assist.landingOptions);
            car.transform.position = new Vector3(0f, 3f, 0f);
        }
    }

    [Fact]
    public void A_jump_from_an_object_off_the_ramp_layer_is_never_corrected()
    {
        var flat = VehicleWorld.Box("Flat", new Vector3(0f, 0f, -10f), new Vector3(12f, 1f, 6f));
        Ramp("Landing", 16f, 15f);
        var (car, assist) = Jumper(flat);
        car.rb.velocity = new Vector3(0f, 4f, 9f);
        assist.Step(car, hubJumping: true);
        Assert.Empty(assist.jumpPredictions);
        Assert.False(assist.IsTransfer);
        Assert.True(assist.landingAssistReady);
    }

    [Theory]
    // Right behind a leader running straight at 80 % of its top speed: 0.8; at the end of the 50 m range 0.3 of that.
    [InlineData(0f, 1f, 0.8f, 0.8f)]
    [InlineData(50f, 1f, 0.8f, 0.24f)]
    [InlineData(0f, -0.5f, 0.8f, 0f)]
    public void A_follower_gets_more_slipstream_the_closer_and_straighter_it_runs(float distance, float straightness, float share, float expected)
        => Assert.Equal(expected, SlipstreamController.SlipstreamFor(distance, 50f, straightness, share), 4);
}
