/*
 * Tests the side quests that win cars: the visiting UFO, the gates to pass in order and the star
 * hunt, along with the HUD messages and fanfare they set off. The constructor points the static
 * StuntHooks at this instance's collections and listens to the car's messages, so a test plays a
 * quest and then compares won and messages with what it expects. Small builders set up a spawner,
 * gates or stars in a bare world. Several tests also compare the thread's allocated bytes before
 * and after a step, so whatever may allocate once has to happen before the first reading.
 */
using System.Numerics;
using Game.Core;
using Game.Stunts;
using Game.Tests.Vehicle;
using Game.Vehicle;
using Game.World;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Tests.World;

public sealed class QuestTests : IDisposable
{
    private readonly VehicleWorld world = new();
    private readonly List<string> won = new();
    private readonly HashSet<string> available = new();
    private readonly List<string> messages = new();
    private readonly VehicleParent car;

    public QuestTests()
    {
        // A car won through the second hook also joins available, so a quest set up later in the
        // same test sees it as owned.
        StuntHooks.IsCarAvailable = available.Contains;
        StuntHooks.WinCarById = id => { won.Add(id); available.Add(id); };
        car = world.Car(new Vector3(0, 0.55f, -40));
        car.StuntDetect!.DoDisplayMessage += (p, m) => messages.Add(m);
    }

    public void Dispose()
    {
        // The hooks and the selected mode are static and would otherwise carry over into the next
        // test.
        StuntHooks.Clear();
        PlayerData.SelectedMode = 0;
        world.Dispose();
    }

    /// <summary>
    /// The landing point is in place before the spawner is added, and it is child 0, which is where
    /// the visit test reads the ground height.
    /// </summary>
    private UFOPickupSpawner Spawner()
    {
        var o = new SceneObject("UFO Spawner");
        var point = new SceneObject("Landing point");
        point.transform.SetParent(o.transform, false);
        point.transform.localPosition = new Vector3(0, 0, 10);
        return o.AddComponent<UFOPickupSpawner>();
    }

    private static void Completed(int count) => PlayerData.SetInt(PlayerData.Challenges.FormatChallengesCompletedString(LevelName.None), count);

    [Fact]
    public void A_ufo_comes_in_about_three_runs_of_five_with_thirty_challenges_done_and_never_with_fewer_or_once_its_car_is_won()
    {
        var spawner = Spawner();
        // Each round ends in a Reset, so a pending UFO is counted for its own run and not again
        // for the next.
        int Runs(int n)
        {
            int came = 0;
            for (int i = 0; i < n; i++)
            {
                spawner.SpawnIfNeeded();
                if (spawner.IsPending) came++;
                spawner.Reset();
            }
            return came;
        }
        // A fixed seed gives the same draws on every run, so the range below cannot fail by chance
        // now and then.
        Rng.Seed(7);
        Completed(29);
        Assert.Equal(0, Runs(200));
        Completed(30);
        // Three in five of 500 runs is 300; the range leaves 40 either way.
        Assert.InRange(Runs(500), 260, 340);
        available.Add(UFOPickupSpawner.CarId);
        Assert.Equal(0, Runs(100));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(10f)]
    [InlineData(30f)]
    public void A_level_reset_leaves_no_ufo_whether_it_was_descending_or_hovering(float seconds)
    {
        // With a descent of 20 s, 1 and 10 s catch the UFO on its way down and 30 s catches it
        // hovering.
        var spawner = Spawner();
        spawner.SpawnUFO();
        world.Seconds(seconds);
        // Kept in a local because the spawner lets go of its instance on Reset, while the UFO
        // itself lives on and is checked afterwards.
        var ufo = spawner.ufoInstance!;
        Assert.True(ufo.IsOut);
        spawner.Reset();
        world.Steps(2);
        Assert.Null(spawner.ufoInstance);
        AssertParked(ufo);
    }

    // A UFO off its visit is hidden far below the level, where no car reaches it.
    private static void AssertParked(UFOPickup ufo)
    {
        Assert.False(ufo.IsOut);
        Assert.All(ufo.GetComponentsInChildren<PrimitiveGeometry>(), g => Assert.False(g.enabled));
        Assert.True(ufo.transform.position.Y < -1000f, $"the UFO waits at {ufo.transform.position}");
    }

    [Fact]
    public void A_ufos_visits_play_out_whole_each_time_without_making_garbage()
    {
        // The spawner is in the level as it loads, and the UFO with it, waiting while the run gets under way.
        var spawner = Spawner();
        world.Seconds(2f);
        // Found before any SpawnUFO call, which shows that the UFO is built ahead of its first
        // visit.
        var ufo = SceneObject.FindFirstOfType<UFOPickup>()!;
        AssertParked(ufo);
        var parts = ufo.GetComponentsInChildren<PrimitiveGeometry>();
        float ground = spawner.transform.GetChild(0).position.Y;
        // Returns the bytes allocated over one visit. The checks run inside the measured stretch,
        // so they stick to plain comparisons and a loop over an array fetched beforehand; a lambda
        // or a component search here could add garbage of its own.
        long Visit()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            spawner.SpawnUFO();
            // Whole and shown, 50 m up, then down in 20 s, hovering with its beam for 35 s and back up over 20 s.
            Assert.Same(ufo, spawner.ufoInstance);
            Assert.True(ufo.IsOut);
            foreach (var g in parts) Assert.True(g.enabled);
            Assert.True(MathF.Abs(ufo.transform.position.Y - (ground + 50f)) < 0.01f);
            // Each wait runs a second past the end of its phase: 21 s is past the landing at 20,
            // 57 s past the take-off at 55, and 78 s past the end at 75.
            world.Seconds(21f);
            Assert.True(ufo.hasLanded);
            Assert.True(MathF.Abs(ufo.transform.position.Y - ground) < 0.01f);
            world.Seconds(36f);
            Assert.True(ufo.isLeaving);
            world.Seconds(21f);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            AssertParked(ufo);
            return made;
        }
        // Even the first visit must allocate nothing, so there is no warm-up call; the second
        // shows that the same UFO can be used again.
        Assert.Equal(0, Visit());
        Assert.Equal(0, Visit());
    }

    [Fact]
    public void Driving_into_the_ufo_makes_it_spin_away_without_making_garbage()
    {
        int wins = 0;
        // Replaces the constructor's hook with a bare counter, so that no list or set can grow
        // while bytes are being counted, and the car never becomes available between the two hits.
        StuntHooks.WinCarById = _ => wins++;
        var spawner = Spawner();
        UFOPickup Landed()
        {
            spawner.SpawnUFO();
            world.Seconds(21f);
            return spawner.ufoInstance!;
        }
        void DriveInto(UFOPickup u)
        {
            // The car is stopped, moved and synced before it gets its speed, so physics starts the
            // run from the new place. From 8 m away at 10 m/s it reaches the UFO's centre in 0.8
            // s, within the one second the callers wait.
            car.rb.velocity = Vector3.Zero;
            car.transform.position = u.transform.position + new Vector3(0, 0.6f, -8f);
            Physics.SyncTransforms();
            car.rb.velocity = new Vector3(0, 0, 10f);
        }
        // A first UFO met, and the car taken away from where the next one comes down.
        DriveInto(Landed());
        world.Seconds(1f);
        car.transform.position = new Vector3(0, 0.6f, -40f);
        var ufo = Landed();
        Assert.False(ufo.isHit);
        DriveInto(ufo);
        // The first hit lies outside this reading, so one-time costs of a first collision are not
        // counted, only those of the second.
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Seconds(1f);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(ufo.isHit);
        // One win for each of the two hits, though the car may overlap the UFO for many steps.
        Assert.Equal(2, wins);
        // Every part flew up, shrank to nothing across and was hidden.
        Assert.All(ufo.GetComponentsInChildren<PrimitiveGeometry>(), g => Assert.False(g.enabled));
        Assert.All(Enumerable.Range(0, ufo.transform.childCount), i => Assert.Equal(0f, ufo.transform.GetChild(i).localScale.X, 3));
        Assert.Equal(0, made);
    }

    [Fact]
    public void Driving_into_the_landed_ufo_wins_its_car_once()
    {
        var spawner = Spawner();
        spawner.SpawnUFO();
        var ufo = spawner.ufoInstance!;
        world.Seconds(21f);
        Assert.True(ufo.hasLanded);
        Assert.InRange(ufo.transform.position.Y, -0.01f, 0.01f);
        // Put straight onto the UFO; the few steps after it let physics report the overlap, and
        // the single entry in won shows that staying inside does not win again.
        car.transform.position = ufo.transform.position + new Vector3(0, 0.6f, 0);
        world.Steps(3);
        Assert.True(ufo.isHit);
        Assert.Equal(new[] { "blipzor" }, won);
    }

    /// <summary>
    /// The level stays inactive until the gates are assigned, so that the checker comes to life
    /// with its full array and not an empty one.
    /// </summary>
    private (GateUnlockChecker quest, CheckBreakables[] gates) Gates()
    {
        var level = new SceneObject("Level");
        level.SetActive(false);
        var gates = new CheckBreakables[3];
        for (int i = 0; i < 3; i++) gates[i] = new SceneObject("Gate " + i).AddComponent<CheckBreakables>();
        var quest = level.AddComponent<GateUnlockChecker>();
        quest.gates = gates;
        level.SetActive(true);
        return (quest, gates);
    }

    /// <summary>
    /// Clearing isHit lets the same gate be passed again later in a test, as the wrong-order test
    /// does with gates 0 and 2.
    /// </summary>
    private void Pass(CheckBreakables gate)
    {
        gate.Hit(car);
        gate.isHit = false;
    }

    [Fact]
    public void Gates_passed_in_order_win_the_gold_car_and_a_wrong_gate_starts_over()
    {
        var (_, g) = Gates();
        // Before the first gate has been passed, a later one is ignored without a word. Once gate
        // 0 counts, gate 2 is out of turn and sets the count back, so the full run afterwards has
        // to begin at gate 0 again.
        Pass(g[2]);
        Assert.Empty(messages);
        Pass(g[0]);
        Pass(g[2]);
        Assert.Equal(new[] { "GATE 1 OF 3!", "WRONG GATE! START OVER" }, messages);
        messages.Clear();
        Pass(g[0]);
        Pass(g[1]);
        Pass(g[2]);
        Assert.Equal(new[] { "GATE 1 OF 3!", "GATE 2 OF 3!", "ALL GATES IN ORDER!" }, messages);
        Assert.Equal(new[] { "goldrush" }, won);
    }

    [Fact]
    public void A_gate_passed_in_order_shows_its_count_without_building_a_text()
    {
        var (quest, g) = Gates();
        Pass(g[0]);
        Assert.Equal(new[] { "GATE 1 OF 3!" }, messages);
        // From here the line goes to a HUD, as in the game; its first message is shown.
        new SceneObject("HUD").AddComponent<Game.Screens.HudUI>();
        WorldCars.ShowHudMessage("ON YOUR WAY");

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the quest directly instead of going through the gate's Hit, so the bytes counted
        // are those of the quest and its message alone.
        quest.GateHit(g[1]);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(2, quest.currentGate);
        Assert.Equal(0, made);
    }

    [Fact]
    public void A_message_in_a_level_without_a_hud_reaches_player_0s_car_without_making_garbage()
    {
        // Split screen has no HUD: the line goes to player 0's car. The first message of the process runs every path.
        WorldCars.ShowHudMessage("ON YOUR WAY");
        // Clear keeps the list's array, so the handler's Add inside the measured stretch does not
        // have to grow it.
        messages.Clear();

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool shown = WorldCars.ShowHudMessage("GIFT 2 OF 5");
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(shown);
        Assert.Equal(new[] { "GIFT 2 OF 5" }, messages);
        Assert.Equal(0, made);
    }

    [Fact]
    public void A_car_won_in_play_plays_its_fanfare_without_making_garbage()
    {
        // The sounds are in and the game's audio started, as at start-up; some other sound has played.
        Platform.Audio.AudioEngine.PreloadAll();
        new SceneObject("Audio").AddComponent<Audio>().Initialize();
        Audio.Instance!.PlayCoinSound();
        // The win hook adds to both collections while bytes are counted, so their room is made
        // beforehand.
        won.Capacity = 4;
        available.EnsureCapacity(4);

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool wonNow = WorldCars.WinCar(UnlockFalcon.CarId);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(wonNow);
        Assert.Equal(new[] { UnlockFalcon.CarId }, won);
        Assert.Equal(0, made);
    }

    [Fact]
    public void A_city_loaded_in_free_roam_keeps_the_gate_quest_off()
    {
        // Free mode holds only while the quest is set up. It is switched to Time before a gate is
        // passed, so the silence that follows shows that the choice was made at set-up and is not
        // looked up again at each gate.
        PlayerData.SelectedMode = (int)ModeName.Free;
        var (_, g) = Gates();
        PlayerData.SelectedMode = (int)ModeName.Time;
        foreach (var gate in g) Pass(gate);
        Assert.Empty(messages);
        Assert.Empty(won);
    }

    /// <summary>
    /// As with the gates, the checker wakes only after its stars are assigned. The stars are not
    /// children of the level and are active from the start.
    /// </summary>
    private (TechtropolisStarChecker checker, Collectible[] stars) Stars(int count = 2)
    {
        var level = new SceneObject("Star hunt");
        level.SetActive(false);
        var stars = new Collectible[count];
        for (int i = 0; i < count; i++)
        {
            var s = new SceneObject("Star " + i);
            stars[i] = s.AddComponent<Collectible>();
            stars[i].Subject = Collectible.Type.Star;
        }
        var checker = level.AddComponent<TechtropolisStarChecker>();
        checker.stars = stars;
        level.SetActive(true);
        return (checker, stars);
    }

    [Fact]
    public void A_star_taken_after_the_hunt_was_set_up_shows_its_count_without_building_a_text()
    {
        var (checker, stars) = Stars(3);
        foreach (var s in stars)
        {
            var model = new SceneObject("Model");
            model.transform.SetParent(s.transform, false);
            PrimitiveGeometry.AddTo(model, PrimitiveShape.Sphere, Vector3.One, Color.white);
            // Saved once the model hangs under the star, so the model is part of the star at the
            // time of saving.
            s.Save();
        }
        checker.Save();
        // The first star is taken outside the measurement, and the second that follows lets its
        // effects run before the next one is counted.
        stars[0].Take(car);
        world.Seconds(1f);
        Assert.Equal(new[] { "1 OF 3 FOUND!" }, messages);
        // From here the line goes to a HUD, as in the game (without one it looks for the player's car among all cars).
        new SceneObject("HUD").AddComponent<Game.Screens.HudUI>();

        long before = GC.GetAllocatedBytesForCurrentThread();
        stars[1].Take(car);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(2, checker.starsHit);
        Assert.Equal(0, made);
    }

    [Fact]
    public void Taking_every_star_wins_the_hunts_car_and_with_the_car_won_the_stars_are_gone()
    {
        var (checker, stars) = Stars();
        stars[0].Take(car);
        Assert.Equal(new[] { "1 OF 2 FOUND!" }, messages);
        // Loading checker and star plays a restart with one star in hand: star 0 can be taken
        // afresh, and the hunt still ends in a single win.
        checker.Load();
        stars[0].Load();
        stars[0].Take(car);
        stars[1].Take(car);
        Assert.Equal(new[] { "tovvo-ka" }, won);

        // The win above put the car into available, so this second hunt is set up with its prize
        // already owned.
        var (_, again) = Stars();
        Assert.All(again, s => Assert.False(s.sceneObject.activeSelf));
    }
}
