/*
 * Checks what taking a pick-up reports, scores or adds, which game modes rule it out, and how it
 * vanishes. The constructor points static hooks at lists in the fixture, and the tests read
 * results from these or from the reports and completions that VehicleWorld gathers. A pick-up is
 * taken either by a car flying through its trigger with the physics running, or by a direct call
 * to Take, after which several tests advance only the tweens. The hooks outlive a test, so Dispose
 * has to clear them.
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

public sealed class CollectibleTests : IDisposable
{
    private readonly VehicleWorld world = new();
    private readonly List<string> won = new();
    private readonly HashSet<string> available = new();
    private readonly List<int> timeAdded = new();

    public CollectibleTests()
    {
        StuntHooks.IsCarAvailable = available.Contains;
        // A car that is won also becomes available, so the two hooks agree: IsCarAvailable answers
        // true for it from then on.
        StuntHooks.WinCarById = id => { won.Add(id); available.Add(id); };
        // A clock pick-up needs a run clock in the scene to add its seconds to; the event records
        // each amount added.
        new SceneObject("Run clock").AddComponent<Game.Flow.Timer>().OnTimeAdded += timeAdded.Add;
    }

    public void Dispose()
    {
        StuntHooks.Clear();
        WorldCars.PlayerIndexOfCar = null;
        world.Dispose();
    }

    /// <summary>
    /// Builds a pick-up with its trigger on the root and its look on a child model. Save and Load
    /// then run as for a level start, and a later Load brings the pick-up back to this place. The
    /// game mode has to be set before this call, because it decides whether the pick-up comes out
    /// ready to be taken.
    /// </summary>
    private static Collectible PickUp(Collectible.Type type, Vector3 at, int points = 1000)
    {
        var o = new SceneObject(type.ToString());
        o.transform.position = at;
        var c = o.AddComponent<SphereCollider>();
        c.radius = 1f;
        c.isTrigger = true;
        var model = new SceneObject("Model");
        model.transform.SetParent(o.transform, false);
        var look = model.AddComponent<PrimitiveGeometry>();
        look.shape = PrimitiveShape.Sphere;
        var pick = o.AddComponent<Collectible>();
        pick.Subject = type;
        pick.points = points;
        pick.Save();
        pick.Load();
        return pick;
    }

    /// <summary>
    /// The car starts 6 m short of the point and flies at 12 m/s for one second, so it ends about 6
    /// m beyond it. Without gravity it keeps its height and goes straight through the trigger.
    /// </summary>
    private VehicleParent ThrownThrough(Vector3 at, int player = 0)
    {
        var car = world.Car(at - new Vector3(0, 0, 6), player: player);
        car.rb.useGravity = false;
        car.rb.velocity = new Vector3(0, 0, 12);
        world.Seconds(1f);
        return car;
    }

    [Fact]
    public void A_coin_scores_its_points_once_and_vanishes_until_the_level_reset()
    {
        var coin = PickUp(Collectible.Type.Coin, new Vector3(0, 5, 10), 250);
        var car = ThrownThrough(coin.transform.position);
        Assert.True(coin.isHit);
        // The car is inside the trigger for a stretch of its flight, yet the coin may be reported
        // only once.
        Assert.Equal(1, world.Reports.Count(r => r.type == ChallengeActionType.CollectCoins));
        Assert.Equal(250f, car.StuntDetect!.StreakScore, 1);
        // The rest of the one second flight gives the vanish time to end, and only then is the
        // coin hidden.
        Assert.False(coin.Visible);

        coin.Load();
        Assert.False(coin.isHit);
        Assert.True(coin.Visible);
        Assert.Equal(new Vector3(0, 5, 10), coin.myTransform!.position);
    }

    [Fact]
    public void A_clock_adds_its_seconds_and_counts_one_clock()
    {
        // For a clock the points are seconds, so 5 points must reach the run clock as 5.
        var clock = PickUp(Collectible.Type.Clock, new Vector3(0, 5, 10), 5);
        ThrownThrough(clock.transform.position);
        Assert.Equal(new[] { 5 }, timeAdded);
        Assert.Single(world.Completions, c => c.type == ChallengeActionType.CollectClocks);
    }

    [Fact]
    public void The_farm_bird_counts_every_time_it_is_taken_but_wins_its_car_once()
    {
        var bird = PickUp(Collectible.Type.Fowlet, new Vector3(0, 5, 10));
        // The car stands far from the bird, so the direct calls to Take are the only ones.
        var car = world.Car(new Vector3(20, 30, 0));
        bird.Take(car);
        // Load clears the hit, and the bird can be taken again. The first take made its car
        // available, so the second counts towards the challenge but wins nothing.
        bird.Load();
        bird.Take(car);
        Assert.Equal(2, world.Completions.Count(c => c.type == ChallengeActionType.CollectFowlet));
        Assert.Equal(new[] { "fowlet" }, won);
    }

    /// <summary>
    /// In these rows coins are offered only in the time mode, while clocks are missing only in
    /// CaptureTheCrown.
    /// </summary>
    [Theory]
    [InlineData(ModeName.Time, MultiplayerModeName.ScoreAttack, true, true)]
    [InlineData(ModeName.Free, MultiplayerModeName.ScoreAttack, false, true)]
    [InlineData(ModeName.Multiplayer, MultiplayerModeName.ScoreAttack, false, true)]
    [InlineData(ModeName.Multiplayer, MultiplayerModeName.CaptureTheCrown, false, false)]
    public void The_mode_decides_which_pick_ups_can_be_taken(ModeName mode, MultiplayerModeName multiplayer, bool coins, bool clocks)
    {
        PlayerData.SelectedMode = (int)mode;
        PlayerData.MultiplayerSelectedMode = (int)multiplayer;
        var coin = PickUp(Collectible.Type.Coin, new Vector3(0, 5, 10));
        var clock = PickUp(Collectible.Type.Clock, new Vector3(0, 5, 30));
        // A pick-up that the mode rules out is loaded as already hit, which keeps it from being
        // taken; hence the negation.
        Assert.Equal(!coins, coin.isHit);
        Assert.Equal(!clocks, clock.isHit);
        Assert.Equal(coins, coin.Visible);
        PlayerData.SelectedMode = 0;
    }

    [Fact]
    public void A_car_no_player_drives_takes_nothing()
    {
        var coin = PickUp(Collectible.Type.Coin, new Vector3(0, 5, 10));
        // An index of -1 means that no player drives the car. The hook answers so for every car,
        // whatever player the car was made for.
        WorldCars.PlayerIndexOfCar = _ => -1;
        ThrownThrough(coin.transform.position);
        Assert.False(coin.isHit);
        Assert.DoesNotContain(world.Reports, r => r.type == ChallengeActionType.CollectCoins);
    }

    // Takes the pick-up and runs only the tweens for half a second, the whole vanish; returns the bytes that made.
    private static long TakeAndVanish(Collectible pick, VehicleParent car)
    {
        // This counter is a running total for the thread that a collection does not lower, so the
        // difference is exactly what was allocated in between.
        long before = GC.GetAllocatedBytesForCurrentThread();
        pick.Take(car);
        for (int i = 0; i < 30; i++) Platform.Tweening.Tween.ManualUpdate(1f / 60f, 1f / 60f);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_taken_coin_flies_up_spins_and_grows_before_it_hides_and_later_coins_vanish_without_garbage()
    {
        var car = world.Car(new Vector3(20, 30, 0));
        // The fixture's own record of what was reported is not the game's garbage.
        world.Reports.Capacity = world.Completions.Capacity = 64;
        // The coins are all built beforehand, so that making them does not count towards the bytes
        // measured later.
        var coins = Enumerable.Range(0, 12).Select(i => PickUp(Collectible.Type.Coin, new Vector3(0, 5, 10 + 4 * i), 10)).ToArray();
        var start = coins[0].myTransform!.position;
        var size = coins[0].myTransform!.localScale;
        // The byte count of the first coin is dropped: one-time costs may fall on it, and zero is
        // asked only from the second on.
        TakeAndVanish(coins[0], car);
        Assert.False(coins[0].Visible);
        Assert.Equal(start + new Vector3(0, 2f, 0), coins[0].myTransform!.position);
        Assert.Equal(size * 3f, coins[0].myTransform!.localScale);

        // Eleven more, each after the last has gone, take the kept tweens in turn.
        for (int i = 1; i < coins.Length; i++)
        {
            long bytes = TakeAndVanish(coins[i], car);
            Assert.True(bytes == 0, $"coin {i} allocated {bytes} bytes as it was taken and vanished");
            Assert.False(coins[i].Visible);
            Assert.Equal(coins[i].identityPos + new Vector3(0, 2f, 0), coins[i].myTransform!.position);
        }
    }

    [Fact]
    public void A_letter_or_gift_rises_on_its_root_while_its_model_turns_and_grows_half_again_and_later_ones_make_no_garbage()
    {
        // A letter and a gift vanish alike: the pick-up rises 2 m in 0.3 s while its model turns five times round in
        // 0.3 s and grows to one and a half times its size, then it hides.
        var pickUps = Enumerable.Range(0, 10).Select(i =>
        {
            var root = new SceneObject("Gift " + i);
            root.transform.position = new Vector3(4 * i, 1, 0);
            var model = new SceneObject("Model");
            model.transform.SetParent(root.transform, false);
            model.transform.localPosition = new Vector3(0, 0.5f, 0);
            model.transform.localScale = new Vector3(2f);
            return (root: root.transform, model: model.transform);
        }).ToArray();
        int hidden = 0;
        // The callback is made once, outside the measured stretch, because creating a delegate
        // allocates.
        Action hide = () => hidden++;
        PickupVanish.Prepare();
        for (int i = 0; i < pickUps.Length; i++)
        {
            var (root, model) = pickUps[i];
            var start = root.position;
            long before = GC.GetAllocatedBytesForCurrentThread();
            PickupVanish.Play(root, model, 0.3f, 1.5f, hide);
            for (int f = 0; f < 17; f++) Platform.Tweening.Tween.ManualUpdate(1f / 60f, 1f / 60f);
            // Still on its way at 0.28 s.
            bool onItsWay = root.position.Y < start.Y + 2f && model.localScale.X < 3f && hidden == i;
            // Thirteen more frames make 30, or 0.5 s, well past the 0.3 s end. The state at 17
            // frames was kept in a bool and is asserted only after the count is taken, because
            // building the message text would itself allocate.
            for (int f = 0; f < 13; f++) Platform.Tweening.Tween.ManualUpdate(1f / 60f, 1f / 60f);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(onItsWay, $"pick-up {i} finished early");
            if (i > 0) Assert.True(made == 0, $"pick-up {i} made {made} bytes as it vanished");

            Assert.Equal(i + 1, hidden);
            Assert.Equal(start + new Vector3(0, 2f, 0), root.position);
            // The model began at scale 2, and 2 x 1.5 = 3.
            Assert.Equal(new Vector3(3f), model.localScale);
            // Five turns and a degree about the world's up: one degree from where it began.
            Assert.Equal(1f, MathF.Acos(Math.Clamp(Vector3.Dot(model.forward, Vector3.UnitZ), -1f, 1f)) * 180f / MathF.PI, 1);
            Assert.False(PickupVanish.Playing(root) || PickupVanish.Playing(model));
        }
    }

    [Fact]
    public void A_coin_reset_or_destroyed_in_mid_flight_stops_where_it_is_and_hands_its_vanish_on()
    {
        var car = world.Car(new Vector3(20, 30, 0));
        var reset = PickUp(Collectible.Type.Coin, new Vector3(0, 5, 10));
        var gone = PickUp(Collectible.Type.Coin, new Vector3(0, 5, 20));
        var next = PickUp(Collectible.Type.Coin, new Vector3(0, 5, 30));
        reset.Take(car);
        gone.Take(car);
        // Two updates of 0.1 s leave both coins in the middle of their flight.
        Platform.Tweening.Tween.ManualUpdate(0.1f, 0.1f);
        Platform.Tweening.Tween.ManualUpdate(0.1f, 0.1f);
        // Load has to stop the running tweens; otherwise the half second below would carry the
        // coin on up and hide it.
        reset.Load();
        SceneObject.DestroyImmediate(gone.sceneObject);
        for (int i = 0; i < 30; i++) Platform.Tweening.Tween.ManualUpdate(1f / 60f, 1f / 60f);
        Assert.True(reset.Visible);
        Assert.Equal(new Vector3(0, 5, 10), reset.myTransform!.position);
        Assert.Equal(Quaternion.Identity, reset.myTransform!.rotation);

        // Every set of tweens is free again for the pick-ups still to be taken.
        for (int i = 0; i < PickupVanish.Readied + 1; i++)
        {
            // One round more than there are sets kept ready, so the sets that the reset and the
            // destroyed coin held come up again too. Load returns the coin to y = 5 each time,
            // which is why each round ends at 7 and does not climb further.
            next.Load();
            next.Take(car);
            for (int f = 0; f < 30; f++) Platform.Tweening.Tween.ManualUpdate(1f / 60f, 1f / 60f);
            Assert.False(next.Visible);
            Assert.Equal(new Vector3(0, 7, 30), next.myTransform!.position);
        }
    }
}
