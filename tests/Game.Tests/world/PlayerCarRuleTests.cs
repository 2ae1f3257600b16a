/*
 * Sets a car from Spawn and one from DisplayCopy 20 m apart or side by side, and checks that
 * pick-ups and death zones act on the first alone. Each test builds trigger boxes through Volume,
 * runs the shared world so that physics can report the overlaps, and then compares the two cars.
 * xUnit makes a new instance for each test, so each has its own CarWorld, which Dispose tears
 * down.
 */
using System.Numerics;
using Game.Stunts;
using Game.Tests.Vehicle;
using Game.Vehicle;
using Game.World;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Tests.World;

// With the game's car manager: only the players' cars take pick-ups and are sent back by death zones; a car the
// manager did not spawn (the menu car, a showroom copy) drives through both untouched.
public sealed class PlayerCarRuleTests : IDisposable
{
    private readonly CarWorld cars = new();

    public void Dispose() => cars.Dispose();

    /// <summary>
    /// T goes on last, so that whatever it does on being added finds a trigger box already on its
    /// object.
    /// </summary>
    private static T Volume<T>(Vector3 at) where T : Component, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.transform.position = at;
        var c = o.AddComponent<BoxCollider>();
        c.size = new Vector3(6, 4, 6);
        c.isTrigger = true;
        return o.AddComponent<T>();
    }

    private static Collectible Coin(Vector3 at)
    {
        var coin = Volume<Collectible>(at);
        coin.Save();
        coin.Load();
        return coin;
    }

    [Fact]
    public void A_players_car_takes_a_coin_and_a_showroom_copy_does_not()
    {
        var player = cars.Spawn(0, new Vector3(0, 0.6f, 0));
        var copy = cars.DisplayCopy(new Vector3(20, 0.6f, 0));
        var taken = Coin(new Vector3(0, 1, 0));
        var left = Coin(new Vector3(20, 1, 0));
        cars.World.Steps(3);
        Assert.True(taken.isHit);
        Assert.False(left.isHit);
        Assert.Equal(0, WorldCars.PlayerIndexOf(player));
        Assert.Equal(-1, WorldCars.PlayerIndexOf(copy.GetComponent<VehicleParent>()));
    }

    [Fact]
    public void A_death_zone_puts_a_players_car_back_at_its_spawn_and_lets_a_showroom_copy_be()
    {
        var player = cars.Spawn(0, new Vector3(0, 0.6f, 0));
        var copy = cars.DisplayCopy(new Vector3(20, 0.6f, 0));
        cars.World.Seconds(1.2f);
        Volume<DeathZone>(new Vector3(40, 1, 0));
        cars.World.Seconds(1.2f);
        // Read after 2.4 s of settling, since the resting height can differ from the one passed to
        // Spawn.
        var spawnedAt = player.transform.position;
        player.transform.position = new Vector3(40, 0.6f, 0);
        copy.transform.position = new Vector3(40, 0.6f, 3);
        // The car manager's reset takes its moment.
        cars.World.Seconds(2f);
        Assert.True(Vector3.Distance(player.transform.position, spawnedAt) < 1.5f, $"not sent back: {player.transform.position}");
        // The copy began at X 20, so anything above 38 means it stayed where it was put.
        Assert.True(copy.transform.position.X > 38f, "the copy was moved");
    }
}
