/*
 * Tests StuntDetect, the hub that turns stunting into a streak, banks it after a cooldown or loses
 * it in a crash. Most streak tests use StartStreak, which boosts for one step, plants a score and
 * lets the cooldown begin; stepping 210 times then carries the streak past its four seconds.
 * World.Events, Reports, Completions and Sounds record what the hub raises, and their order is
 * often part of the check. Others call ObstacleHit, EndStreak or IncreaseMultiplier directly, or
 * measure that repeated hits allocate nothing.
 */
using Game.Core;
using Game.Stunts;
using Game.Vehicle;
using Platform.Scenes;

namespace Game.Tests.Stunts;

public sealed class StuntDetectTests : IDisposable
{
    private readonly StuntWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>Boosts for one step so a streak starts, gives it a score, and stops stunting.</summary>
    private static void StartStreak(StuntWorld world, FakeStuntCar car, StuntDetect hub, float score)
    {
        car.boosting = true;
        world.StepFixed();
        // The score is planted after the boosting step has opened the streak, and the step that
        // follows without boost starts the cooldown.
        hub.StreakScore = score;
        car.boosting = false;
        world.StepFixed();
    }

    /// <summary>
    /// Rounding comes before multiplying: 99.2 becomes 100 and then 300, where the other order
    /// would give 298. A multiplier of 0 banks the score once instead of wiping it out.
    /// </summary>
    [Theory]
    [InlineData(99.2f, 3, 300f)]
    [InlineData(99.2f, 1, 100f)]
    [InlineData(99.2f, 0, 100f)]
    [InlineData(100f, 2, 200f)]
    public void A_streak_banks_its_score_rounded_up_times_the_multiplier(float streak, int multiplier, float banked)
    {
        var (car, hub) = world.Car();
        StartStreak(world, car, hub, streak);
        hub.Multiplier = multiplier;

        world.StepFixed(210);

        Assert.Equal(banked, hub.TotalScore);
        Assert.Equal(banked, Score.TotalScore);
        Assert.Equal((0, 0f), (hub.Multiplier, hub.StreakScore));
        Assert.Equal(new[] { ((int)banked, (int)banked) }, world.ReportsOf(ChallengeActionType.GetScore));
        // Comparing the whole list also proves that the bank sound is played once.
        Assert.Equal(new[] { "World/ComboBanked" }, world.Sounds);
    }

    [Fact]
    public void A_streak_is_banked_in_the_first_step_more_than_four_seconds_after_stunting_stopped()
    {
        var (car, hub) = world.Car();
        StartStreak(world, car, hub, 50);
        // Taken right after the step in which boosting stopped, so it marks the start of the
        // cooldown.
        float stoppedAt = Time.fixedTime;

        world.Host.StepUntil(() => hub.TotalScore > 0f);

        // Four seconds exactly is not enough; the bank comes one step later.
        Assert.Equal(stoppedAt + 4f + StuntWorld.Step, Time.fixedTime, 3);
    }

    [Fact]
    public void A_stunt_starting_inside_the_cooldown_keeps_the_streak_alive()
    {
        var (car, hub) = world.Car();
        StartStreak(world, car, hub, 50);

        // 194 steps stay just inside the cooldown. The new boost restarts it, so the next 150
        // steps go well past the first deadline without banking, and another 60 pass the second.
        world.StepFixed(194);
        car.boosting = true;
        world.StepFixed();
        car.boosting = false;
        world.StepFixed(150);

        Assert.Equal(0f, hub.TotalScore);
        Assert.True(hub.IsStreaking);
        world.StepFixed(60);
        Assert.Equal(50f, hub.TotalScore);
    }

    /// <summary>
    /// The stunting False event comes after the four pulses, when the cooldown has run out, and not
    /// when boosting stops. The combo event precedes the reset, so listeners hear of the bank
    /// first.
    /// </summary>
    [Fact]
    public void With_a_score_the_cooldown_pulses_4_3_2_1_once_each_and_the_bank_follows_in_order()
    {
        var (car, hub) = world.Car();
        StartStreak(world, car, hub, 10);
        world.StepFixed(210);

        Assert.Equal(new[]
        {
            "stunting 0 True", "pulse 0 4", "pulse 0 3", "pulse 0 2", "pulse 0 1",
            "stunting 0 False", "combo ended 0 True", "reset 0 EndOfStreak",
        }, world.Events);
        Assert.Equal(ChallengeActionType.GetScore, world.Completions.Single().type);
    }

    /// <summary>
    /// A streak worth 0 ends with the same cooldown, but with no pulses, no combo event and no
    /// sound.
    /// </summary>
    [Fact]
    public void Without_a_score_no_pulse_is_raised_and_the_streak_ends_without_banking()
    {
        var (car, hub) = world.Car();
        StartStreak(world, car, hub, 0);
        world.StepFixed(210);

        Assert.Equal(new[] { "stunting 0 True", "stunting 0 False", "reset 0 EndOfStreak" }, world.Events);
        Assert.Empty(world.Sounds);
        Assert.False(hub.IsStreaking);
    }

    [Fact]
    public void A_crash_loses_the_running_streak_once()
    {
        var (car, hub) = world.Car();
        // The wreck is a career figure, so a book has to be running to count it.
        world.Book();
        StartStreak(world, car, hub, 500);
        hub.Multiplier = 4;

        car.crashing = true;
        // The car stays crashing for thirty steps, yet the loss, its report and its sound must
        // each come once.
        world.StepFixed(30);

        Assert.Equal(new[] { "World/ComboLost" }, world.Sounds);
        Assert.Single(world.ReportsOf(ChallengeActionType.GetQuolt));
        Assert.Equal(1f, StuntWorld.Career(CareerStats.TotalWrecks));
        Assert.Equal(1, world.Events.Count(e => e == "combo ended 0 False"));
        Assert.Equal(new[] { "quolt 0", "reset 0 Quolt" }, world.Events.Where(e => e.StartsWith("quolt") || e.Contains("Quolt")));
        Assert.Equal((0f, 0f, 0), (hub.TotalScore, hub.StreakScore, hub.Multiplier));
        // Stays set while the crash lasts, which marks the streak as already dropped.
        Assert.True(hub.HasReset);
    }

    [Fact]
    public void A_crash_on_four_wheels_while_the_car_keeps_boosting_counts_one_wreck()
    {
        var (car, hub) = world.Car();
        world.Book();
        StartStreak(world, car, hub, 500);

        // Knocked by another car: all four wheels stay down and the boost keeps burning.
        car.boosting = true;
        // Four grounded wheels and a burning boost would otherwise look like a recovered car
        // starting a new streak, and each step of the crash could count as another wreck.
        car.crashing = true;
        world.StepFixed(30);

        Assert.Equal(new[] { "World/ComboLost" }, world.Sounds);
        Assert.Single(world.ReportsOf(ChallengeActionType.GetQuolt));
        Assert.Equal(1f, StuntWorld.Career(CareerStats.TotalWrecks));
        Assert.Equal(1, world.Events.Count(e => e == "combo ended 0 False"));

        car.crashing = false;
        world.StepFixed();
        // One step with the crash over and four wheels down is enough to clear the reset.
        Assert.False(hub.HasReset);
    }

    /// <summary>
    /// HasReset clears only once the car is on its wheels again. In between the car is airborne, so
    /// even a boost and a fresh score of 80 do not make the second crash count.
    /// </summary>
    [Fact]
    public void A_second_crash_before_the_car_stands_on_four_wheels_again_counts_no_wreck()
    {
        var (car, hub) = world.Car();
        world.Book();
        StartStreak(world, car, hub, 500);
        car.crashing = true;
        world.StepFixed();
        car.crashing = false;
        car.SetGrounded(false);
        world.StepFixed();

        car.boosting = true;
        world.StepFixed();
        hub.StreakScore = 80;
        car.crashing = true;
        world.StepFixed();

        Assert.Equal(1f, StuntWorld.Career(CareerStats.TotalWrecks));
        Assert.Single(world.Sounds);

        car.crashing = false;
        car.SetGrounded(true);
        world.StepFixed();
        Assert.False(hub.HasReset);
    }

    [Fact]
    public void A_respawn_drops_the_streak_silently_and_leaves_the_car_reset()
    {
        var (car, hub) = world.Car();
        StartStreak(world, car, hub, 500);
        int eventsBefore = world.Events.Count;

        // Unlike a crash, this ends the streak at once, without stepping, and raises neither a
        // combo event nor a reset event.
        hub.EndStreak(false, false);

        Assert.Equal(new[] { "stunting 0 False" }, world.Events.Skip(eventsBefore));
        Assert.Empty(world.Sounds);
        Assert.True(hub.HasReset);
        Assert.Equal(0f, hub.TotalScore);
    }

    /// <summary>
    /// Going from 9 by 3 with a cap of 10 stops at 10, yet the event and report still say 3. At or
    /// above the cap nothing is raised, and a value already over it, such as 12, is not pulled
    /// down.
    /// </summary>
    [Theory]
    [InlineData(9, 3, 10, 10, true)]
    [InlineData(0, 1, 10, 1, true)]
    [InlineData(10, 1, 10, 10, false)]
    [InlineData(12, 2, 10, 12, false)]
    public void The_multiplier_rises_to_its_cap_and_reports_the_increment_asked_for(int start, int increment, int cap, int after, bool raised)
    {
        GlobalControl.maxMultiplierStatic = cap;
        var (_, hub) = world.Car();
        hub.Multiplier = start;

        hub.IncreaseMultiplier(increment);

        Assert.Equal(after, hub.Multiplier);
        Assert.Equal(raised ? new[] { $"multiplier 0 +{increment} = {after}" } : Array.Empty<string>(), world.Events);
        Assert.Equal(raised ? new[] { (increment, increment) } : Array.Empty<(int, int)>(), world.ReportsOf(ChallengeActionType.GetMultiplier));
    }

    [Fact]
    public void With_detection_off_the_hub_does_nothing()
    {
        var (car, hub) = world.Car();
        hub.DetectStunts = false;
        // The switch also blocks direct calls, not just detection during the steps.
        hub.IncreaseMultiplier(2);
        car.boosting = true;
        world.StepFixed(10);

        Assert.Equal(0, hub.Multiplier);
        Assert.Empty(world.Events);
    }

    [Fact]
    public void An_obstacle_hit_while_drifting_scores_speed_times_two_and_keeps_the_car_stunting_for_a_second()
    {
        var (car, hub) = world.Car();
        car.speed = 12.2f;
        hub.DriftDetector!.IsDrifting = true;

        hub.ObstacleHit("cone", ChallengeActionType.HitCone, 10, true);

        // The speed of 12.2 is rounded up to 13, multiplied by the 10 points and doubled for
        // drifting: 260.
        Assert.Equal(260f, hub.StreakScore);
        Assert.Single(world.ReportsOf(ChallengeActionType.HitCone));
        // The hit alone keeps the car stunting: it still is after 49 steps and no longer after 51.
        world.StepFixed(49);
        Assert.True(hub.IsStunting);
        world.StepFixed(2);
        Assert.False(hub.IsStunting);
    }

    [Fact]
    public void Hits_of_the_same_obstacle_share_one_entry_with_their_count()
    {
        var (_, hub) = world.Car();
        for (int i = 0; i < 3; i++) hub.ObstacleHit("ring", ChallengeActionType.EnterRing, 10, false);
        hub.ObstacleHit("gate", ChallengeActionType.EnterGate, 10, false);

        // Entries keep the order of their first hit. With the last argument false the hits are
        // worth a flat 10, so four of them make 40.
        Assert.Equal(new[] { ("ring", 3), ("gate", 1) }, hub.ObstaclesHit.Select(o => (o.subject, o.amountHit)));
        Assert.Equal(40f, hub.StreakScore);
    }

    [Fact]
    public void An_obstacle_hit_shows_its_words_in_the_live_line_and_hits_after_the_first_make_no_garbage()
    {
        var (car, hub) = world.Car();
        hub.ObstacleHit("ring", ChallengeActionType.EnterRing, 10, false);
        hub.DriftDetector!.IsDrifting = true;
        hub.ObstacleHit("gate", ChallengeActionType.EnterGate, 10, false);
        // The live line is put together during a step, so the words show up only after one.
        world.StepFixed();
        // The obstacle's own word is inserted into the through text; the drift word follows
        // because the gate was hit while drifting.
        string through = StuntTexts.Format("adjective-through", StuntTexts.Get("obstacle-gate"));
        Assert.EndsWith(through + " " + StuntTexts.Get("adjective-drift") + "! ", hub.StuntString);

        // Room for what this test's world records of each hit, so only the game's own bytes count.
        world.Reports.EnsureCapacity(world.Reports.Count + 32);
        world.Completions.EnsureCapacity(world.Completions.Count + 32);
        // Counts bytes allocated by this thread. Both obstacles were hit before this point, so
        // their entries exist and the loop only raises counts: 1 + 5 gives 6 each.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            hub.ObstacleHit("ring", ChallengeActionType.EnterRing, 10, false);
            hub.ObstacleHit("gate", ChallengeActionType.EnterGate, 10, false);
        }
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, made);
        Assert.Equal(new[] { ("ring", 6), ("gate", 6) }, hub.ObstaclesHit.Select(o => (o.subject, o.amountHit)));
    }

    [Fact]
    public void A_later_streaks_first_hits_of_obstacles_readied_ahead_make_no_garbage_and_count_afresh()
    {
        var (_, hub) = world.Car();
        world.StepFixed();
        // Readies an obstacle that has not been hit yet; ring and gate are readied by being hit in
        // the streak that ends below.
        StuntDetect.ReadyObstacle("crate");
        for (int i = 0; i < 3; i++) hub.ObstacleHit("ring", ChallengeActionType.EnterRing, 10, false);
        hub.ObstacleHit("gate", ChallengeActionType.EnterGate, 10, false);
        hub.EndStreak(true, false);

        world.Reports.EnsureCapacity(world.Reports.Count + 32);
        world.Completions.EnsureCapacity(world.Completions.Count + 32);
        long before = GC.GetAllocatedBytesForCurrentThread();
        hub.ObstacleHit("crate", ChallengeActionType.EnterRing, 10, false);
        hub.ObstacleHit("ring", ChallengeActionType.EnterRing, 10, false);
        hub.ObstacleHit("gate", ChallengeActionType.EnterGate, 10, false);
        hub.ObstacleHit("crate", ChallengeActionType.EnterRing, 10, false);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, made);
        // The earlier three ring hits are gone from the count, and the order follows this streak's
        // first hits, with crate leading.
        Assert.Equal(new[] { ("crate", 2), ("ring", 1), ("gate", 1) }, hub.ObstaclesHit.Select(o => (o.subject, o.amountHit)));
    }

    [Fact]
    public void The_live_text_shows_the_running_score_and_the_words_unless_switched_off()
    {
        world.Tune(m => { m.detectDrift = true; m.driftScoreRate = 1f; m.driftConnectDelay = 10; });
        var (car, hub) = world.Car();
        // Sideways motion of 8 against 10 forward makes the car drift; the speed of 12.8 is the
        // length of that vector.
        car.localVel = new System.Numerics.Vector3(8, 0, 10);
        car.speed = 12.8f;
        world.StepFixed(30);

        Assert.StartsWith(NumberFormat.ScoreToString(MathF.Ceiling(hub.RunningScore())) + "\n DRIFT", hub.StuntString);

        hub.ShowScore = false;
        // The text is rebuilt in the step, so switching the score off shows after the next one.
        world.StepFixed();
        Assert.Equal(" DRIFT", hub.StuntString);
    }

    /// <summary>
    /// A streak of 0 gives empty text. Multipliers 0 and 1 both leave the score unscaled and show
    /// no suffix; 3 adds x3 after the unmultiplied score.
    /// </summary>
    [Fact]
    public void Formatted_streak_score_shows_the_multiplier_from_two()
    {
        var (_, hub) = world.Car();
        Assert.Equal("", hub.FormattedStreakScore());
        hub.StreakScore = 1500;
        hub.Multiplier = 1;
        Assert.Equal(NumberFormat.ScoreToString(1500), hub.FormattedStreakScore());
        hub.Multiplier = 3;
        Assert.Equal(NumberFormat.ScoreToString(1500) + " x3", hub.FormattedStreakScore());
        hub.Multiplier = 0;
        Assert.Equal(NumberFormat.ScoreToString(1500), hub.FormattedStreakScore());
    }

    /// <summary>
    /// The first value on each side counts: landing 0.7 minus take-off 0.2 gives 0.5. Using the
    /// later take-off with the first landing would give 0.2.
    /// </summary>
    [Fact]
    public void Take_off_and_landing_orientation_difference_is_kept()
    {
        var (_, hub) = world.Car();
        hub.RegisterRotation(true, 0.2f);
        hub.RegisterRotation(true, 0.5f);
        hub.RegisterRotation(false, 0.7f);
        hub.RegisterRotation(false, 0.1f);

        Assert.Equal(0.5f, hub.EndRotate, 5);
    }
}
