/*
 * Checks how a car behaves over fixed physics steps: crash flags, landing reports, the order of
 * work inside one step, burnout, stalling, input clamping, pose recovery and brake lights. Tests
 * move time in two ways. Steps and Seconds advance the whole headless world, while car.Step() runs
 * the car's own step by itself, so wheel contacts set by hand just before it are the ones it
 * reads. Values are usually compared straight after the step that should have changed them, so a
 * result that arrives one step late fails.
 */
using System.Numerics;
using Game.Stunts;
using Game.Vehicle;
using Platform.Scenes;
using Xunit;

namespace Game.Tests.Vehicle;

public sealed class VehicleParentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts with its own
    /// runtime, ground and empty report lists, and Dispose ends them before the next.
    /// </summary>
    private readonly VehicleWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Builds the default car, whose origin starts at 0.55 m and rests near 0.46 m, and lets 1.5 s
    /// pass so that it has dropped onto its wheels and come to rest before a test changes anything.
    /// </summary>
    private VehicleParent SettledCar()
    {
        var car = world.Car();
        world.Seconds(1.5f);
        return car;
    }

    [Fact]
    public void Obstacle_crash_set_in_the_air_lasts_until_the_first_grounded_step_and_clears_in_it()
    {
        var car = world.Car(new Vector3(0f, 3f, 0f));
        world.Steps(2);
        // The second argument marks a crash between players. With false the flag has no timer to
        // wait for and depends on the wheels touching down.
        car.SetCrashing(true, false);
        int steps = 0;
        // The cap of 200 steps makes a car that never lands fail at the grounded check below
        // instead of looping forever.
        while (car.groundedWheels == 0 && steps < 200)
        {
            Assert.True(car.Crashing);
            world.Steps(1);
            steps++;
        }
        Assert.True(car.groundedWheels > 0);
        // The loop ends right after the step that first counted a grounded wheel, so the flag must
        // have been cleared within that same step.
        Assert.False(car.Crashing);
        // Guards against a car that started on or near the ground, which would pass the loop
        // without testing the flag in the air.
        Assert.True(steps > 10);
    }

    [Fact]
    public void Player_on_player_crash_lasts_one_second_of_game_time_and_paused_time_does_not_count()
    {
        var car = SettledCar();
        car.SetCrashing(true, true);
        world.Seconds(0.5f);
        // Game time stands still at scale zero. The crash has then run 0.5 + 0.4 = 0.9 s at the
        // first check and 1.06 s at the second; counting the two paused seconds would have ended
        // it long before.
        Time.timeScale = 0f;
        world.Seconds(2f);
        Time.timeScale = 1f;
        world.Seconds(0.4f);
        Assert.True(car.Crashing);
        world.Seconds(0.16f);
        Assert.True(car.playerOnPlayerCrash is false);
        // The obstacle flag set with it clears on the next grounded step.
        Assert.False(car.Crashing);
    }

    [Fact]
    public void Landing_is_reported_once_per_return_to_the_ground()
    {
        var car = world.Car(new Vector3(0f, 2f, 0f));
        world.Seconds(2f);
        Assert.Single(world.Resets, r => r.condition == ChallengeCondition.LandOnWheels);

        // Throws the settled car upwards at 6 m/s. Under ordinary gravity that is roughly 1.2 s of
        // flight, so 2.5 s covers the second landing and any bounces, which must not add a report.
        car.rb.velocity = new Vector3(0f, 6f, 0f);
        world.Seconds(2.5f);
        Assert.Equal(2, world.Resets.Count(r => r.condition == ChallengeCondition.LandOnWheels && r.player == 0));
    }

    [Fact]
    public void Wheel_zero_in_the_air_starts_the_velocity_mean_from_zero_and_keeps_the_old_normal()
    {
        var car = SettledCar();
        var oldNormal = Vector3.Normalize(new Vector3(0.2f, 1f, 0f));
        car.wheelNormalAverage = oldNormal;
        car.Wheels[0].grounded = false;
        // Entry 0 just keeps the indices in line with the wheels; the loop starts at 1 because
        // wheel 0 is in the air.
        var velocities = new[] { Vector3.Zero, new Vector3(4f, 0f, 0f), new Vector3(0f, 0f, 8f), new Vector3(0f, 2f, 0f) };
        for (int i = 1; i < 4; i++)
        {
            car.Wheels[i].grounded = true;
            car.Wheels[i].contactVelocity = velocities[i];
            car.Wheels[i].contactPoint.normal = Vector3.UnitY;
        }

        car.Step();

        Assert.Equal(3, car.groundedWheels);
        // A running pairwise mean, not a plain one: (2, 0, 0), then (1, 0, 4), then (0.5, 1, 2).
        // The last wheel weighs a half, and the zero start still takes its share.
        var expected = ((((Vector3.Zero + velocities[1]) * 0.5f) + velocities[2]) * 0.5f + velocities[3]) * 0.5f;
        Assert.Equal(expected, car.wheelContactsVelocity);
        // Adding two unit vectors and normalising halves the angle between them, so the old
        // normal's tilt of about 11.3 degrees shrinks to about 1.4 after three upright wheels.
        var n = Vector3.Normalize(Vector3.Normalize(Vector3.Normalize(oldNormal + Vector3.UnitY) + Vector3.UnitY) + Vector3.UnitY);
        Assert.True(Vector3.Distance(n, car.wheelNormalAverage) < 1e-5f);
    }

    [Fact]
    public void One_step_derives_each_value_from_the_ones_before_it_in_the_same_step()
    {
        var car = SettledCar();
        // The ground under every wheel moves with the car, pushed off to the side, with a sloped normal.
        var ground = new Vector3(0f, 0f, 3f);
        var slope = Vector3.Normalize(new Vector3(0.3f, 1f, 0f));
        car.rb.velocity = ground;
        world.Steps(1);
        car.crashing = true;
        foreach (var w in car.Wheels)
        {
            w.grounded = true;
            // Read back from the body after the world step, which may have changed the velocity
            // set above, so that car and ground match exactly and the local velocity comes out as
            // zero.
            w.contactVelocity = car.rb.velocity;
            w.contactPoint.normal = slope;
        }
        car.SetAccel(1f);
        car.SetBrake(1f);

        // Every input differs from what the previous step left behind. Using the old ground
        // velocity, for instance, would leave a local velocity of about 3 m/s. The numbers in the
        // comments below are the stages of this step.
        car.Step();

        // 3 before 4: the grounded count of this step ends the crash.
        Assert.False(car.Crashing);
        // 3 before 7: local velocity is measured against this step's ground velocity.
        Assert.True(car.localVelocity.Length() < 1e-4f);
        // 3 before 9: the spring frame faces this step's ground normal.
        Assert.True(Vector3.Distance(slope, car.NormalOrientation!.forward) < 1e-4f);
        // 7 before 10 before 11: at no speed over the ground the burnout builds, and a burnout never reverses.
        Assert.True(car.burnout > 0f);
        Assert.False(car.reversing);
    }

    [Fact]
    public void Opposite_ground_normals_leave_the_last_normal_rather_than_a_zero_one()
    {
        var car = SettledCar();
        var before = car.wheelNormalAverage;
        car.Wheels[0].grounded = true;
        car.Wheels[0].contactPoint.normal = Vector3.UnitY;
        car.Wheels[1].grounded = true;
        // Up plus down sums to zero, which has no direction, and normalising it with
        // System.Numerics gives NaN. The checks below rule out both a NaN and a zero normal.
        car.Wheels[1].contactPoint.normal = -Vector3.UnitY;
        car.Wheels[2].grounded = false;
        car.Wheels[3].grounded = false;
        car.Step();
        Assert.True(car.wheelNormalAverage.IsFinite());
        Assert.Equal(1f, car.wheelNormalAverage.Length(), 4);
        Assert.True(car.NormalOrientation!.rotation.IsFinite());
        Assert.NotEqual(Vector3.Zero, before);
    }

    [Fact]
    public void Full_throttle_and_brake_at_standstill_build_a_burnout_at_a_tenth_per_step_and_never_reverse()
    {
        var car = SettledCar();
        car.SetAccel(1f);
        car.SetBrake(1f);
        car.Step();
        Assert.Equal(0.1f, car.burnout, 3);
        Assert.False(car.reversing);
        float previous = car.burnout;
        for (int i = 0; i < 30; i++)
        {
            world.Steps(1);
            Assert.False(car.reversing);
            // The small allowance is for rounding once the burnout has levelled off.
            Assert.True(car.burnout >= previous - 1e-4f);
            previous = car.burnout;
        }
        Assert.True(car.burnout > 0.8f);
    }

    [Fact]
    public void Braking_as_reverse_while_rolling_slowly_forward_sets_reversing_and_a_negative_speed_share()
    {
        var car = SettledCar();
        car.rb.velocity = car.transform.forward * 0.5f;
        world.Steps(1);
        car.SetBrake(1f);
        car.Step();
        Assert.True(car.reversing);
        // The car is still rolling forward at about 0.5 m/s, so the sign follows the reversing
        // state and not the actual motion.
        Assert.True(car.SpeedPercentage < 0f);
    }

    [Fact]
    public void A_car_below_the_stall_speed_for_three_seconds_without_braking_is_stalled_and_sees_ground_behind()
    {
        var shortCar = new TestCarTuning { bodySize = new Vector3(1.7f, 0.55f, 3f), frontAxleZ = 1.1f, rearAxleZ = -1.1f };
        var car = world.Car(tuning: shortCar);
        // The near face of the wall is at z = -1.7 and a 3 m body reaches back about 1.5 m from
        // its middle, which leaves a small gap for the look behind to find the wall across.
        VehicleWorld.Box("Wall behind", new Vector3(0f, 1f, -1.9f), new Vector3(4f, 2f, 0.4f));
        world.Seconds(1.5f);
        // A moment above the stall speed restarts the timer. Without it the 1.5 s of settling
        // would count, and the car would be stalled before the 2.9 s check.
        car.rb.velocity = car.transform.forward * 3f;
        world.Steps(1);
        car.rb.velocity = Vector3.Zero;
        Assert.False(car.Stalled);

        world.Seconds(2.9f);
        Assert.False(car.Stalled);
        world.Seconds(0.3f);
        Assert.True(car.Stalled);
        Assert.True(car.StalledOnBackSwipe);
    }

    [Fact]
    public void A_held_handbrake_holds_the_stall_timer()
    {
        var car = world.Car();
        car.SetEbrake(1f);
        // Well past the three seconds, so a timer that ran under the handbrake would show here.
        // With no wall behind this car, the stall that follows the release reports nothing at its
        // back.
        world.Seconds(5f);
        Assert.False(car.Stalled);
        car.SetEbrake(0f);
        world.Seconds(3.2f);
        Assert.True(car.Stalled);
        Assert.False(car.StalledOnBackSwipe);
    }

    [Fact]
    public void A_lost_streak_raises_the_crash_event_with_the_cars_own_index_and_a_banked_one_raises_nothing()
    {
        // An index other than the default 0 shows that the event carries the car's own player.
        var car = world.Car(player: 2);
        var crashed = new List<int>();
        car.OnPlayerCrashed += crashed.Add;
        // The first argument says whether the streak was banked; true must leave the list empty,
        // so the single entry later comes from the lost one.
        car.StuntDetect!.EndStreak(true, true);
        Assert.Empty(crashed);
        car.StuntDetect.EndStreak(false, true);
        Assert.Equal(new[] { 2 }, crashed);
        Assert.True(car.IsQuolt);
        world.Seconds(1.5f);
        Assert.False(car.IsQuolt);
    }

    [Fact]
    public void Speed_reads_the_measured_velocity_in_miles_or_kilometres_per_hour()
    {
        var car = world.Car();
        // Set directly with no step afterwards, so nothing measures it again. 10 m/s is 22.3694
        // mph or 36 km/h, and the argument true selects kilometres.
        car.velocityTracker!.Velocity = new Vector3(0f, 0f, 10f);
        Assert.Equal(22.3694f, car.GetSpeed(false), 3);
        Assert.Equal(36.0f, car.GetSpeed(true), 0);
        car.CurrentConfig = null;
        // Without a config there is no top speed to read, and 65 is the fallback.
        Assert.Equal(65f, car.MaxSpeed(false));
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-3f, -1f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(float.NaN, 0f)]
    public void Input_setters_clamp_to_their_range_and_read_nan_as_rest(float value, float expected)
    {
        // NaN needs its own case because Math.Clamp passes it through. The handbrake range starts
        // at 0, so -3 gives -1 for steering and throttle but 0 there.
        var car = world.Car();
        car.SetSteer(value);
        car.SetAccel(value);
        car.SetEbrake(value);
        Assert.Equal(expected, car.steerInput);
        Assert.Equal(expected, car.accelInput);
        Assert.Equal(Math.Max(expected, 0f), car.ebrakeInput);
    }

    [Fact]
    public void The_accelerate_axis_brakes_when_it_is_negative_and_the_brake_argument_is_ignored()
    {
        var car = world.Car();
        car.accelAxisIsBrake = true;
        car.SetAccel(-0.7f);
        // SetAccel comes first so that the brake is taken from the new axis value: -0.7 gives 0.7
        // whatever the argument, and 0.5 gives no brake even with the argument at 1.
        car.SetBrake(0.2f);
        Assert.Equal(0.7f, car.brakeInput, 5);
        car.SetAccel(0.5f);
        car.SetBrake(1f);
        Assert.Equal(0f, car.brakeInput);
    }

    [Fact]
    public void A_parked_car_holding_the_handbrake_keeps_it_fully_on()
    {
        var car = SettledCar();
        car.holdEbrakePark = true;
        car.SetEbrake(0.3f);
        // Letting go without throttle locks the handbrake at 1 rather than 0. No step runs before
        // the next calls, so it is the throttle, not movement, that lets it off.
        car.SetEbrake(0f);
        Assert.Equal(1f, car.ebrakeInput);
        car.SetAccel(1f);
        car.SetEbrake(0f);
        Assert.Equal(0f, car.ebrakeInput);
    }

    [Fact]
    public void A_non_finite_pose_puts_the_car_back_at_its_last_sound_pose_at_rest()
    {
        var car = SettledCar();
        var good = car.transform.position;
        car.transform.position = new Vector3(float.NaN, 0f, 0f);
        world.Steps(1);
        Assert.True(car.transform.position.IsFinite());
        Assert.True(Vector3.Distance(good, car.transform.position) < 0.1f);
        // A further second shows that the repair holds: a NaN left in the physics body would
        // spread back to the pose or keep the wheels off the ground.
        world.Seconds(1f);
        Assert.True(car.transform.position.IsFinite());
        Assert.Equal(4, car.groundedWheels);
    }

    [Fact]
    public void Pulling_the_menu_car_twice_keeps_the_first_rest_position()
    {
        var holder = new SceneObject("Menu Car Container");
        holder.transform.position = new Vector3(1f, 0f, 2f);
        var car = world.Car();
        car.transform.SetParent(holder.transform, true);
        var cam = new SceneObject("Menu Camera").AddComponent<Game.Screens.MenuCameraController>();
        car.SetMenuCameraReference(cam);

        car.PullCar(1f);
        car.PullCar(-2f);
        // Measured from the first rest position: x is 1 - 0.58 = 0.42 and z is 2 + 0.14 = 2.14.
        // The sideways shift keeps the sign of the pull, the forward one takes its size. Taking
        // the already pulled position as rest would add both pulls together.
        Assert.Equal(new Vector3(1f, 0f, 2f) + Vector3.UnitX * -2f * 0.29f + Vector3.UnitZ * 2f * 0.07f, holder.transform.position);
        car.UnpullCar();
        Assert.Equal(new Vector3(1f, 0f, 2f), holder.transform.position);
    }

    [Fact]
    public void Centre_of_mass_drops_by_the_running_pairwise_mean_of_the_suspension_travels()
    {
        var car = world.Car();
        world.Steps(1);
        float[] d = { 0.2f, 0.4f, 0.6f, 0.8f };
        for (int i = 0; i < 4; i++) car.Wheels[i].suspensionParent!.suspensionDistance = d[i];
        car.suspensionCenterOfMass = true;
        car.SetCenterOfMass();
        // Works out as 0.3, then 0.45, then 0.625, where a plain mean would be 0.5. Wheel order
        // matters, as the last one counts for half.
        float a = (((0.2f + 0.4f) * 0.5f + 0.6f) * 0.5f + 0.8f) * 0.5f;
        Assert.True(Vector3.Distance(car.centerOfMassOffset - new Vector3(0f, a, 0f), car.rb.centerOfMass) < 1e-5f);
    }

    [Fact]
    public void Brake_lights_are_lit_exactly_while_a_brake_is_held()
    {
        var car = world.Car();
        world.Steps(2);
        Assert.False(car.BrakeLight!.activeSelf);
        car.SetEbrake(1f);
        world.Steps(1);
        Assert.True(car.BrakeLight.activeSelf);
        car.SetEbrake(0f);
        // The handbrake is released first so that a light foot brake has to light the lamps by
        // itself. Each change needs a step before the lamps show it.
        car.SetBrake(0.3f);
        world.Steps(1);
        Assert.True(car.BrakeLight.activeSelf);
        car.SetBrake(0f);
        world.Steps(1);
        Assert.False(car.BrakeLight.activeSelf);
    }
}
