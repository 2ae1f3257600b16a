/*
 * Checks the boost side of GasMotor on a simulated car: when boost starts and stops, how the meter
 * burns and clamps, which sounds play and what is reported to the challenge system. Most tests
 * take a car already rolling from RollingCar, set the meter directly, ask for boost through the
 * car and then step the world, because the motor reacts to the request during a step. The number
 * of steps therefore matters wherever a test checks an exact count or meter value.
 */
using System.Numerics;
using Game.Core;
using Game.Stunts;
using Game.Vehicle;
using Platform.Audio;
using Xunit;

namespace Game.Tests.Vehicle;

public sealed class MotorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the world and the sound list
    /// start fresh every time.
    /// </summary>
    private readonly VehicleWorld world = new();
    private readonly List<string> sounds = new();

    public void Dispose() => world.Dispose();

    /// <summary>A settled car rolling forward on four wheels, with the boost sounds named after their roles.</summary>
    private (VehicleParent car, GasMotor motor) RollingCar()
    {
        var car = world.Car();
        var motor = car.GetComponentInChildren<GasMotor>()!;
        motor.BoostStart = "start";
        motor.BoostEnd = "end";
        motor.BoostFull = "full";
        motor.BoostStartWhenEmpty = "empty";
        motor.OnOneShot += sounds.Add;
        world.Seconds(1f);
        car.SetAccel(1f);
        world.Seconds(0.5f);
        return (car, motor);
    }

    [Fact]
    public void A_full_meter_burning_at_a_hundredth_reads_point_nine_five_after_a_hundred_boosting_steps()
    {
        var (car, motor) = RollingCar();
        motor.boostBurnRate = 0.01f;
        motor.currentBoost = 1f;
        car.SetBoost(true);
        // This step starts the boost and the hundred after it complete the run, hence 101 reports
        // and completions. The meter loses 0.05 in all, about 0.0005 a step at this burn rate.
        world.Steps(1);
        Assert.True(motor.boosting);
        world.Steps(100);
        Assert.Equal(0.95f, motor.currentBoost, 4);
        Assert.Equal(101, world.Reports.Count(r => r.type == ChallengeActionType.DoBoost));
        Assert.Equal(101, world.Completions.Count(c => c.type == ChallengeActionType.DoBoost));
    }

    [Fact]
    public void Boost_pushes_the_car_harder_than_the_engine_alone()
    {
        // The cars stand 12 m apart and share the same throttle history until the boost, so the
        // gap in forward speed comes from the boost. The separate player numbers let the reports
        // be told apart.
        var plain = world.Car(new Vector3(-6f, 0.55f, 0f), player: 0);
        var boosted = world.Car(new Vector3(6f, 0.55f, 0f), player: 1);
        world.Seconds(1f);
        plain.SetAccel(1f);
        boosted.SetAccel(1f);
        world.Seconds(1f);
        boosted.GetComponentInChildren<GasMotor>()!.currentBoost = 1f;
        boosted.SetBoost(true);
        world.Seconds(1.5f);
        Assert.True(boosted.localVelocity.Z > plain.localVelocity.Z + 2f, $"boosted {boosted.localVelocity.Z} plain {plain.localVelocity.Z}");
        Assert.Contains(world.Reports, r => r.player == 1 && r.type == ChallengeActionType.DoBoost);
        Assert.DoesNotContain(world.Reports, r => r.player == 0 && r.type == ChallengeActionType.DoBoost);
    }

    [Fact]
    public void Boost_needs_a_fresh_press_after_the_meter_ran_dry_and_was_refilled()
    {
        var (car, motor) = RollingCar();
        // So little boost runs out within the half second, while the request stays held. Refilling
        // the meter under that held request must not restart the boost.
        motor.currentBoost = 0.05f;
        car.SetBoost(true);
        world.Seconds(0.5f);
        Assert.Equal(0f, motor.currentBoost);
        Assert.False(motor.boosting);

        motor.AddFullBoost();
        world.Seconds(0.3f);
        Assert.False(motor.boosting);

        car.SetBoost(false);
        // Gives the motor one step with the request down, so that the next SetBoost(true) counts
        // as a fresh press.
        world.Steps(1);
        car.SetBoost(true);
        world.Steps(1);
        Assert.True(motor.boosting);
    }

    [Fact]
    public void Pressing_boost_on_an_empty_meter_plays_the_empty_sound_once_per_press_and_never_boosts()
    {
        var (car, motor) = RollingCar();
        motor.currentBoost = 0f;
        for (int press = 0; press < 3; press++)
        {
            car.SetBoost(true);
            // The press is held for ten steps, yet the three presses must give three empty sounds,
            // not thirty.
            world.Steps(10);
            Assert.False(motor.boosting);
            car.SetBoost(false);
            world.Steps(2);
        }
        Assert.Equal(3, sounds.Count(s => s == "empty"));
        Assert.DoesNotContain("start", sounds);
    }

    [Fact]
    public void Setting_the_meter_past_full_plays_the_full_sound_and_the_next_step_clamps_it()
    {
        var (car, motor) = RollingCar();
        motor.currentBoost = 0.5f;
        car.SetAccel(0f);
        // The setter acts at once, without a step: the meter holds 1.5 and the full sound has
        // already played. The clamp to 1 comes only with the next step.
        car.Boost = 1.5f;
        Assert.Equal(1.5f, motor.currentBoost);
        Assert.Equal(new[] { "full" }, sounds);
        world.Steps(1);
        Assert.Equal(1f, motor.currentBoost);

        // Assigning less than the meter holds changes nothing: it stays at 1 and no second sound
        // plays.
        car.Boost = 0.2f;
        Assert.Equal(1f, motor.currentBoost);
        Assert.Single(sounds);
    }

    [Fact]
    public void A_wheel_leaving_the_ground_ends_the_boost_at_once_with_the_end_sound()
    {
        var (car, motor) = RollingCar();
        motor.currentBoost = 1f;
        car.SetBoost(true);
        world.Steps(3);
        Assert.True(motor.boosting);
        Assert.Contains("start", sounds);

        // Cutting the suspension travel and both radii to 0.01 lifts this one wheel off the road,
        // which is enough to end the boost although the request is still held.
        car.Wheels[2].suspensionParent!.suspensionDistance = 0.01f;
        car.Wheels[2].tireRadius = car.Wheels[2].rimRadius = 0.01f;
        world.Steps(2);
        Assert.True(car.groundedWheels < 4);
        Assert.False(motor.boosting);
        Assert.Equal("end", sounds[^1]);
    }

    [Fact]
    public void With_the_unlimited_boost_cheat_the_meter_stays_full_while_boosting()
    {
        var (car, motor) = RollingCar();
        // Sets the flag on the motor itself, leaving the global cheat state alone, so nothing
        // needs resetting afterwards.
        motor.boostCheatActive = true;
        motor.currentBoost = 1f;
        car.SetBoost(true);
        world.Seconds(2f);
        Assert.True(motor.boosting);
        Assert.Equal(motor.maxBoost, motor.currentBoost);
    }

    [Fact]
    public void A_car_started_under_the_unlimited_boost_cheat_keeps_its_meter_full()
    {
        // Must come before the car is made, since the test expects the motor to have the flag by
        // the time RollingCar returns.
        Cheat.Activate(CheatType.UnlimitedBoost, null, null);
        try
        {
            var (car, motor) = RollingCar();
            Assert.True(motor.boostCheatActive);
            // Starting from half shows that the cheat fills the meter to maxBoost and does not
            // merely stop it burning.
            motor.currentBoost = 0.5f;
            car.SetBoost(true);
            world.Seconds(2f);
            Assert.True(motor.boosting);
            Assert.Equal(motor.maxBoost, motor.currentBoost);
        }
        finally
        {
            // Cheats are static state that outlives this test's world, so they are cleared even
            // when an assertion fails.
            Cheat.ResetAll();
        }
    }

    [Fact]
    public void A_boost_is_heard_starting_looping_and_ending_and_an_empty_press_is_heard_once()
    {
        var rec = new RecordingAudioBackend();
        AudioEngine.UseBackend(rec);
        // Repeats the rolling start by hand because RollingCar renames the motor's sounds, and the
        // counts below look them up by TestCarBuilder's event names.
        var car = world.Car();
        var motor = car.GetComponentInChildren<GasMotor>()!;
        world.Seconds(1f);
        car.SetAccel(1f);
        world.Seconds(0.5f);

        motor.currentBoost = 1f;
        car.SetBoost(true);
        world.Seconds(0.5f);
        Assert.True(motor.boosting);
        Assert.Equal(1, rec.PlayCount(TestCarBuilder.BoostStartEvent));
        Assert.Contains(rec.VoicesOf(TestCarBuilder.BoostLoopEvent), v => v.Playing);

        car.SetBoost(false);
        world.Seconds(1f);
        Assert.Equal(1, rec.PlayCount(TestCarBuilder.BoostEndEvent));
        Assert.DoesNotContain(rec.VoicesOf(TestCarBuilder.BoostLoopEvent), v => v.Playing);

        motor.currentBoost = 0f;
        car.SetBoost(true);
        world.Seconds(0.5f);
        Assert.Equal(1, rec.PlayCount(TestCarBuilder.BoostEmptyEvent));
        // Still one from the first press: the press on the empty meter added no start sound.
        Assert.Equal(1, rec.PlayCount(TestCarBuilder.BoostStartEvent));
    }

    [Fact]
    public void Braking_cuts_a_running_boost()
    {
        var (car, motor) = RollingCar();
        motor.currentBoost = 1f;
        car.SetBoost(true);
        world.Steps(3);
        // The boost request stays held, so it is the brake alone that ends the boost, within a
        // single step.
        car.SetBrake(0.5f);
        world.Steps(1);
        Assert.False(motor.boosting);
    }
}
