/*
 * Tests the air side of stunt detection: rotations counted by FlipDetector, jumps measured by
 * JumpDetector, and what the hub scores at landing. TuneAir sets the detection rules and is called
 * before a car is created. From there a test either uses CarInJump, which sets the jump flag by
 * hand, or moves the car through the real thresholds, often with a Flight script. Rotation tests
 * spin the car for one step so that a stunt entry exists, overwrite its progress with an exact
 * angle, then ground the car and step once to settle.
 */
using System.Numerics;
using Game.Stunts;
using Platform.Scenes;

namespace Game.Tests.Stunts;

/// <summary>Flips, spins and rolls counted in the air, and jumps scored by distance, rise and air time.</summary>
public sealed class StuntAirTests : IDisposable
{
    private readonly StuntWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The key is the name in lower case with hyphens, so BACK FLIP becomes back-flip. With a
    /// threshold of 360 and a rate of 1, one degree of rotation is worth one point before bonuses.
    /// </summary>
    private static Stunt Definition(ChallengeActionType type, Vector3 axis, string name, float boostAdd = 0f)
        => new() { name = name, localizationKey = name.ToLowerInvariant().Replace(' ', '-'), localizedBigAirAdjective = "HIGH", localizedFakieAdjective = "FAKIE",
            type = type, rotationAxis = axis, angleThreshold = 360, scoreRate = 1, boostAdd = boostAdd };

    /// <summary>
    /// With the default jumpRate of 0 the jump itself adds no points, so a streak holds the flip
    /// score alone. Front and back flips use opposite directions of the same axis; the left roll is
    /// the one stunt here that gives boost.
    /// </summary>
    private void TuneAir(float jumpRate = 0f)
    {
        world.Tune(m =>
        {
            m.detectFlips = m.detectJump = true;
            m.flipScoreRate = 1f;
            m.jumpScoreRate = jumpRate;
            m.bigAirMultiplier = m.fakieMultiplier = 0.5f;
            m.stunts = new[]
            {
                Definition(ChallengeActionType.DoFlipFront, Vector3.UnitX, "FRONT FLIP"),
                Definition(ChallengeActionType.DoFlipBack, -Vector3.UnitX, "BACK FLIP"),
                Definition(ChallengeActionType.DoRollLeft, Vector3.UnitZ, "LEFT ROLL", boostAdd: 0.1f),
                Definition(ChallengeActionType.DoSpinRight, Vector3.UnitY, "RIGHT SPIN"),
            };
        });
    }

    /// <summary>A car already in a counted jump: airborne, over its take-off point, with the jump flag set.</summary>
    private (FakeStuntCar car, StuntDetect hub) CarInJump()
    {
        // The car takes one step on the ground before it leaves it. Setting IsJumping directly
        // skips the distance, height and time thresholds, so rotations are measured from the next
        // step.
        var (car, hub) = world.Car();
        world.StepFixed();
        car.SetGrounded(false);
        hub.JumpDetector!.IsJumping = true;
        car.velocity = new Vector3(0, 0, 10);
        return (car, hub);
    }

    /// <summary>
    /// Gives the smallest step up in radians whose float product with 57.29578 is not below the
    /// wanted degrees. Plain division can land a hair under: 720 degrees might come back as 719.99
    /// and count as one rotation instead of two.
    /// </summary>
    private static float RadiansFor(float degrees)
    {
        float p = degrees / 57.29578f;
        while (p * 57.29578f < degrees) p = MathF.BitIncrement(p);
        return p;
    }

    // A scene's first frames run behind the loading screen while the runtime warms up; a car dropping onto its spawn
    // there must not start the player's first streak.
    [Fact]
    public void A_jump_flown_while_play_warms_up_behind_the_loader_scores_and_reports_nothing()
    {
        TuneAir(jumpRate: 10f);
        Platform.Hosting.PlayWarmUp.Enabled = true;
        // A clock frozen at 0 keeps the warm-up from running out, so it still holds after 80
        // steps.
        Platform.Hosting.PlayWarmUp.Clock = () => 0;
        Platform.Hosting.PlayWarmUp.Begin();
        var (car, hub) = world.Car();
        world.StepFixed();
        // Rising at 6 and falling at 9.81, the car is back down after about 1.2 seconds, so a
        // whole jump with its landing falls inside the warm-up.
        car.script = Flight(Vector3.Zero, new Vector3(0, 6, 12), _ => { });
        for (int i = 0; i < 80; i++) world.StepFixed();

        Assert.True(Platform.Hosting.PlayWarmUp.Holding);
        Assert.Equal(0f, hub.StreakScore + hub.TotalScore);
        Assert.Equal("", hub.StuntString);
        Assert.Empty(world.ReportsOf(ChallengeActionType.JumpDistance));
    }

    /// <summary>
    /// Only whole turns count: 719 degrees is one flip, 720 is two. Reports carry the running
    /// count, so two flips report 1 and then 2, while landing completes the stunt once and raises
    /// the multiplier by the full count.
    /// </summary>
    [Theory]
    [InlineData(719f, "BACK FLIP", 1, new[] { 1 })]
    [InlineData(720f, "BACK FLIPx2", 2, new[] { 1, 2 })]
    public void Whole_rotations_decide_the_count_shown_and_the_multiplier_rise(float degrees, string text, int multiplier, int[] reports)
    {
        TuneAir();
        var (car, hub) = CarInJump();
        car.Spin(-Vector3.UnitX, 1f);
        world.StepFixed();
        hub.FlipDetector!.currentStunts.Single().progress = RadiansFor(degrees);
        // Zero speed stops the progress from growing past the angle just set.
        car.Spin(Vector3.UnitX, 0f);
        world.StepFixed(2);

        Assert.Equal(text, hub.FlipDetector.flipCurrentStringBuilder.ToString());
        Assert.Equal(reports, world.ReportsOf(ChallengeActionType.DoFlipBack).Select(r => r.amount));

        car.SetGrounded(true);
        world.StepFixed();

        Assert.Equal(multiplier, hub.Multiplier);
        Assert.Single(world.Completions, c => c.type == ChallengeActionType.DoFlipBack);
        Assert.Empty(hub.DoneStunts);
    }

    /// <summary>
    /// At one point per degree, 400 degrees score 400, doubled to 800 by a clean landing.
    /// Stabilising is on for a single step in the air and off again before touchdown, so its use
    /// has to be remembered for the rest of the jump.
    /// </summary>
    [Theory]
    [InlineData(false, 2f, true)]
    [InlineData(true, 1f, false)]
    public void A_clean_landing_doubles_the_flip_score_unless_stabilising_was_used(bool stabilize, float factor, bool message)
    {
        TuneAir();
        var (car, hub) = CarInJump();
        car.Spin(-Vector3.UnitX, 1f);
        world.StepFixed();
        hub.FlipDetector!.currentStunts.Single().progress = RadiansFor(400f);
        car.Spin(Vector3.UnitX, 0f);
        car.stabilizing = stabilize;
        world.StepFixed();
        car.stabilizing = false;
        car.SetGrounded(true);
        world.StepFixed();

        // Repeats the float conversion so that the expected value carries the same rounding as the
        // measured one.
        float degrees = RadiansFor(400f) * 57.29578f;
        Assert.Equal(degrees * factor, hub.StreakScore, 2);
        Assert.Equal(message, world.Events.Any(e => e.StartsWith("message 0 CLEAN")));
    }

    /// <summary>
    /// The front flip at 730 degrees gives two turns and the back flip at 370 gives one, so the
    /// multiplier rises by 3. The roll at 180 is under a full turn and adds nothing to it.
    /// </summary>
    [Fact]
    public void Flips_in_both_directions_add_their_rotations_and_a_half_roll_adds_only_boost()
    {
        TuneAir();
        var (car, hub) = CarInJump();
        car.Spin(Vector3.UnitX, 1f);
        world.StepFixed();
        car.Spin(-Vector3.UnitX, 1f);
        world.StepFixed();
        car.Spin(Vector3.UnitZ, 1f);
        world.StepFixed();
        var stunts = hub.FlipDetector!.currentStunts;
        stunts.Single(s => s.type == ChallengeActionType.DoFlipFront).progress = RadiansFor(730f);
        stunts.Single(s => s.type == ChallengeActionType.DoFlipBack).progress = RadiansFor(370f);
        var roll = stunts.Single(s => s.type == ChallengeActionType.DoRollLeft);
        roll.progress = RadiansFor(180f);
        car.Spin(Vector3.UnitX, 0f);
        world.StepFixed(2);
        // Read after the steps in the air, so the difference is the boost given by the landing
        // alone.
        float boostBefore = car.boost;
        car.SetGrounded(true);
        world.StepFixed();

        Assert.Equal(3, hub.Multiplier);
        Assert.Equal(3, hub.FlipDetector.CurrentFlips);
        // Boost follows degrees, not whole turns: 180 × 0.1 × 0.01 is 0.18.
        Assert.Equal(roll.ProgressDegrees * 0.1f * 0.01f, car.boost - boostBefore, 4);
    }

    [Fact]
    public void A_flip_a_spin_and_a_roll_in_one_jump_unlock_complete_control()
    {
        TuneAir();
        var unlocked = new List<string>();
        StuntHooks.UnlockAchievement = unlocked.Add;
        var (car, hub) = CarInJump();
        // One step on each axis opens three entries: a front flip, a left roll and a right spin.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY })
        {
            car.Spin(axis, 1f);
            world.StepFixed();
        }
        foreach (var s in hub.FlipDetector!.currentStunts) s.progress = RadiansFor(361f);
        car.Spin(Vector3.UnitX, 0f);
        world.StepFixed();
        car.SetGrounded(true);
        world.StepFixed();

        Assert.Equal(new[] { "CompleteControl" }, unlocked);
    }

    /// <summary>
    /// The car is placed at a fixed offset from take-off and held there. A rise of 1.0 is too
    /// little even at distance 3, while 1.5 is enough; the last two rows show that the time limit
    /// is passed on the sixth step and not the fifth.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1.5f, 40, false)]
    [InlineData(0f, 1.5f, 1.5f, 40, true)]
    [InlineData(0f, 1.0f, 3f, 40, false)]
    [InlineData(3f, 0.5f, 0f, 40, false)]
    [InlineData(0f, 1.5f, 1.5f, 5, false)]
    [InlineData(0f, 1.5f, 1.5f, 6, true)]
    public void A_flight_counts_only_past_the_distance_height_and_time_thresholds(float x, float y, float z, int steps, bool counts)
    {
        TuneAir();
        var (car, hub) = world.Car();
        world.StepFixed();
        car.SetGrounded(false);
        car.transform.position = new Vector3(x, y, z);
        world.StepFixed(steps);

        Assert.Equal(counts, hub.JumpDetector!.IsJumping);
    }

    [Fact]
    public void A_rotation_is_measured_only_from_the_step_the_jump_counts()
    {
        TuneAir();
        var (car, hub) = world.Car();
        world.StepFixed();
        car.SetGrounded(false);
        car.transform.position = new Vector3(0, 1.5f, 1.5f);
        car.Spin(-Vector3.UnitX, 10f);
        world.StepFixed(10);

        var stunt = hub.FlipDetector!.currentStunts.Single();
        // The jump starts to count on the sixth step, so of ten steps at speed 10 the last five
        // are measured.
        Assert.Equal(5 * 10f * StuntWorld.Step, stunt.progress, 4);
    }

    /// <summary>A ballistic flight from the take-off point, grounded again once it falls back below it.</summary>
    private static Action<FakeStuntCar> Flight(Vector3 start, Vector3 v, Action<FakeStuntCar>? atLanding = null)
    {
        // Time is kept in the closure and grows with each call, so one returned script serves one
        // flight.
        float t = 0f;
        return car =>
        {
            t += StuntWorld.Step;
            var p = start + v * t + 0.5f * new Vector3(0, -9.81f, 0) * t * t;
            // After landing the car is held at the starting height but keeps moving along x and z,
            // since t goes on growing.
            if (p.Y < start.Y)
            {
                // Wheel 0 is still up only on the first call below the start, so atLanding runs
                // once, before the car is grounded and while the jump detector still holds its
                // last airborne values.
                if (car.wheels[0] == false) atLanding?.Invoke(car);
                car.SetGrounded(true);
                car.transform.position = new Vector3(p.X, start.Y, p.Z);
                return;
            }
            car.SetGrounded(false);
            car.transform.position = p;
            car.velocity = v + new Vector3(0, -9.81f, 0) * t;
        };
    }

    [Fact]
    public void A_landed_jump_scores_distance_plus_air_time_plus_rise_and_sets_the_time_bonus_limit()
    {
        TuneAir(jumpRate: 10f);
        var (car, hub) = world.Car();
        world.StepFixed();
        var jump = hub.JumpDetector!;
        float dist = 0, time = 0, height = 0;
        car.script = Flight(Vector3.Zero, new Vector3(0, 6, 12), _ => (dist, time, height) = (jump.jumpDist, jump.jumpTime, jump.jumpHeight));
        bool sawJumpWord = false;
        for (int i = 0; i < 80; i++)
        {
            world.StepFixed();
            sawJumpWord |= hub.StuntString.Contains("JUMP");
        }

        Assert.True(dist > 14f && time > 1.1f && height > 1.7f, $"{dist} {time} {height}");
        // The points may already have been banked by the last step, so streak and total are added
        // together; with no multiplier gained, banking does not scale them.
        Assert.Equal((dist + time + height) * 10f, hub.StreakScore + hub.TotalScore, 2);
        Assert.True(hub.LimitTimeIncrementByJumpDuration);
        Assert.Equal(time, hub.LastJumpDuration);
        Assert.True(sawJumpWord);
        // The last metres of the descent lie within the height threshold of the take-off point, so they report nothing.
        Assert.InRange(world.ReportsOf(ChallengeActionType.JumpDistance).Last().amount, 10, (int)dist);
        Assert.Equal((int)height, world.ReportsOf(ChallengeActionType.JumpHeight).Last().amount);
        Assert.Contains(world.Completions, c => c.type == ChallengeActionType.JumpDistance);
    }

    /// <summary>
    /// The height limit for HIGH lies between 9.5 and 10.5, and a negative speed percentage at
    /// take-off makes the stunt FAKIE. The last row has neither and keeps the plain name.
    /// </summary>
    [Theory]
    [InlineData(10.5f, 0.5f, "HIGH BACK FLIP")]
    [InlineData(9.5f, -0.5f, "FAKIE BACK FLIP")]
    [InlineData(9.5f, 0.5f, "BACK FLIP")]
    public void Take_off_height_and_direction_make_high_and_fakie_stunts(float takeOffHeight, float speedPercentage, string name)
    {
        TuneAir();
        var (car, hub) = world.Car();
        // Placed before the first step, so the car is already at this height when it takes off.
        car.transform.position = new Vector3(0, takeOffHeight, 0);
        world.StepFixed();
        car.speedPercentage = speedPercentage;
        car.Spin(-Vector3.UnitX, 5f);
        car.script = Flight(new Vector3(0, takeOffHeight, 0), new Vector3(0, 6, 12));
        world.StepFixed(20);

        Assert.Equal(name, hub.FlipDetector!.currentStunts.Single().name);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 10f, 10f)]
    public void The_flight_prediction_stays_finite_for_any_speed(float vx, float vy, float vz)
    {
        TuneAir();
        var (_, hub) = world.Car();
        var jump = hub.JumpDetector!;

        jump.UpdateTrajectory(new Vector3(0, 1, 0), new Vector3(vx, vy, vz), new Vector3(0, -9.81f, 0));

        Assert.All(jump.jumpPath, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
        Assert.True(float.IsFinite(jump.highPoint.Y));
        // From height 1 with an upward speed of 10, the peak is 1 + 100 / 19.62, about 6.1.
        if (vy > 0) Assert.InRange(jump.highPoint.Y, 5.8f, 6.2f);
    }

    [Fact]
    public void In_one_step_drift_grind_jump_and_flips_settle_in_that_order()
    {
        TuneAir();
        StuntManager.DetectDriftStatic = StuntManager.DetectGrindStatic = StuntManager.DetectWheelsStatic = true;
        var (car, hub) = CarInJump();
        // Fast enough to pass a full turn within a single step; the spin is then stopped so that
        // landing settles exactly one flip.
        car.Spin(-Vector3.UnitX, 400f);
        world.StepFixed();
        car.Spin(-Vector3.UnitX, 0f);
        // Seeds a drift and a grind that are waiting to settle, so the landing step has all four
        // kinds to finish.
        hub.DriftDetector!.endDriftTime = 1f;
        hub.DriftDetector.driftDist = 10f;
        hub.GrindDetector!.grindDist = 3f;
        // Drops what the airborne step completed, leaving the order within the landing step to
        // compare.
        world.Completions.Clear();
        car.SetGrounded(true);
        world.StepFixed();

        Assert.Equal(new[]
        {
            ChallengeActionType.DoDrift, ChallengeActionType.DoGrind, ChallengeActionType.JumpHeight,
            ChallengeActionType.JumpDistance, ChallengeActionType.GetMultiplier, ChallengeActionType.DoFlipBack, ChallengeActionType.DoFlipAny,
        }, world.Completions.Select(c => c.type));
        Assert.Equal(1, hub.Multiplier);
    }
}
