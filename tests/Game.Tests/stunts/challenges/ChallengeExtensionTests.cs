/*
 * Checks two challenge extensions, the timed waypoint race and the letter hunt, mostly through a
 * running ChallengeManager. A test builds a LevelChallengeData, hands it to Level, starts the
 * session and takes the extension from slot 0, where its descriptor lands by standing first among
 * the tutorials. Gates and letters are then triggered by direct calls while the host is stepped to
 * let time pass; 50 frames make one second here. The last test does without a manager and sends a
 * physics car through the triggers instead.
 */
using System.Numerics;
using Game.Stunts;
using Game.Stunts.Challenges;
using Game.World;
using Platform.Scenes;
using static Game.Tests.Stunts.Challenges.ChallengeWorld;

namespace Game.Tests.Stunts.Challenges;

public sealed class ChallengeExtensionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own world
    /// and Dispose tears it down afterwards.
    /// </summary>
    private readonly ChallengeWorld world = new();

    public void Dispose() => world.Dispose();

    private static RaceTrackEntry Track(string name, float max, float min, int steps, params (Vector3 p, bool air)[] points)
        => new() { name = name, maxTime = max, minTime = min, steps = steps, points = points.Select(x => new RacePointEntry { position = x.p, midair = x.air }).ToArray() };

    /// <summary>
    /// With Never as its finish condition, the challenge is left for the extension to finish, which
    /// the race does at its last gate.
    /// </summary>
    private static ChallengeDesciptor Race() => new()
    {
        Identifier = "arena_race", Difficulty = ChallengeDifficulty.Tutorial, ExtensionName = LevelChallengeData.Race,
        FinishCondition = ChallengeCondition.Never, ShowHUDProgress = false,
    };

    /// <summary>
    /// Check has to run before Apply, so that the manager receives data from which broken tracks,
    /// and a race left without any, have already been dropped.
    /// </summary>
    private ChallengeManager Level(LevelChallengeData data)
    {
        data.Check("test");
        var m = world.Manager();
        m.Apply(data);
        m.globalRewardCountMultiplier = 1f;
        return m;
    }

    /// <summary>
    /// The two plain descriptors bring the list to three; with fewer the manager builds no slots
    /// and ActiveChallenges stays null.
    /// </summary>
    private static LevelChallengeData RaceLevel(params RaceTrackEntry[] tracks) => new()
    {
        raceTracks = tracks,
        challengeDesciptors = new[] { Race(), D("b", ChallengeDifficulty.Tutorial), D("c", ChallengeDifficulty.Tutorial) },
    };

    /// <summary>
    /// The third point is midair, so its gate stands at the point's own height of 5, while a ground
    /// gate is raised by GroundGateLift.
    /// </summary>
    private static readonly (Vector3, bool)[] Line =
    {
        (new Vector3(0, 0, 0), false), (new Vector3(0, 0, 30), false), (new Vector3(0, 5, 60), true), (new Vector3(0, 0, 90), false),
    };

    [Theory]
    [InlineData(0, 30)]
    [InlineData(2, 30)]
    [InlineData(3, 25)]
    [InlineData(5, 25)]
    [InlineData(6, 20)]
    [InlineData(8, 20)]
    [InlineData(9, 15)]
    [InlineData(40, 15)]
    public void Each_pass_through_the_tracks_gives_less_time_down_to_the_minimum(int instance, float limit)
    {
        // Going from 30 to 15 in 4 steps gives the limits 30, 25, 20 and 15, a drop of (30 - 15) /
        // (4 - 1) = 5 a pass.
        var data = new RaceTrackData { maxTime = 30, minTime = 15, steps = 4 };

        // Integer division turns the instance into a pass over three tracks: instances 3 to 5 are
        // pass 1 with 25 s, and 40 is pass 13, where the limit has long settled at 15.
        Assert.Equal(limit, WaypointRaceExtension.TimeLimit(data, instance / 3));
    }

    [Fact]
    public void A_race_places_its_gates_runs_from_the_start_gate_and_finishes_the_challenge_at_the_last()
    {
        var m = Level(RaceLevel(Track("line", 20, 12, 4, Line)));
        m.StartGameSession();
        var challenge = m.ActiveChallenges![0]!;
        var race = (WaypointRaceExtension)challenge.Extension!;

        Assert.Equal(4, race.waypoints.Count);
        // All four gates exist from the start, but just the first is switched on; passing a gate
        // switches on the next.
        Assert.Equal(new[] { true, false, false, false }, race.spawnedCheckpoints.Select(g => g.activeSelf));
        Assert.Equal(ChallengeProps.GroundGateLift, race.spawnedCheckpoints[0].transform.position.Y, 3);
        Assert.Equal(5f, race.spawnedCheckpoints[2].transform.position.Y, 3);
        Assert.Equal(20f, race.maxTime);

        world.Host.StepFrames(50);
        Assert.Equal(20f, race.time); // the clock waits for the start gate

        race.HandleWaypointReached(race.waypoints[2]); // out of order: nothing
        race.HandleWaypointReached(race.waypoints[0]);
        Assert.True(race.challengeRunning);
        Assert.True(race.spawnedCheckpoints[1].activeSelf);
        // 150 frames are 3 s, which takes the clock from 20 to 17.
        world.Host.StepFrames(150);
        Assert.Equal(17f, race.time, 1);
        Assert.StartsWith("Race: gate 1 of 4", race.GetOverrideName());

        race.HandleWaypointReached(race.waypoints[1]);
        race.HandleWaypointReached(race.waypoints[2]);
        race.HandleWaypointReached(race.waypoints[3]);

        Assert.True(race.completed);
        Assert.True(challenge.IsFinished);
        Assert.Equal("Race won in 3.0 s", race.GetOverrideName());
        // Two more seconds must not change the text, which holds only if the clock stops at the
        // win.
        world.Host.StepFrames(100);
        Assert.Equal("Race won in 3.0 s", race.GetOverrideName());
    }

    [Fact]
    public void Running_out_of_time_fails_the_race_and_removes_its_gates()
    {
        var m = Level(RaceLevel(Track("line", 2, 2, 2, Line)));
        m.StartGameSession();
        var race = (WaypointRaceExtension)m.ActiveChallenges![0]!.Extension!;
        // Copied now, so that the check below still has the gates whatever the race does to its
        // own list when it fails.
        var gates = race.spawnedCheckpoints.ToList();

        race.HandleWaypointReached(race.waypoints[0]);
        // 110 frames are 2.2 s, just past the limit, which is 2 s on any pass because the track's
        // maximum and minimum are equal.
        world.Host.StepFrames(110);

        Assert.True(race.failed);
        Assert.False(m.ActiveChallenges[0]!.IsFinished);
        Assert.All(gates, g => Assert.False(g.IsAlive));
        Assert.Equal("Race lost: the 2 s ran out", race.GetOverrideName());
    }

    [Fact]
    public void Stopping_the_session_removes_the_gates_and_each_instance_has_its_own_race()
    {
        var m = Level(RaceLevel(Track("a", 20, 10, 3, Line), Track("b", 40, 10, 3, Line)));
        m.StartGameSession();
        var first = (WaypointRaceExtension)m.ActiveChallenges![0]!.Extension!;
        var gates = first.spawnedCheckpoints.ToList();

        m.StopGameSession();
        // Gives the removal a frame to take effect before IsAlive is read.
        world.Host.Step();

        Assert.All(gates, g => Assert.False(g.IsAlive));
        // The slot runs an extension object of its own and not the descriptor's, so a race's clock
        // and gates stay with its instance.
        Assert.NotSame(m.challengeDesciptors[0].Extension, first);

        first.ChallengeStart();
        var again = first.spawnedCheckpoints.ToList();
        first.ChallengeStart();
        world.Host.Step();
        Assert.All(again, g => Assert.False(g.IsAlive)); // a second start leaves no stray gates behind
        Assert.Empty(((WaypointRaceExtension)m.challengeDesciptors[0].Extension!).spawnedCheckpoints);
    }

    [Fact]
    public void Broken_tracks_are_dropped_at_load_and_a_race_without_tracks_is_not_offered()
    {
        // One track has a single point, the other a single step, which leaves no interval between
        // the longest and the shortest time. As both are dropped, the race has nothing to run on
        // and its descriptor goes too.
        var data = RaceLevel(Track("short", 20, 10, 4, Line[0]), Track("flat", 20, 10, 1, Line));

        data.Check("Challenges/Test");

        Assert.Empty(data.raceTracks);
        Assert.DoesNotContain(data.challengeDesciptors, d => d.Identifier == "arena_race");
        Assert.Contains(world.Warnings, w => w.Contains("Challenges/Test") && w.Contains("'short'"));
        Assert.Contains(world.Warnings, w => w.Contains("'flat'") && w.Contains("steps 1"));
    }

    [Fact]
    public void Letters_of_the_instance_group_are_placed_counted_and_removed()
    {
        var hunt = new ChallengeDesciptor
        {
            Identifier = "letter_hunt", Difficulty = ChallengeDifficulty.Tutorial, ExtensionName = LevelChallengeData.LetterHunt,
            Actions = new[] { A(ChallengeActionType.CollectLetter, 3) },
        };
        var data = new LevelChallengeData
        {
            letterGroups = new[]
            {
                new LetterGroupEntry { name = "one", positions = new[] { new Vector3(1, 1, 1), new Vector3(2, 1, 1), new Vector3(3, 1, 1) } },
                new LetterGroupEntry { name = "two", positions = new[] { new Vector3(9, 1, 9), new Vector3(8, 1, 9), new Vector3(7, 1, 9) } },
            },
            challengeDesciptors = new[] { hunt, D("b", ChallengeDifficulty.Tutorial), D("c", ChallengeDifficulty.Tutorial) },
        };
        var m = Level(data);
        // Index 1 selects the second group, "two". It must be set before the session starts,
        // because that is when the instance is made and its letters are placed.
        Game.Core.PlayerData.Challenges.SetInstanceIndex(hunt, 1);
        m.StartGameSession();
        var letters = (LetterCollectExtension)m.ActiveChallenges![0]!.Extension!;

        Assert.Equal(new[] { new Vector3(9, 1, 9), new Vector3(8, 1, 9), new Vector3(7, 1, 9) }, letters.spawnedLetters.Select(l => l.transform.position));
        Assert.All(letters.spawnedLetters, l => Assert.NotNull(l.GetComponent<CollectibleLetter>()));

        for (int i = 0; i < 3; i++)
        {
            // Each round reports one letter and then closes that stunt, so three rounds reach the
            // target of 3.
            StuntManager.NotifyStunt(0, ChallengeActionType.CollectLetter, 1);
            StuntManager.NotifyStuntComplete(0, ChallengeActionType.CollectLetter);
        }
        Assert.True(m.ActiveChallenges[0]!.IsFinished);

        var placed = letters.spawnedLetters.ToList();
        m.StopGameSession();
        world.Host.Step();
        Assert.All(placed, l => Assert.False(l.IsAlive));
    }

    // A car body thrown through a placed gate and into a placed letter: the triggers report as the race and the hunt need.
    [Fact]
    public void A_car_driving_through_a_gate_and_a_letter_is_reported_by_both()
    {
        var gate = SceneObject.Instantiate(ChallengeProps.CheckpointGate, new Vector3(0, 0, 10), Quaternion.Identity);
        var reached = new List<Waypoint>();
        gate.GetComponent<Waypoint>()!.waypointReached += reached.Add;
        var letter = SceneObject.Instantiate(ChallengeProps.LetterSet.transform.GetChild(0).sceneObject, new Vector3(0, 1, 20), Quaternion.Identity);
        var letters = new List<int>();
        world.Stunts.OnStunt += (player, type, amount, delta) => { if (type == ChallengeActionType.CollectLetter) letters.Add(player); };
        var car = Game.Vehicle.TestCarBuilder.Build(new Vector3(0, 1.2f, 0), Quaternion.Identity, playerId: 1);
        // Without gravity the car keeps its height and meets both triggers. At 15 units a second,
        // 100 frames carry it about 30 units, beyond the gate at 10 and the letter at 20.
        car.GetComponent<Platform.Physics.Rigidbody>()!.useGravity = false;
        car.GetComponent<Platform.Physics.Rigidbody>()!.velocity = new Vector3(0, 0, 15);

        world.Host.StepFrames(100);

        Assert.NotEmpty(reached);
        // The gate may report more than once, but the letter must count exactly once, and for
        // player 1, the car's own id.
        Assert.All(reached, w => Assert.Same(gate.GetComponent<Waypoint>(), w));
        Assert.Equal(new[] { 1 }, letters);
        Assert.True(letter.GetComponent<CollectibleLetter>()!.isHit);
    }
}
