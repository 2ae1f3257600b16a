/*
 * Checks loading, reloading and resetting levels in a stepped headless world. Load brings a level
 * in completely before it returns; tests that look at the time in between call LoadLevel with a
 * callback and step the frames themselves. A load replaces the previous level's scene, and
 * Level.Instance then gives the new level. The static anchors in Positions are cleared with the
 * old level, so the tests call FindPositions after a load before reading them.
 */
using System.Numerics;
using Game.Core;
using Game.Stunts;
using Game.World;
using Platform.Scenes;
using Platform.Tweening;

namespace Game.Tests.World;

public sealed class LevelLoadingTests : IDisposable
{
    private readonly LevelWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void The_first_load_unloads_nothing_and_makes_the_level_the_active_scene()
    {
        Assert.Equal(LevelName.None, w.Manager.CurrentLevelName);
        Assert.Null(Level.Instance);

        w.Load(LevelName.StuntArena);

        Assert.Empty(w.Unloaded);
        Assert.Equal(LevelName.StuntArena, w.Manager.CurrentLevelName);
        Assert.Equal("StuntArena", SceneManager.GetActiveScene().name);
        Assert.IsType<StuntArenaLevel>(Level.Instance);
        // The manager lives in a scene of its own, which must stay loaded when the level becomes
        // the active scene.
        Assert.True(w.Manager.sceneObject.scene!.isLoaded);
        Assert.Empty(w.World.Errors);
    }

    [Fact]
    public void Reloading_the_loaded_level_makes_fresh_objects_whose_reset_objects_save_anew()
    {
        w.Load(LevelName.StuntArena);
        var first = Level.Instance!;
        var firstRings = first.resetObjects;
        Assert.NotEmpty(firstRings);

        w.Load(LevelName.StuntArena);

        var second = Level.Instance!;
        Assert.NotSame(first, second);
        // The reference outlives the destroyed object, so NotSame alone would not show that the
        // old level is gone.
        Assert.False(first.IsAlive);
        // Old and new scene share a name. One unload together with one remaining scene shows that
        // the old copy went and the new one stayed.
        Assert.Equal(new[] { "StuntArena" }, w.Unloaded);
        Assert.Equal(new[] { "StuntArena" }, w.LevelScenes);
        Assert.Equal(firstRings.Length, second.resetObjects.Length);
        Assert.All(second.resetObjects, r => Assert.True(r.IsAlive));
        Assert.DoesNotContain(second.resetObjects, r => firstRings.Contains(r));

        // The new rings recorded their own starting pose: a reset puts a moved piece back.
        var ring = second.resetObjects.OfType<CheckBreakables>().First(r => r.MyType == ChallengeActionType.EnterRing);
        var bar = ring.transform.GetChild(0);
        var start = bar.position;
        bar.position += new Vector3(0, 5, 0);
        second.ResetLevel();
        Assert.Equal(start, bar.position);
    }

    /// <summary>
    /// The second load comes nought to three frames after the first, so it overtakes it at
    /// different stages.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Of_two_quick_loads_only_the_second_calls_back_and_only_its_level_stays(int framesBetween)
    {
        w.Load(LevelName.City);
        var calls = new List<string>();
        w.Manager.LoadLevel(LevelName.StuntArena, () => calls.Add("arena"));
        w.World.Host.StepFrames(framesBetween);
        // The first load must still be under way here, or the case would no longer test an
        // overtaken load.
        Assert.Empty(calls);
        w.Manager.LoadLevel(LevelName.City, () => calls.Add("city"));

        Assert.True(w.World.Host.StepUntil(() => calls.Count > 0, 600));
        // The extra frames give the overtaken load time for a late callback, which would otherwise
        // go unseen because the test had stopped looking.
        w.World.Host.StepFrames(30);

        Assert.Equal(new[] { "city" }, calls);
        Assert.Equal(LevelName.City, w.Manager.CurrentLevelName);
        Assert.Equal(new[] { "City" }, w.LevelScenes);
        Assert.IsType<CityLevel>(Level.Instance);
        Assert.Empty(w.World.Errors);
    }

    [Fact]
    public void A_load_kills_the_tweens_of_the_level_and_of_play_but_not_those_of_the_interface()
    {
        w.Load(LevelName.StuntArena);
        var levelObject = SceneObject.Find("Kicker")!;
        // The tweens must run longer than the load takes, or one that merely ended could pass for
        // a killed one.
        var levelTween = levelObject.transform.TweenMoveY(10f, 5f);
        float playValue = 0f, uiValue = 0f;
        var playTween = Tween.To(() => playValue, v => playValue = v, 1f, 5f);
        // SetUpdate(true) is what sets this tween apart from the one before it, and it alone must
        // spare it.
        var uiTween = Tween.To(() => uiValue, v => uiValue = v, 1f, 5f).SetUpdate(true);
        var overlay = new SceneObject("Overlay");
        // Moved to the main scene, the overlay is outside the level, so its tween must survive
        // without SetUpdate.
        SceneManager.MoveObjectToScene(overlay, w.Main);
        var overlayTween = overlay.transform.TweenScale(2f, 5f);

        w.Load(LevelName.City);

        Assert.False(levelTween.IsActive());
        Assert.False(playTween.IsActive());
        Assert.True(uiTween.IsActive());
        Assert.True(overlayTween.IsActive());
    }

    [Fact]
    public void The_anchors_follow_the_loaded_level_and_are_cleared_when_it_goes()
    {
        w.Load(LevelName.StuntArena);
        w.Positions.FindPositions();
        var arenaSpawn = Positions.CarGameSpawn!;
        Assert.Equal("StuntArena", arenaSpawn.sceneObject.scene!.name);
        Assert.Equal(4, Positions.MultiplayerSpawn.Length);

        bool done = false;
        w.Manager.LoadLevel(LevelName.City, () => done = true);
        // The wait ends once the arena is unloaded and before the city is ready. In that gap the
        // anchors must be empty and not point at destroyed objects.
        Assert.True(w.World.Host.StepUntil(() => w.Unloaded.Count == 1, 60));
        Assert.Null(Positions.CarGameSpawn);
        Assert.Null(Positions.CameraMenuCar);
        Assert.Empty(Positions.MultiplayerSpawn);

        Assert.True(w.World.Host.StepUntil(() => done, 600));
        w.Positions.FindPositions();
        Assert.Equal("City", Positions.CarGameSpawn!.sceneObject.scene!.name);
        Assert.Equal("City", Positions.MultiplayerSpawnCenter!.sceneObject.scene!.name);
        Assert.All(Positions.MultiplayerSpawn, s => Assert.True(s.IsAlive));
    }

    [Fact]
    public void The_spawn_ring_seats_four_players_round_the_centre_facing_it()
    {
        w.Load(LevelName.StuntArena);
        w.Positions.FindPositions();
        var centre = Positions.MultiplayerSpawnCenter!.position;
        // Seats lie 15 units out, in the order +Z, +X, -Z, -X. Seat 1 at (15, 0, 0) must face (-1,
        // 0, 0); a dot product above 0.999 allows it to be about 2.5 degrees off.
        var expected = new[] { new Vector3(0, 0, 15), new Vector3(15, 0, 0), new Vector3(0, 0, -15), new Vector3(-15, 0, 0) };
        for (int i = 0; i < 4; i++)
        {
            var seat = Positions.MultiplayerSpawn[i];
            Assert.Equal("MultiplayerSpawn" + i, seat.sceneObject.name);
            Assert.True(Vector3.Distance(centre + expected[i], seat.position) < 1e-3f, $"seat {i} at {seat.position}");
            Assert.True(Vector3.Dot(seat.forward, Vector3.Normalize(-expected[i])) > 0.999f, $"seat {i} faces {seat.forward}");
        }
    }

    [Fact]
    public void A_level_reset_twice_leaves_the_arena_as_one_reset_does()
    {
        w.Load(LevelName.StuntArena);
        var level = (StuntArenaLevel)Level.Instance!;
        var spawner = level.ufoPickupSpawner!;
        var tracker = level.ringAchievementTracker!;
        var rings = level.resetObjects.OfType<CheckBreakables>().Where(r => r.MyType == ChallengeActionType.EnterRing).ToArray();
        Assert.Equal(tracker.allRings.Count, rings.Length);

        // Packs the compared state into one string, so a difference between one reset and two
        // shows in a single comparison.
        string Snapshot() => string.Join(";", rings.Select(r => r.isHit + "@" + r.transform.GetChild(0).position))
            + "|ufo=" + (spawner.ufoInstance is not null) + "|pending=" + spawner.IsPending + "|rings=" + tracker.checkedRings.Count;

        // Leaves a hit ring, a moved piece, a UFO that is out and another spawn pending. The count
        // of 99 and the chance of 1 keep SpawnIfNeeded from depending on saved progress or luck.
        void Disturb()
        {
            rings[0].Hit();
            rings[1].transform.GetChild(2).position += new Vector3(3, 1, 0);
            spawner.SpawnUFO();
            PlayerData.SetInt(PlayerData.Challenges.FormatChallengesCompletedString(LevelName.None), 99);
            spawner.chance = 1f;
            spawner.SpawnIfNeeded();
        }

        Disturb();
        // Without these checks a Disturb that changed nothing would leave equal snapshots and let
        // the test pass.
        Assert.NotNull(spawner.ufoInstance);
        Assert.True(spawner.IsPending);
        Assert.Single(tracker.checkedRings);
        level.ResetLevel();
        string once = Snapshot();

        Disturb();
        level.ResetLevel();
        level.ResetLevel();
        Assert.Equal(once, Snapshot());
        // Two equal snapshots could both be wrong, so the state after one reset is also checked
        // outright.
        Assert.Contains("ufo=False|pending=False|rings=0", once);
        w.World.Step();
        Assert.All(SceneObject.FindAllOfType<UFOPickup>(), u => Assert.False(u.IsOut));
    }

    [Fact]
    public void Every_ring_hit_in_one_run_unlocks_the_achievement_and_a_reset_starts_the_count_over()
    {
        var unlocked = new List<string>();
        // The hook is static, so it is cleared in the finally block even when an assertion fails;
        // otherwise later tests would still report to this list.
        StuntHooks.UnlockAchievement = unlocked.Add;
        try
        {
            w.Load(LevelName.StuntArena);
            var level = (StuntArenaLevel)Level.Instance!;
            var rings = level.ringAchievementTracker!.allRings.Cast<CheckBreakables>().ToList();
            Assert.True(rings.Count >= 3);
            // The rings hit before the reset and the one after it make up the full set, so a count
            // that survived the reset would unlock the achievement too early.
            foreach (var r in rings.Skip(1)) r.Hit();
            level.ResetLevel();
            rings[0].Hit();
            Assert.Empty(unlocked);
            // These rings were already hit once, so the unlock also shows that the reset made them
            // count again.
            foreach (var r in rings.Skip(1)) r.Hit();
            Assert.Equal(new[] { nameof(Achievement.MyPrecious) }, unlocked);
        }
        finally { StuntHooks.UnlockAchievement = null; }
    }

    [Fact]
    public void The_city_counts_its_gates_in_order_and_a_reset_starts_the_sequence_over()
    {
        PlayerData.SelectedMode = (int)ModeName.Time;
        w.Load(LevelName.City);
        var level = (CityLevel)Level.Instance!;
        var gates = level.gateUnlockChecker!.gates;
        Assert.True(gates.Length >= 3);
        // Names count from 1 and the array from 0, so gates[0] is Gate 1. currentGate is the
        // number passed so far, and thus the index of the gate due next.
        Assert.Equal(Enumerable.Range(1, gates.Length).Select(i => "Gate " + i), gates.Select(g => g.sceneObject.name));

        gates[0].Hit();
        gates[1].Hit();
        Assert.Equal(2, level.gateUnlockChecker.currentGate);
        level.ResetLevel();
        Assert.Equal(0, level.gateUnlockChecker.currentGate);

        // A reset also re-arms the gates, and a gate out of order starts over.
        gates[0].Hit();
        // After one hit gates[1] is due, so hitting gates[2] takes the count from 1 back to 0.
        gates[2].Hit();
        Assert.Equal(0, level.gateUnlockChecker.currentGate);
    }

    [Fact]
    public void Starting_a_run_on_a_plain_level_does_nothing()
    {
        // The base Level is added by hand with nothing assigned to it, and both calls must cope
        // with that without logging an error.
        var plain = new SceneObject("Plain level").AddComponent<Level>();
        plain.StartForRun();
        plain.ResetLevel();
        Assert.Empty(w.World.Errors);
    }
}
