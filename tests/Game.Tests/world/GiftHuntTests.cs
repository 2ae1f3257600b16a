using System.Numerics;
using Game.Core;
using Game.Stunts;
using Game.Tests.Vehicle;
using Game.World;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Tests.World;

public sealed class GiftHuntTests : IDisposable
{
    private readonly VehicleWorld world = new(ground: false);
    private readonly List<string> won = new();
    private readonly Func<DateTime> clock = TimeHelper.UtcNow;

    public GiftHuntTests()
    {
        StuntHooks.IsCarAvailable = won.Contains;
        StuntHooks.WinCarById = won.Add;
    }

    public void Dispose()
    {
        StuntHooks.Clear();
        TimeHelper.UtcNow = clock;
        world.Dispose();
    }

    private static SceneObject Ground(Vector3 centre, Vector3 size)
    {
        var g = VehicleWorld.Box("Ground", centre, size);
        g.tag = "Ground";
        return g;
    }

    private static ChristmasGiftSpawner Spawner(int grid = 10)
    {
        var s = new SceneObject("Gifts").AddComponent<ChristmasGiftSpawner>();
        s.gridSize = grid;
        return s;
    }

    [Fact]
    public void Ground_with_no_flat_open_spot_gives_no_gift_places_and_a_log_line()
    {
        // All of the ground is a spawn block: nothing may go there.
        Ground(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100)).tag = "Ground";
        var blocked = VehicleWorld.Box("Block", new Vector3(0, 0.5f, 0), new Vector3(100, 1, 100));
        blocked.tag = "BlockSpawnpoint";
        var spawner = Spawner();
        int warnings = Log.WarningCount;
        spawner.GeneratePositions();
        Assert.Empty(spawner.spawnPositions);
        Assert.Equal(warnings + 1, Log.WarningCount);
    }

    [Fact]
    public void Gift_places_lie_on_flat_ground_and_the_search_starts_at_the_origin_even_for_ground_far_out()
    {
        Ground(new Vector3(100, -0.5f, 100), new Vector3(60, 1, 60));
        var spawner = Spawner();
        spawner.GeneratePositions();
        // The area runs from (20, 20) to (110, 110): only its far part lies over the ground, which starts at 70.
        Assert.Equal(20, spawner.spawnPositions.Count);
        Assert.All(spawner.spawnPositions, p => Assert.InRange(p.X, 70f - 6f, 110f + 6f));
        Assert.All(spawner.spawnPositions, p => Assert.Equal(0f, p.Y, 3));
    }

    // The places come from thousands of ray casts: they are found as the level loads, and the gifts are laid out on
    // them then, switched off, so a run's first frame only shows them; outside the window nothing is searched.
    // The mode may still change in the menu: the places are found in the window whatever mode the level loads in.
    [Theory]
    [InlineData(12, 27, ModeName.Time, 20)]
    [InlineData(12, 27, ModeName.Free, 20)]
    [InlineData(3, 1, ModeName.Time, 0)]
    public void A_starting_spawner_finds_its_places_in_the_Christmas_window_and_a_run_puts_the_gifts_on_them(int month, int day, ModeName loadedIn, int places)
    {
        TimeHelper.UtcNow = () => new DateTime(2026, month, day, 12, 0, 0, DateTimeKind.Local).ToUniversalTime();
        PlayerData.SelectedMode = (int)loadedIn;
        Ground(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        var spawner = Spawner();
        world.Steps(1);
        Assert.Equal(places, spawner.spawnPositions.Count);
        Assert.Equal(places, spawner.spawnedGifts.Count);
        Assert.All(spawner.spawnedGifts, g => Assert.False(g.sceneObject.activeInHierarchy));
        var laidOut = spawner.spawnedGifts.ToArray();
        PlayerData.SelectedMode = (int)ModeName.Time;
        var found = spawner.spawnPositions.ToArray();
        spawner.SpawnIfNeeded();
        Assert.Equal(laidOut, spawner.spawnedGifts);
        Assert.All(spawner.spawnedGifts, g => Assert.True(g.sceneObject.activeInHierarchy));
        Assert.Equal(found, spawner.spawnPositions);
        Assert.Equal(found, spawner.spawnedGifts.Select(g => g.transform.position));
    }

    [Fact]
    public void A_reset_lays_out_a_new_hidden_set_on_the_same_places_once_a_run_has_shown_them_and_keeps_an_unshown_one()
    {
        TimeHelper.UtcNow = () => new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Local).ToUniversalTime();
        PlayerData.SelectedMode = (int)ModeName.Time;
        Ground(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        var spawner = Spawner();
        world.Steps(1);
        var laidOut = spawner.spawnedGifts.ToArray();
        // The level's own reset as it finishes loading: nothing was shown, nothing changes.
        spawner.ResetGifts();
        Assert.Equal(laidOut, spawner.spawnedGifts);

        spawner.SpawnIfNeeded();
        // A second start of the same run shows the same gifts, and puts down no more.
        spawner.SpawnIfNeeded();
        Assert.Equal(laidOut, spawner.spawnedGifts);
        spawner.OnGiftHit();
        spawner.ResetGifts();
        world.Steps(1);
        Assert.Equal(0, spawner.foundAmount);
        Assert.All(laidOut, g => Assert.False(g.Exists()));
        Assert.Equal(20, spawner.spawnedGifts.Count);
        Assert.All(spawner.spawnedGifts, g => Assert.False(g.sceneObject.activeInHierarchy));
        Assert.Equal(spawner.spawnPositions, spawner.spawnedGifts.Select(g => g.transform.position));
    }

    [Fact]
    public void Ten_gifts_win_the_sled_and_the_eleventh_neither_counts_nor_shows()
    {
        var spawner = Spawner();
        for (int i = 0; i < 11; i++) spawner.OnGiftHit();
        Assert.Equal(10, spawner.foundAmount);
        Assert.Equal(new[] { "sled" }, won);
        spawner.ResetGifts();
        Assert.Equal(0, spawner.foundAmount);
    }
}
