/*
 * Tests grinding from the bottom up: the measured path, the naming of tricks from a pose, and then
 * whole grinds by a car on a rail. Setup builds a world with one rail and one car just above it,
 * and its Start begins a grind by hand, without the car having to land on the rail. The grind then
 * advances only as the test steps the world, and ends by itself or through StopGrind. Several
 * tests follow the ignored collision between car and rail, which outlasts the grind by a short
 * delay.
 */
using System.Numerics;
using Game.Stunts;
using Game.Tests.Vehicle;
using Game.Vehicle;
using Game.World;
using Platform.Physics;
using Platform.Scenes;
using static Game.World.GrindMovement;

namespace Game.Tests.World;

public sealed class RailTests
{
    private static readonly Vector3 Up = Vector3.UnitY;

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 5f, 0f)]
    [InlineData(0.5f, 10f, 0f)]
    [InlineData(0.75f, 10f, 5f)]
    [InlineData(1f, 10f, 10f)]
    [InlineData(1.5f, 10f, 10f)]
    public void A_path_is_measured_by_length_along_its_corner(float t, float x, float z)
    {
        // Two legs of 10 m make 20 m, with the corner at 0.5. A fraction of 0.75 is 15 m, so 5 m
        // up the second leg at (10, 0, 5); 1.5 is held to the end point.
        var path = new LinearPath(new[] { Vector3.Zero, new Vector3(10, 0, 0), new Vector3(10, 0, 10) });
        Assert.Equal(20f, path.GetTotalDistance(), 4);
        var p = path.GetPointOnPath(t);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(z, p.Z, 3);
        // And back: the fraction of that point.
        Assert.Equal(Math.Clamp(t, 0f, 1f), path.GetPercentageOnPath(p), 3);
    }

    [Fact]
    public void Direction_points_back_toward_the_first_point_and_an_empty_path_answers_zero()
    {
        var path = new LinearPath(new[] { Vector3.Zero, new Vector3(10, 0, 0), new Vector3(10, 0, 10) });
        // The answer is the whole segment from its end to its start, not a unit vector, hence the
        // length of 10.
        Assert.Equal(new Vector3(-10, 0, 0), path.Direction(0.2f));
        Assert.Equal(new Vector3(0, 0, -10), path.Direction(0.8f));
        Assert.Equal(0f, path.GetPercentageOnPath(new Vector3(-5, 0, 0)));
        Assert.Equal(Vector3.Zero, new LinearPath(Array.Empty<Vector3>()).GetPointOnPath(0.5f));
        // Queries going back and forth find the right segment from wherever the last one left off.
        Assert.Equal(new Vector3(10, 0, 8), path.GetPointOnPath(0.9f));
        // From 18 m along, the query jumps back to 2 m on the first leg, then on to 12 m, 2 m past
        // the corner.
        Assert.Equal(new Vector3(2, 0, 0), path.GetPointOnPath(0.1f));
        Assert.Equal(new Vector3(10, 0, 2), path.GetPointOnPath(0.6f));
    }

    /// <summary>
    /// Each row holds a label, the car's forward, its up and the expected trick. Nose steeply down
    /// is about 84 degrees and gives the same trick with either up, so there the pitch decides
    /// before the roll. Nose up a little is about 37 degrees, and a quarter turned is 45 degrees of
    /// yaw.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, ChallengeActionType> Poses => new()
    {
        { "upright, nose along", Vector3.UnitZ, Up, ChallengeActionType.Do5050Grind },
        { "upside down", Vector3.UnitZ, -Up, ChallengeActionType.DoDarkSlide },
        { "on its side", Vector3.UnitZ, Vector3.UnitX, ChallengeActionType.DoPrimoSlide },
        { "nose steeply down", Vector3.Normalize(new Vector3(0, -1, 0.1f)), Vector3.UnitZ, ChallengeActionType.DoNoseBluntSlide },
        { "nose steeply down, upside down", Vector3.Normalize(new Vector3(0, -1, 0.1f)), -Vector3.UnitZ, ChallengeActionType.DoNoseBluntSlide },
        { "nose up a little", Vector3.Normalize(new Vector3(0, 0.6f, 0.8f)), Vector3.Normalize(new Vector3(0, 0.8f, -0.6f)), ChallengeActionType.Do50Grind },
        { "across the rail", Vector3.UnitX, Up, ChallengeActionType.DoBoardSlide },
        { "backwards", -Vector3.UnitZ, Up, ChallengeActionType.DoSwitch5050Grind },
        { "a quarter turned", Vector3.Normalize(new Vector3(1, 0, 1)), Up, ChallengeActionType.DoSmithGrind },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_trick_is_named_from_the_pose_on_the_rail(string pose, Vector3 forward, Vector3 up, ChallengeActionType expected)
    {
        // Travel along +z on a level rail: the up-across is world up.
        Assert.True(expected == Classify(Vector3.UnitZ, Up, forward, up), pose);
    }

    // A grind started by hand on a 20 m rail under a test car standing on the ground.
    private sealed class Setup : IDisposable
    {
        public readonly VehicleWorld World = new();
        public readonly VehicleParent Car;
        public readonly GrindMovement Grind;
        public readonly Rail Rail;

        /// <summary>
        /// The fraction places the car along the rail: 0.02 gives z = -9.6 and 0.98 gives z = 9.6,
        /// each 0.05 above the rail's line.
        /// </summary>
        public Setup(float startFraction = 0.02f)
        {
            World.Stunts.Initialize();
            // High enough that the wheels hang clear of the ground while the car rides it.
            Rail = RailFixture.Build("Rail", 0.2f, new Vector3(0, 1.2f, -10f), new Vector3(0, 1.2f, 10f));
            Car = World.Car(new Vector3(0, 1.25f, -10f + 20f * startFraction));
            Grind = Car.GetComponent<GrindMovement>()!;
            World.Steps(1);
        }

        /// <summary>
        /// Both values are set before StartGrind, which takes the place on the rail and the speed
        /// from them. The last step is in metres per physics step and becomes a fraction of the
        /// rail's length: 0.2 on 20 m is 0.01.
        /// </summary>
        public void Start(float fraction, Vector3 lastStep)
        {
            Grind.currentPercentageOnRail = fraction;
            Car.VelocityForGrindMovement = lastStep;
            Grind.StartGrind(Rail);
        }

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(0.02f, 1f, 0.99f)]
    [InlineData(0.98f, -1f, 0.01f)]
    public void At_10_metres_a_second_a_car_crosses_a_20_metre_rail_in_about_two_seconds_and_lets_go_at_the_far_end(float start, float sign, float end)
    {
        using var s = new Setup(start);
        int multiplier = s.Car.StuntDetect!.Multiplier;
        s.Start(start, new Vector3(0, 0, 0.2f * sign));

        Assert.True(s.Grind.Grinding);
        Assert.Equal(0.01f * sign, s.Grind.grindVelocity, 4);
        Assert.Equal(multiplier + 1, s.Car.StuntDetect.Multiplier);
        // The car's nose points along +z in both cases, so travelling toward -z is riding
        // backwards and gets the switch name.
        Assert.Equal(sign > 0 ? ChallengeActionType.Do5050Grind : ChallengeActionType.DoSwitch5050Grind, s.Grind.GrindType);
        int steps = 0;
        while (s.Grind.Grinding && steps < 400) { s.World.Steps(1); steps++; }
        // From 0.02 to 0.99 at 0.01 a step takes about 97 steps, just under two seconds at 50
        // steps a second.
        Assert.InRange(steps, 94, 98);
        Assert.InRange(s.Grind.currentPercentageOnRail, sign > 0 ? end : 0f, sign > 0 ? 1f : end);
        // The type stays after the grind ends.
        Assert.NotEqual(ChallengeActionType.Unknown, s.Grind.GrindType);
    }

    [Fact]
    public void A_car_beside_the_rail_is_out_of_balance_and_one_above_it_in_balance()
    {
        using var s = new Setup();
        Assert.True(s.Grind.InBalance(0.5f, s.Rail));
        // Lying against its flank: its roof is well out to the side of the rail.
        s.Car.transform.SetPositionAndRotation(new Vector3(1.2f, 1.2f, 0f), VectorMath.Euler(0, 0, -80f));
        Assert.False(s.Grind.InBalance(0.5f, s.Rail));
        // InBalance also leaves the angle it measured in currentLeanAngle; the roll of 80 degrees
        // has to show up there.
        Assert.True(MathF.Abs(s.Grind.currentLeanAngle) > 70f);
    }

    [Fact]
    public void A_wrecked_car_lets_go_and_the_rail_is_solid_to_it_again_after_three_quarters_of_a_second()
    {
        using var s = new Setup();
        s.Start(0.3f, new Vector3(0, 0, 0.1f));
        // One solid collider of the car and the rail's first one stand in for all the pairs that
        // are ignored during a grind.
        var mine = s.Car.GetComponentsInChildren<Collider>().First(c => !c.isTrigger);
        var theirs = s.Rail.myColliders[0];
        Assert.True(Physics.GetIgnoreCollision(mine, theirs));

        s.Car.StuntDetect!.HasReset = true;
        s.World.Steps(1);
        Assert.False(s.Grind.Grinding);
        Assert.Null(s.Grind.currentRail);
        // The two waits fall on either side of the three quarters of a second: still ignored after
        // about 0.5 s, solid again after about 0.9 s.
        s.World.Seconds(0.5f);
        Assert.True(Physics.GetIgnoreCollision(mine, theirs));
        s.World.Seconds(0.4f);
        Assert.False(Physics.GetIgnoreCollision(mine, theirs));
    }

    [Fact]
    public void A_grind_taken_up_and_let_go_again_makes_no_garbage()
    {
        using var s = new Setup();
        var mine = s.Car.GetComponentsInChildren<Collider>().First(c => !c.isTrigger);
        void Grind()
        {
            // z = -4 is 6 m along the rail, which matches the fraction of 0.3 given to Start.
            s.Car.transform.position = new Vector3(0, 1.25f, -4f);
            s.Car.rb.velocity = Vector3.Zero;
            s.World.Steps(1);
            s.Start(0.3f, new Vector3(0, 0, 0.1f));
            s.World.Steps(10);
            Assert.True(s.Grind.Grinding);
            s.Grind.StopGrind(Vector3.Zero);
            // Longer than the delay before the rail turns solid, so no wait from this round is
            // left running in the next.
            s.World.Seconds(1f);
            Assert.False(Physics.GetIgnoreCollision(mine, s.Rail.myColliders[0]));
        }
        // Two unmeasured rounds pay for whatever is made once; only the third is counted.
        Grind();
        Grind();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Grind();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_cars_first_grind_makes_no_garbage()
    {
        using var world = new VehicleWorld();
        world.Stunts.Initialize();
        var rails = new[]
        {
            RailFixture.Build("Rail A", 0.2f, new Vector3(0, 1.2f, -10f), new Vector3(0, 1.2f, 10f)),
            RailFixture.Build("Rail B", 0.2f, new Vector3(30, 1.2f, -10f), new Vector3(30, 1.2f, 10f)),
        };
        // Each car waits beside its rail; the grind is started by hand once it stands over it.
        long Grind(VehicleParent car, Rail rail)
        {
            var grind = car.GetComponent<GrindMovement>()!;
            car.transform.position = rail.PointOnRail(0.3f) + new Vector3(0, 0.05f, 0);
            car.rb.velocity = Vector3.Zero;
            world.Steps(1);
            // Counting runs from just before the start until the rail is solid again, so the weld,
            // the release and the delayed restoring are all included.
            long before = GC.GetAllocatedBytesForCurrentThread();
            grind.currentPercentageOnRail = 0.3f;
            car.VelocityForGrindMovement = new Vector3(0, 0, 0.1f);
            grind.StartGrind(rail);
            world.Steps(10);
            Assert.True(grind.Grinding);
            Assert.True(grind.grindPoint!.isConnected);
            grind.StopGrind(Vector3.Zero);
            world.Seconds(1f);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The first grind of the process makes what any first grind needs (the engine's first weld, the stunt's
        // first report).
        var first = world.Car(new Vector3(0, 0.55f, -30f));
        world.Steps(2);
        Grind(first, rails[0]);

        // A new car on a rail not yet ridden: the process is warmed up, but this car is not, so
        // anything it built on its own first grind would show.
        var second = world.Car(new Vector3(30, 0.55f, -30f), player: 1);
        world.Steps(2);
        Assert.Equal(0, Grind(second, rails[1]));
    }

    [Fact]
    public void Steering_hard_tips_the_car_off_the_rail()
    {
        using var s = new Setup();
        // A slow start, 0.001 of the rail a step: at that pace 500 steps lead only from 0.05 to
        // 0.55, so the loop cannot end by reaching the far end.
        s.Start(0.05f, new Vector3(0, 0, 0.02f));
        s.Car.steerInput = 1f;
        int steps = 0;
        while (s.Grind.Grinding && steps < 500) { s.World.Steps(1); steps++; }
        Assert.False(s.Grind.Grinding);
        Assert.True(s.Grind.currentPercentageOnRail < 0.99f, "it rode to the end instead of tipping off");
    }

    [Fact]
    public void A_new_grind_on_another_rail_frees_the_last_rail_at_once_and_starts_without_sway()
    {
        using var s = new Setup();
        // Lies on the same points as the first rail, so the car is in position for both without
        // being moved.
        var other = RailFixture.Build("Other", 0.2f, new Vector3(0, 1.2f, -10f), new Vector3(0, 1.2f, 10f));
        var mine = s.Car.GetComponentsInChildren<Collider>().First(c => !c.isTrigger);
        s.Start(0.3f, new Vector3(0, 0, 0.1f));
        // A leftover sway is planted here, so that the zero checked at the end must come from the
        // new start.
        s.Grind.balanceVelocity = 5f;
        s.Grind.StopGrind(Vector3.Zero);

        s.Grind.currentPercentageOnRail = 0.4f;
        // Started with no step in between, while the first rail is still within its delay; the new
        // grind has to restore that rail itself instead of leaving it to the wait.
        s.Grind.StartGrind(other);
        Assert.False(Physics.GetIgnoreCollision(mine, s.Rail.myColliders[0]));
        Assert.True(Physics.GetIgnoreCollision(mine, other.myColliders[0]));
        Assert.Equal(0f, s.Grind.balanceVelocity);
        Assert.Equal(0f, s.Grind.balanceAngle);
    }
}
