/*
 * Checks drifts, grinds and two-wheel runs with a scripted car. A test tunes the manager, creates
 * the car through StuntWorld, sets its speed, velocity, wheels or grind state by hand and then
 * steps the physics, during which the detectors work. Results are read from the hub, its detectors
 * and the world's recorded reports and completions. The expected figures rest on the 0.02 s step:
 * at speed 10 the car covers 0.2 m a step. Two of the wheel tests take no physics steps and use
 * the detector directly.
 */
using System.Numerics;
using Game.Stunts;
using Platform.Scenes;

namespace Game.Tests.Stunts;

/// <summary>Drifts, grinds and two-wheel runs.</summary>
public sealed class StuntGroundTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// world, and Dispose resets the static stunt state afterwards.
    /// </summary>
    private readonly StuntWorld world = new();

    public void Dispose() => world.Dispose();

    private (FakeStuntCar car, StuntDetect hub) DriftingCar(float connectDelay = 10f, float speed = 10f)
    {
        // The connect delay is counted in physics steps, not seconds: with 10, a drift outlives
        // nine straight steps and ends on the tenth.
        world.Tune(m => { m.detectDrift = true; m.driftScoreRate = 1f; m.driftConnectDelay = connectDelay; });
        var (car, hub) = world.Car();
        car.speed = speed;
        car.localVel = new Vector3(8, 0, 6);
        return (car, hub);
    }

    /// <summary>
    /// At 24.5 a step covers 0.49 m, so ten steps give 4.9 m, just under the five-metre limit.
    /// Stopping the car adds no more distance, and the ten idle steps use up the connect delay so
    /// that the drift completes.
    /// </summary>
    [Fact]
    public void A_drift_of_under_five_metres_scores_nothing_but_still_completes()
    {
        var (car, hub) = DriftingCar(speed: 24.5f);
        world.StepFixed(10);
        Assert.InRange(hub.DriftDetector!.driftDist, 4.8f, 5f);
        car.localVel = Vector3.Zero;
        car.speed = 0f;
        world.StepFixed(10);

        Assert.Empty(world.ReportsOf(ChallengeActionType.DoDrift));
        Assert.Single(world.Completions, c => c.type == ChallengeActionType.DoDrift);
        Assert.Equal(0f, hub.StreakScore);
    }

    [Fact]
    public void A_long_drift_reports_whole_metres_and_hands_its_score_to_the_streak_when_it_ends()
    {
        var (car, hub) = DriftingCar();
        world.StepFixed(100);
        // Read before the car straightens, because the drift's own score is compared below with
        // what the streak received.
        float score = hub.DriftDetector!.DriftScore;
        car.localVel = new Vector3(0, 0, 10);
        world.StepFixed(10);

        Assert.Equal(8f * 75, score, 1);
        Assert.Equal(score, hub.StreakScore, 3);
        // The connect countdown's nine straight steps still count as drift distance: 109 steps of 0.2 m.
        Assert.Equal(21, world.ReportsOf(ChallengeActionType.DoDrift).Last().amount);
        Assert.Equal(21, world.ReportsOf(ChallengeActionType.DoDrift).Sum(r => r.delta));
    }

    /// <summary>
    /// Each step uses up timeScale of the delay of 10: at 1 the drift ends on step 10, at 0.5 on
    /// step 20. The script counts steps, including the one that ends the drift, hence the + 1 in
    /// the assertion.
    /// </summary>
    [Theory]
    [InlineData(1f, 9)]
    [InlineData(0.5f, 19)]
    public void The_connect_delay_counts_physics_steps_scaled_by_time(float timeScale, int survivingSteps)
    {
        var (car, hub) = DriftingCar();
        world.StepFixed(5);
        Time.timeScale = timeScale;
        car.localVel = new Vector3(1, 0, 10);
        int steps = 0;
        car.script = _ => steps++;

        world.Host.StepUntil(() => !hub.DriftDetector!.IsDrifting);

        Assert.Equal(survivingSteps + 1, steps);
    }

    [Fact]
    public void Leaving_the_ground_ends_a_drift_in_the_same_step()
    {
        var (car, hub) = DriftingCar();
        world.StepFixed(50);
        car.SetGrounded(false);
        // One step is enough to tell the cases apart: if the connect delay applied here, the drift
        // would still be running for nine more.
        world.StepFixed();

        Assert.False(hub.DriftDetector!.IsDrifting);
        Assert.True(hub.StreakScore > 0f);
    }

    [Fact]
    public void A_drift_interrupted_by_a_crash_is_dropped_unscored()
    {
        var (car, hub) = DriftingCar();
        world.StepFixed(50);
        Assert.True(hub.DriftDetector!.DriftScore > 0f);
        // Detection is off for a single step and then on again, which must be enough to discard
        // the drift. The 15 steps that follow outlast the delay of 10, so a drift that had
        // survived would have reached the streak by then.
        StuntManager.DetectDriftStatic = false;
        world.StepFixed();
        StuntManager.DetectDriftStatic = true;
        car.localVel = Vector3.Zero;
        world.StepFixed(15);

        Assert.Equal(0f, hub.StreakScore);
    }

    [Fact]
    public void A_drift_unlocks_its_achievement_only_between_500_and_505_metres()
    {
        var (_, hub) = DriftingCar(speed: 50f);
        var unlocks = new List<string>();
        StuntHooks.UnlockAchievement = unlocks.Add;
        world.StepFixed();
        // The first step has already started the drift, so this distance belongs to a running one.
        // At speed 50 each step adds 1 m, giving 497.5 up to 508.5. Only 500.5, 501.5, 502.5,
        // 503.5 and 504.5 lie in the window, and the hook is called on each of them: five calls.
        hub.DriftDetector!.driftDist = 496.5f;
        world.StepFixed(12);

        Assert.Equal(5, unlocks.Count(u => u == "DK"));
    }

    [Theory]
    [InlineData(ChallengeActionType.DoNoseGrind, true)]
    [InlineData(ChallengeActionType.DoGrind, false)]
    public void A_grind_reports_its_growing_distance_and_its_named_type(ChallengeActionType type, bool namedReports)
    {
        world.Tune(m => { m.detectGrind = true; m.grindScoreRate = 1f; });
        var (car, hub) = world.Car();
        car.grinding = true;
        car.grindType = type;
        car.speed = 10f;
        car.localVel = new Vector3(2, 0, 10);
        world.StepFixed(30);

        var grind = world.ReportsOf(ChallengeActionType.DoGrind).Select(r => r.amount).ToArray();
        Assert.Equal(30, grind.Length);
        // Several steps fall within the same whole metre, so amounts may repeat but must not drop;
        // comparing with the sorted copy checks just that.
        Assert.Equal(grind.OrderBy(a => a), grind);
        Assert.Equal(5, grind[^1]);
        // For plain DoGrind the filter leaves nothing, and the count of 30 above is what would
        // reveal a second report per step.
        Assert.Equal(namedReports ? grind : Array.Empty<int>(), world.Reports.Where(r => r.type == type && type != ChallengeActionType.DoGrind).Select(r => r.amount));
        Assert.True(hub.IsStunting);
        Assert.Contains(type == ChallengeActionType.DoGrind ? "GRIND" : "NOSE GRIND", hub.StuntString);

        car.grinding = false;
        car.grindType = ChallengeActionType.Unknown;
        world.StepFixed();

        // 60 is the sideways speed of 2 times 30 steps at a score rate of 1.
        Assert.Equal(2f * 30, hub.StreakScore, 2);
        var completed = world.Completions.Select(c => c.type).ToArray();
        // Order matters here: the general grind completes before the named one.
        Assert.Equal(namedReports ? new[] { ChallengeActionType.DoGrind, type } : new[] { ChallengeActionType.DoGrind }, completed);
    }

    /// <summary>
    /// Only a diagonal pair of indexes, 0 and 3 or 1 and 2, counts. Pairs 0 and 1 or 2 and 3 do
    /// not, nor does a diagonal with a third wheel down.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, false, false, true }, true)]
    [InlineData(new[] { false, true, true, false }, true)]
    [InlineData(new[] { true, true, false, false }, false)]
    [InlineData(new[] { false, false, true, true }, false)]
    [InlineData(new[] { true, false, true, true }, false)]
    public void Two_wheels_means_the_first_and_fourth_or_the_second_and_third(bool[] grounded, bool onTwoWheels)
    {
        world.Tune(m => { m.detectWheels = true; m.wheelScoreRate = 100f; });
        var (car, hub) = world.Car();
        car.wheels = grounded;
        world.StepFixed();

        Assert.Equal(onTwoWheels, hub.WheelsDetector!.OnTwoWheels);
        Assert.Equal(onTwoWheels, hub.IsStunting);
    }

    [Theory]
    [InlineData(0.25f, 0f)]
    [InlineData(1f, 100f)]
    public void Two_wheel_runs_keep_the_streak_alive_and_score_past_the_start_time(float seconds, float score)
    {
        world.Tune(m => { m.detectWheels = true; m.wheelScoreRate = 100f; });
        var (car, hub) = world.Car();
        car.wheels = new[] { true, false, false, true };
        // One second makes 50 steps. A quarter makes 12.5, which MathF.Round takes to the even 12.
        world.StepFixed((int)MathF.Round(seconds / StuntWorld.Step));
        // Asserted while the car is still on two wheels; the score reaches the streak only after
        // the landing step below.
        Assert.True(hub.IsStreaking);
        car.SetGrounded(true);
        world.StepFixed();

        Assert.Equal(score, hub.StreakScore);
    }

    [Fact]
    public void The_first_ride_on_two_wheels_writes_its_lines_without_garbage()
    {
        world.Tune(m => { m.detectWheels = true; m.wheelScoreRate = 100f; });
        var (car, hub) = world.Car();
        var wheels = hub.WheelsDetector!;
        car.SetGrounded(true);
        // A first call with all wheels down keeps one-time costs out of the measured span. For the
        // same reason the wheel array is created before the counter is read.
        wheels.DetectWheels();
        // The line's figure written once elsewhere: the framework's first formatting of a number is not the car's.
        Span<char> figure = stackalloc char[16];
        1.5f.TryFormat(figure, out _, "0.0", Platform.Hosting.DisplayCulture.Current);

        car.wheels = new[] { true, false, false, true };

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) wheels.DetectWheels();
        // Kept in a local and asserted later, so that the assertion's own work stays outside the
        // measurement.
        bool current = wheels.WheelCurrentLine.Length > 0;
        car.SetGrounded(true);
        wheels.DetectWheels();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(current);
        Assert.True(wheels.WheelStreakLine.Length > 0);
        Assert.Equal(0, made);
    }

    /// <summary>
    /// Time times rate, rounded: 2.5 gives 2, 3.5 gives 4 and 2.6 gives 3. Setting wheelTime
    /// directly avoids any error from summing steps.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f, 2f)]
    [InlineData(0.5f, 7f, 4f)]
    [InlineData(1.25f, 2f, 2f)]
    [InlineData(0.5f, 5.2f, 3f)]
    public void The_two_wheel_score_rounds_halves_to_even(float seconds, float rate, float score)
    {
        world.Tune(m => { m.detectWheels = true; m.wheelScoreRate = rate; });
        var (_, hub) = world.Car();
        hub.WheelsDetector!.wheelTime = seconds;

        Assert.Equal(score, hub.WheelsDetector.TwoWheelScore);
    }
}
