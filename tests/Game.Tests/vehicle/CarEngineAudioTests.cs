/*
 * Tests the engine sound by setting a car's state by hand and reading back the parameter targets
 * on the sound instance. The constructor builds a car root with a motor child, keeps both
 * components disabled and creates the sound on a recording audio backend. A test then sets wheels,
 * velocity, steering or boost, and Frames steps the world and updates the sound once per step.
 * xUnit constructs the class anew for each case, so no case inherits another's ground time or
 * boost state.
 */
using Game.Vehicle;
using Platform.Audio;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Xunit;

namespace Game.Tests.Vehicle;

public sealed class CarEngineAudioTests : IDisposable
{
    private const string EngineEvent = "event:/Car/Engine/Default";
    private readonly VehicleWorld world = new(ground: false);
    private readonly VehicleParent vp;
    private readonly CarEngineAudio engine;
    private readonly GasMotor motor;

    // A car root without wheels whose state the test sets by hand (its own step stays off), with its engine sound.
    public CarEngineAudioTests()
    {
        // The backend goes in before CreateEngineAudio runs below, so the engine instance is made
        // against the recording one.
        AudioEngine.UseBackend(new RecordingAudioBackend());
        var o = new SceneObject("Car");
        o.AddComponent<Rigidbody>().useGravity = false;
        var m = new SceneObject("Engine");
        m.transform.SetParent(o.transform, false);
        motor = m.AddComponent<GasMotor>();
        motor.enabled = false;
        vp = o.AddComponent<VehicleParent>();
        vp.enabled = false;
        vp.CanControl = true;
        engine = o.AddComponent<CarEngineAudio>();
        engine.CreateEngineAudio(EngineEvent);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Needs a live sound: after RemoveEngineAudio the Instance is null and this would throw.
    /// </summary>
    private float Param(string name) => engine.Instance!.GetParameterTarget(name);

    private void Frames(int n, int grounded)
    {
        // Set once for the whole run: the vehicle component is disabled, so the wheel count is the
        // test's to hold.
        vp.groundedWheels = grounded;
        for (int i = 0; i < n; i++)
        {
            // The step comes first so that time has moved on when the sound measures how long the
            // car has been grounded or airborne.
            world.Steps(1);
            engine.UpdateEngineAudio();
        }
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(1.5f, true)]
    public void A_lift_off_counts_only_after_more_than_a_second_on_the_ground(float onGround, bool airborne)
    {
        // The cast drops a part frame. With a step of 0.02 s, 0.5 s gives 25 frames and 1.5 s
        // gives 75, one on each side of the one second limit.
        Frames((int)(onGround / Time.fixedDeltaTime), grounded: 4);
        Frames(1, grounded: 0);
        Assert.Equal(airborne, engine.isJumping);
        Assert.Equal(airborne ? 1f : 0f, Param(CarEngineAudio.DriftParameter));
        Assert.Equal(airborne ? 0f : 1f, Param(CarEngineAudio.ExtraShiftingParameter));
    }

    [Fact]
    public void The_airborne_sound_ends_on_a_four_wheel_landing_or_a_crash_but_not_on_two_wheels()
    {
        // Sixty frames at 0.02 s are 1.2 s, enough ground time for the lift-off that follows to
        // count.
        Frames(60, grounded: 4);
        Frames(10, grounded: 0);
        Assert.True(engine.isJumping);
        Frames(1, grounded: 2);
        Assert.True(engine.isJumping);
        Frames(1, grounded: 4);
        Assert.False(engine.isJumping);
        Assert.Equal((0f, 0f, 1f), (Param(CarEngineAudio.DriftParameter), Param(CarEngineAudio.SpeedParameter), Param(CarEngineAudio.ExtraShiftingParameter)));

        // The ground time has to build up again, or the second lift-off would not count and the
        // crash would have nothing to end.
        Frames(60, grounded: 4);
        Frames(10, grounded: 0);
        // The wheels stay at zero after this, so only the crash can end the airborne sound.
        vp.SetCrashing(true, false);
        Frames(1, grounded: 0);
        Assert.False(engine.isJumping);
    }

    [Fact]
    public void Boosting_switches_to_the_drift_sound_and_freezes_the_speed_until_it_ends()
    {
        vp.rb.velocity = new System.Numerics.Vector3(0f, 0f, 10f);
        Frames(5, grounded: 4);
        float cruising = Param(CarEngineAudio.SpeedParameter);
        Assert.True(cruising > 0f);
        motor.boosting = true;
        Frames(1, grounded: 4);
        Assert.True(engine.isDrifting);
        Assert.Equal(1f, Param(CarEngineAudio.DriftParameter));
        // The car speeds up while boosting, yet the parameter must stay exactly at the cruising
        // value taken before the boost.
        vp.rb.velocity = new System.Numerics.Vector3(0f, 0f, 25f);
        Frames(5, grounded: 4);
        Assert.Equal(cruising, Param(CarEngineAudio.SpeedParameter));
        motor.boosting = false;
        Frames(2, grounded: 4);
        Assert.False(engine.isDrifting);
        Assert.Equal(0f, Param(CarEngineAudio.DriftParameter));
        Assert.True(Param(CarEngineAudio.SpeedParameter) > cruising);
    }

    [Fact]
    public void Releasing_the_steering_brings_the_pitch_back_to_zero_within_a_fifth_of_a_second()
    {
        vp.steerInput = 1f;
        Frames(20, grounded: 4);
        // Full right steer pulls the pitch below zero, to -0.3.
        Assert.Equal(-0.3f, Param(CarEngineAudio.PitchParameter), 3);
        vp.steerInput = 0f;
        Frames((int)(0.2f / Time.fixedDeltaTime), grounded: 4);
        Assert.Equal(0f, Param(CarEngineAudio.PitchParameter), 3);
    }

    [Fact]
    public void Only_a_last_marker_named_with_a_leading_arrow_backfires_and_only_once()
    {
        var fx = vp.sceneObject.AddComponent<CarFX>();
        var pipe = new SceneObject("Pipe").AddComponent<ParticleSystem>();
        fx.SetBoostParticles(new List<ParticleSystem> { pipe });
        // The sound is created again now that the effects and their pipe exist, and the instance
        // is read afterwards because the callback is handed that instance.
        engine.CreateEngineAudio(EngineEvent);
        var instance = engine.Instance!;

        CarEngineAudio.BackFireCallback(instance, new TimelineMarker(">shift", 0f));
        // Both markers arrive before the next update, so the plain one replaces the arrow one and
        // no backfire follows.
        CarEngineAudio.BackFireCallback(instance, new TimelineMarker("loop", 0f));
        Frames(1, grounded: 4);
        Assert.Equal(0, engine.BackfireCount);

        CarEngineAudio.BackFireCallback(instance, new TimelineMarker(">shift", 0f));
        // Two updates after a single marker: the second must not fire it again.
        Frames(2, grounded: 4);
        Assert.Equal(1, engine.BackfireCount);
        Assert.InRange(pipe.particleCount, 1, 8);
    }

    [Fact]
    public void The_shipped_engine_raises_its_shift_markers_as_the_speed_climbs_so_the_exhaust_backfires()
    {
        Frames(1, grounded: 4);
        for (int i = 0; i <= 40; i++)
        {
            // The speed climbs by 0.75 per round up to 30, with three frames at each speed for the
            // sound to follow.
            vp.rb.velocity = new System.Numerics.Vector3(0f, 0f, i * 0.75f);
            Frames(3, grounded: 4);
        }
        Assert.True(engine.BackfireCount >= 2, $"backfires {engine.BackfireCount}");
    }

    [Fact]
    public void Removing_the_sound_stops_and_releases_it_at_once()
    {
        // Kept in a local because the property is null after the removal.
        var instance = engine.Instance!;
        engine.RemoveEngineAudio();
        Assert.Null(engine.Instance);
        Assert.False(instance.IsValid);
    }
}
