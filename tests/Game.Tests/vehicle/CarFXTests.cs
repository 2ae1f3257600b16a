/*
 * Checks a car's effects: multiplier bursts and trails, fire, speed streaks, wind volume,
 * backfires and headlights. Many tests take a bare rig from Rig and call the CarFX methods
 * directly with chosen numbers, so no physics step is involved. The roster car and headlight tests
 * build whole cars in the world and step it, because spawning, particle motion and start-up matter
 * there. The expected numbers in the theories pin the formulas, so a change to a constant in CarFX
 * shows up here.
 */
using System.Numerics;
using Game.Core;
using Game.Stunts;
using Game.Vehicle;
using Platform.Rendering;
using Platform.Scenes;
using Xunit;

namespace Game.Tests.Vehicle;

public sealed class CarFXTests : IDisposable
{
    private readonly VehicleWorld world = new(ground: false);

    public void Dispose()
    {
        // Cheats are static state, so a night cheat left on by a failed test would otherwise reach
        // the tests after it.
        Cheat.ResetAll();
        world.Dispose();
    }

    // A bare effects rig: a hub, the effects with a fire, a burst and two trails, and no car physics.
    private (CarFX fx, StuntDetect hub) Rig(bool canBurn = true)
    {
        var o = new SceneObject("Rig");
        var hub = o.AddComponent<StuntDetect>();
        var fx = o.AddComponent<CarFX>();
        fx.CanBeOnFire = canBurn;
        fx.fire = Child(o, "Fire");
        // Stopped explicitly so that each test starts with an unlit fire and a playing fire can
        // only come from the call under test.
        fx.fire.Stop();
        fx.electric = Child(o, "Burst");
        fx.flow = Child(o, "Flow");
        fx.SetLightTrails(new List<TrailRenderer> { new SceneObject("T1").AddComponent<TrailRenderer>(), new SceneObject("T2").AddComponent<TrailRenderer>() });
        return (fx, hub);
    }

    private static ParticleSystem Child(SceneObject parent, string name)
    {
        var c = new SceneObject(name);
        c.transform.SetParent(parent.transform, false);
        var p = c.AddComponent<ParticleSystem>();
        p.playOnAwake = false;
        return p;
    }

    /// <summary>
    /// The burst is six times the multiplier up to 600, while the trail time of 0.03 s a step has
    /// no such cap. A multiplier of 100 gives 600 and 3 s; 101 still gives 600 but 3.03 s.
    /// </summary>
    [Theory]
    [InlineData(5, 30, 0.15f)]
    [InlineData(100, 600, 3f)]
    [InlineData(101, 600, 3.03f)]
    [InlineData(150, 600, 4.5f)]
    public void A_multiplier_rise_bursts_six_particles_a_step_capped_at_600_and_trails_last_three_hundredths_a_step(int multiplier, int burst, float trail)
    {
        var (fx, hub) = Rig();
        hub.Multiplier = multiplier;
        fx.OnMultiplierIncreased(0, 1, multiplier);
        // Single also demands that the burst list holds one entry, so a rise must not pile a
        // second burst onto the system.
        Assert.Equal(burst, fx.electric!.bursts.Single().count);
        Assert.True(fx.electric.isPlaying);
        Assert.All(fx.lightTrails, t => Assert.Equal(trail, t.time, 4));
    }

    [Fact]
    public void A_real_multiplier_rise_reaches_the_trails_and_the_burst_through_the_hub_event()
    {
        var (fx, hub) = Rig();
        // Nothing here calls the effects directly, so the trails change only if they listen to the
        // hub. The expected values come from the hub's own multiplier, whatever the rise works out
        // to.
        hub.IncreaseMultiplier(4);
        Assert.True(hub.Multiplier > 0);
        Assert.Equal(hub.Multiplier * CarFX.TrailSecondsPerMultiplier, fx.lightTrails[0].time, 4);
        Assert.Equal(hub.Multiplier * 6, fx.electric!.bursts.Single().count);
    }

    [Fact]
    public void A_lost_combo_lights_the_fire_once_and_never_on_a_car_that_cannot_burn()
    {
        var (fx, _) = Rig();
        fx.OnComboEnded(0, landedCombo: true);
        Assert.False(fx.fire!.isPlaying);
        fx.OnComboEnded(0, landedCombo: false);
        Assert.True(fx.fire.isPlaying);
        // Moves the fire's clock off zero. A restart would set it back, so an unchanged time shows
        // that a second lost combo leaves a burning fire alone.
        fx.fire.Simulate(0.5f);
        float cycle = fx.fire.time;
        fx.OnComboEnded(0, landedCombo: false);
        Assert.Equal(cycle, fx.fire.time);

        var (cold, _) = Rig(canBurn: false);
        cold.OnComboEnded(0, landedCombo: false);
        Assert.False(cold.fire!.isPlaying);
    }

    /// <summary>
    /// With t = 1 - mph / 20, held at zero from 20 mph up, emission is 12t and lifetime 0.5 + 1.5t.
    /// At 10 mph t is 0.5, giving 6 and 1.25. Gravity is -0.5 at 1 mph and -0.05 at 10. The flame
    /// goes out between emission 0.24 and 0.12, so slightly before 20 mph.
    /// </summary>
    [Theory]
    // speed (mph), emission, lifetime, gravity, still burning
    [InlineData(0f, 12f, 2f, -0.5f, true)]
    [InlineData(1f, 11.4f, 1.925f, -0.5f, true)]
    [InlineData(10f, 6f, 1.25f, -0.05f, true)]
    [InlineData(19.6f, 0.24f, 0.53f, -0.05f, true)]
    [InlineData(19.8f, 0.12f, 0.515f, -0.05f, false)]
    [InlineData(40f, 0f, 0.5f, -0.05f, false)]
    public void Flames_thin_out_with_speed_and_blow_out_near_twenty_mph(float mph, float rate, float lifetime, float gravity, bool burning)
    {
        var (fx, _) = Rig();
        // The fire has to burn first, since the update leaves an unlit one as it is.
        fx.FlameEngulfed();
        fx.UpdateFlameParticles(mph);
        var f = fx.fire!;
        Assert.Equal(rate, f.emissionRate, 3);
        Assert.Equal(lifetime, f.startLifetime, 3);
        Assert.Equal(gravity, f.gravityModifier, 3);
        Assert.Equal(burning, f.isPlaying);
    }

    [Fact]
    public void A_car_that_is_not_burning_keeps_its_fire_untouched()
    {
        var (fx, _) = Rig();
        // An arbitrary marker value: a burning fire at 0 mph would be given 12 instead.
        fx.fire!.emissionRate = 3f;
        fx.UpdateFlameParticles(0f);
        Assert.Equal(3f, fx.fire.emissionRate);
        Assert.False(fx.fire.isPlaying);
    }

    /// <summary>
    /// The rate is 25 * (mph - 20) / 50, held between 0 and 25, so 45 mph gives 12.5. The last row
    /// would give 20 with the wheels down but gets 0 without them.
    /// </summary>
    [Theory]
    [InlineData(20f, true, 0f)]
    [InlineData(45f, true, 12.5f)]
    [InlineData(70f, true, 25f)]
    [InlineData(120f, true, 25f)]
    [InlineData(60f, false, 0f)]
    public void Speed_streaks_need_all_four_wheels_down_and_grow_from_20_to_70_mph(float mph, bool grounded, float rate)
    {
        var (fx, _) = Rig();
        fx.UpdateFlowParticles(mph, grounded);
        Assert.Equal(rate, fx.flow!.emissionRate, 3);
    }

    /// <summary>
    /// The first two rows differ only in alignment: going from 1 to 0 lifts the volume from 0.05 to
    /// 0.25. The third and fifth rows have no speed: 150 high in the air gives 0.05, but 300 high
    /// on the ground gives nothing.
    /// </summary>
    [Theory]
    // speed, grounded, height, alignment, volume
    [InlineData(100f, true, 50f, 1f, 0.05f)]
    [InlineData(100f, true, 50f, 0f, 0.25f)]
    [InlineData(0f, false, 150f, 1f, 0.05f)]
    [InlineData(200f, true, 0f, -1f, 0.5f)]
    [InlineData(0f, true, 300f, 1f, 0f)]
    public void Wind_grows_with_speed_and_height_and_is_loudest_moving_sideways(float mph, bool grounded, float height, float alignment, float volume)
    {
        var (fx, _) = Rig();
        Assert.Equal(volume, fx.WindVolumeFor(mph, grounded, height, alignment), 4);
    }

    [Fact]
    public void A_backfire_puffs_from_every_exhaust_and_leaves_them_stopped_unless_the_boost_burns()
    {
        var (fx, _) = Rig();
        // Without exhausts the call must still end cleanly and leave no one-shot pending.
        fx.BackFire();
        Assert.False(fx.oneShotBackfireParticles);

        var pipes = new List<ParticleSystem> { Child(fx.sceneObject, "Pipe L"), Child(fx.sceneObject, "Pipe R") };
        fx.SetBoostParticles(pipes);
        fx.BackFire();
        Assert.All(pipes, p => Assert.InRange(p.particleCount, 1, 8));
        Assert.All(pipes, p => Assert.False(p.isPlaying));
        // With the boost burning, the same backfire must leave the pipes playing, or it would cut
        // the boost flame.
        fx.PlayBoostParticles(true);
        fx.BackFire();
        Assert.All(pipes, p => Assert.True(p.isPlaying));
        Assert.False(fx.oneShotBackfireParticles);
    }

    // Bunched at the pipe, a handful of the boost jet's glowing particles read as a white ball under the bumper. A
    // roster car's backfire pops from each exhaust's puff instead: drawn over the world, not added to it, spreading
    // apart, growing and rising as they fade.
    [Fact]
    public void A_roster_cars_backfire_pops_spreading_growing_puffs_and_leaves_the_boost_jet_dark()
    {
        // The world was made without ground, so this box supplies it. Its centre is at -0.5 and it
        // is 1 thick, which puts the top at height 0.
        VehicleWorld.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
        var manager = new SceneObject("Car Manager").AddComponent<Car>();
        manager.Initialize();
        var car = manager.SpawnCar(0, new Vector3(0f, 0.55f, 0f), Quaternion.Identity)!;
        world.Steps(20);
        var fx = car.CarFX!;
        Assert.NotEmpty(fx.boostParticles);
        // The puff is looked up by name under each boost jet; a jet without one yields null, which
        // the next assertion catches.
        var puffs = fx.boostParticles.Select(j => j.transform.Find(CarFX.BackfirePuffName)?.GetComponent<ParticleSystem>()).ToList();
        Assert.All(puffs, p => Assert.NotNull(p));

        for (int i = 0; i < 3; i++) fx.BackFire();
        Assert.All(fx.boostParticles, jet => Assert.Equal(0, jet.particleCount));
        Assert.All(fx.boostParticles, jet => Assert.False(jet.isPlaying));
        // Three backfires of 1 to 8 particles each add up to 3 to 24 per puff.
        Assert.All(puffs, p => Assert.InRange(p!.particleCount, 3, 24));
        Assert.All(puffs, p => Assert.False(p!.additive, "a puff glows like the jet"));
        // Taken before the steps so the rise is measured from where the particles started.
        float pipeY = puffs[0]!.transform.position.Y;

        world.Steps(12);
        foreach (var puff in puffs)
        {
            var live = puff!.Particles.ToArray();
            Assert.NotEmpty(live);
            // The largest distance between any two live particles, found by comparing each with
            // all the others.
            float spread = live.Max(a => live.Max(b => Vector3.Distance(a.position, b.position)));
            Assert.True(spread > 0.25f, $"the puff stays bunched ({spread:0.00} m across)");
            Assert.All(live, p => Assert.True(puff.SizeAt(p) > puff.startSize, "a puff does not grow"));
            Assert.True(live.Average(p => p.position.Y) > pipeY, "the puff sinks");
        }
        // By now the puffs have faded completely, so no particle may remain.
        world.Steps(30);
        Assert.All(puffs, p => Assert.Equal(0, p!.particleCount));
    }

    [Fact]
    public void Headlights_come_on_exactly_under_the_night_cheat()
    {
        Cheat.Activate(CheatType.Night, null, null);
        // This car is built and stepped under the cheat, the other after the reset. The last step
        // runs both without it, and the first must still have its lights on.
        var night = world.Car();
        TemplateCarEffects.AddTo(night, night.transform.Find("Body")!, new TestCarTuning());
        world.Steps(1);
        Cheat.ResetAll();
        var day = world.Car(new Vector3(10f, 0.55f, 0f));
        TemplateCarEffects.AddTo(day, day.transform.Find("Body")!, new TestCarTuning());
        world.Steps(1);
        Assert.True(night.CarFX!.headlights!.activeSelf);
        Assert.False(day.CarFX!.headlights!.activeSelf);
    }
}
