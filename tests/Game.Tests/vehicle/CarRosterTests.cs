/*
 * Checks the car roster on small made-up rosters and, at the end, on the shipped one. A status
 * lives in two places, the record in memory and the player data, and many of the tests set the two
 * apart and check which wins on loading, winning or saving. Each test gets its own core world, so
 * saved keys start afresh. The last two tests load the real resources and guard their content, so
 * editing the car data can fail them without any code change.
 */
using Game.Core;
using Game.Tests.Core;
using Game.Vehicle;

namespace Game.Tests.Vehicle;

/// <summary>The roster's unlock scores, its search for owned cars, its old-save migrations and its status writes.</summary>
public sealed class CarRosterTests : IDisposable
{
    private readonly CoreWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Fills just enough for a record to count as a valid car; emptying one of these references
    /// makes the car invalid, which a later test uses. A previous index of -1 means the car had no
    /// place in the old save format.
    /// </summary>
    private static CarDataObject Record(string id, bool spinner = true, float score = -1f, int previous = -1) => new()
    {
        Id = id, BodyGO = "b", BrakesGO = "l", CollisionGO = "c", carEventRef = "e",
        AvailableInSpinner = spinner, UnlockScore = score, PreviousIndex = previous,
    };

    /// <summary>
    /// Makes spinner cars named car0, car1 and so on. The unlocked ones are marked in memory and
    /// not saved, so a later LoadCarData goes by the player data.
    /// </summary>
    private static CarDataLibrary Roster(int count, params int[] unlocked)
    {
        var lib = new CarDataLibrary();
        for (int i = 0; i < count; i++) lib.cars.Add(Record("car" + i));
        foreach (int i in unlocked) lib.cars[i].CarStatus = CarStatus.Unlocked;
        return lib;
    }

    [Theory]
    // score, index, spinner cars, free-to-play, expected
    [InlineData(100000f, 2, 8, true, 120000)]      // 0.6 + 2.4 * 0.25 = 1.2
    [InlineData(20000f, 0, 1, false, 20000)]       // without the free-to-play rules the score stands
    [InlineData(20000f, 0, 1, true, 10000)]        // floor(20000 * 0.6) = 12000, to the nearest 5000
    [InlineData(10000f, 8, 8, true, 30000)]        // the last step of the blend is 3
    [InlineData(10000f, 12, 8, true, 30000)]       // a special car past the chain stays at 3
    [InlineData(12345.9f, 0, 4, false, 10000)]     // the authored score is cut to a whole number, then rounded
    [InlineData(17500f, 0, 4, false, 20000)]       // halves round up
    public void The_prize_chain_score_blends_floors_and_rounds_to_5000(float score, int index, int total, bool f2p, int expected)
    {
        // The edition has to be set before the score is asked for, as it decides whether the blend
        // applies. The factor runs from 0.6 to 3 with index / total, which is held at 1: 12 of 8
        // counts as 1. For 20000 at index 0 that gives 12000, or 2.4 steps of 5000, which rounds
        // to 10000.
        CoreWorld.Edition(f2p);
        Assert.Equal(expected, Record("x", score: score).GetF2PUnlockScore(index, total));
    }

    [Theory]
    // start, left, expected with cars 0, 3 and 5 owned of 7
    [InlineData(0, true, 5)]    // nothing owned below car 0: wraps to the last owned car
    [InlineData(5, false, 0)]   // nothing owned above car 5: wraps to the first
    [InlineData(3, true, 0)]
    [InlineData(3, false, 5)]
    [InlineData(1, false, 3)]   // the start need not be owned
    public void The_nearest_owned_car_wraps_round_once(int start, bool left, int expected)
        => Assert.Equal(expected, Roster(7, 0, 3, 5).FirstAvailableCar(start, left));

    [Fact]
    public void The_only_owned_car_answers_itself_and_a_roster_without_one_answers_none()
    {
        // The search goes all the way round and may end on the car it began from, so a lone owned
        // car is found; -1 is kept for a roster with no owned car.
        Assert.Equal(2, Roster(4, 2).FirstAvailableCar(2, true));
        Assert.Equal(-1, Roster(4).FirstAvailableCar(1, false));
    }

    [Fact]
    public void An_old_save_with_a_won_car_becomes_owned_once_and_its_old_keys_go()
    {
        // The oldest format kept wins by the car's number. Car 3 is matched to missile through its
        // previous index, and the win ends up under missile's own id as status 2, unlocked. The
        // key in between, carWon_missile, must be gone as well.
        PlayerData.SetBool("carWon3", true);
        var lib = new CarDataLibrary();
        lib.cars.Add(Record("evilred", previous: 0));
        lib.cars.Add(Record("missile", previous: 3));
        lib.cars.Add(Record("rocket"));   // did not exist in the old format: its keys read "-1"
        lib.LoadCarData();

        Assert.Equal(2, PlayerData.GetInt("status_missile", 0));
        Assert.Equal(CarStatus.Unlocked, lib.cars[1].CarStatus);
        // Evilred maps to old number 0, which was never won, so the migration must not hand it out
        // along with missile.
        Assert.Equal(CarStatus.Locked, lib.cars[0].CarStatus);
        Assert.False(PlayerData.HasKey("carWon3"));
        Assert.False(PlayerData.HasKey("carWon_missile"));
        Assert.True(PlayerData.Cars_ConvertedToIndentifierSaving);
        Assert.True(PlayerData.Cars_ConvertedToStatusSaving);

        // A second start reads the flags and leaves everything alone, even a key that looks old.
        PlayerData.SetBool("carWon0", true);
        lib.LoadCarData();
        Assert.Equal(CarStatus.Locked, lib.cars[0].CarStatus);
        Assert.True(PlayerData.HasKey("carWon0"));
    }

    [Fact]
    public void A_status_is_never_lowered_by_a_write_from_stale_memory()
    {
        var lib = Roster(3);
        lib.LoadCarData();
        // A cloud merge after start-up owns car 1; memory still says locked.
        PlayerData.SetCarStatus("car1", CarStatus.Unlocked);
        // Going by memory, this win would write unlockable over the stored unlocked. The higher
        // saved status must stand and also be brought back into memory.
        lib.WinCar(1);
        Assert.Equal(CarStatus.Unlocked, PlayerData.GetCarStatus("car1"));
        Assert.Equal(CarStatus.Unlocked, lib.cars[1].CarStatus);
        // Saving writes the whole roster, so it needs the same guard as a single win. The win of
        // car 2 after it shows that the guard still lets a status rise.
        lib.SaveCarData();
        Assert.Equal(CarStatus.Unlocked, PlayerData.GetCarStatus("car1"));
        lib.WinCar(2);
        Assert.Equal(CarStatus.Unlockable, PlayerData.GetCarStatus("car2"));
    }

    [Fact]
    public void A_saved_status_out_of_range_reads_as_the_nearest_status()
    {
        // Written as plain numbers, because the status setter takes an enum. The statuses run from
        // 0 to 2, so 7 reads as unlocked and -3 as locked.
        PlayerData.SetInt("status_car0", 7);
        PlayerData.SetInt("status_car1", -3);
        var lib = Roster(2);
        lib.LoadCarData();
        Assert.Equal(CarStatus.Unlocked, lib.cars[0].CarStatus);
        Assert.Equal(CarStatus.Locked, lib.cars[1].CarStatus);
    }

    [Fact]
    public void Groups_rise_together_and_only_their_own_cars()
    {
        var lib = Roster(4);
        lib.cars[2].AvailableInSpinner = false;
        lib.cars[3].AvailableInSpinner = false;
        lib.SetCarsStatus(CarType.Spinner, CarStatus.Unlocked);
        Assert.Equal(new[] { CarStatus.Unlocked, CarStatus.Unlocked, CarStatus.Locked, CarStatus.Locked }, lib.cars.Select(c => c.CarStatus));
        // The special cars rise to unlockable and the spinner cars keep their higher status, as
        // the call touches its own group.
        lib.SetCarsStatus(CarType.Special, CarStatus.Unlockable);
        Assert.Equal(new[] { CarStatus.Unlocked, CarStatus.Unlocked, CarStatus.Unlockable, CarStatus.Unlockable }, lib.cars.Select(c => c.CarStatus));
        // A roster with no cars has no spinner car left to own, so the answer is true.
        Assert.True(new CarDataLibrary().AllCarsInSpinnerOwned);
    }

    [Fact]
    public void Invalid_or_unknown_cars_count_as_no_car()
    {
        var lib = Roster(2);
        // One missing reference is enough: the car stays in the list at index 1, but lookups treat
        // that place as empty.
        lib.cars[1].carEventRef = "";
        Assert.False(lib.CarExists(1));
        Assert.Null(lib.GetCar(1));
        Assert.Null(lib.GetCar("nope"));
        Assert.Equal(-1, lib.GetIndexFromId("CAR0"));   // ids compare exactly
        // Winning an invalid car and opening an index past the end are both ignored without an
        // exception, and the invalid car's status stays locked.
        lib.WinCar(1);
        lib.UnlockCar(9);
        Assert.Equal(CarStatus.Locked, lib.cars[1].CarStatus);
        Assert.Equal("", lib.CarUnlockHint(5));
    }

    [Fact]
    public void The_shipped_chain_scores_are_the_generated_ones_and_the_special_cars_come_after_the_chain()
    {
        var shipped = Platform.Scenes.Resources.Load<CarDataLibrary>(CarDataLibrary.ResourceName)!;
        // Copied into an array first, because the next call writes the scores into these same
        // records; a lazy query would compare the new values with themselves.
        var scores = shipped.cars.Select(c => c.UnlockScore).ToArray();
        shipped.ApplyUnlockCriteria();
        Assert.Equal(scores, shipped.cars.Select(c => c.UnlockScore));
        // The first special car's index is also the length of the chain. Without a special car it
        // would be -1 and the range below would throw, so the shipped roster must contain one.
        int firstSpecial = shipped.cars.FindIndex(c => !c.AvailableInSpinner);
        Assert.True(shipped.cars.Skip(firstSpecial).All(c => !c.AvailableInSpinner), "a special car inside the chain would block it");
        // Scores rise along the chain and its end takes a long career to reach.
        var chain = Enumerable.Range(0, firstSpecial).Select(shipped.StaticCarUnlockScore).ToArray();
        // Comparing with the sorted order forbids a drop along the chain but allows two neighbours
        // to share a score, which rounding to 5000 can cause.
        Assert.Equal(chain.OrderBy(s => s), chain);
        Assert.True(chain[^1] >= 5_000_000, $"last chain car at {chain[^1]}");
    }

    [Fact]
    public void Every_shipped_car_is_complete_and_wears_parts_the_catalogue_has()
    {
        var roster = Platform.Scenes.Resources.Load<CarDataLibrary>(CarDataLibrary.ResourceName)!;
        var catalogue = Platform.Scenes.Resources.Load<CarCustomizationDataLibrary>(CarCustomizationDataLibrary.ResourceName)!;
        // The catalogue is initialised before the id lookups below are made against it.
        catalogue.Initialize();
        // These ids must be present, but the list is not the full roster: a new car can be added
        // without touching it, while renaming one of these fails the test.
        string[] named = { "skateboard", "evilred", "missile", "rocket", "logo", "hoverboard", "cyberduck", "stunting", "fowlet",
            "icecreamvan", "replicator", "sled", "blipzor", "goldrush", "valk", "tovvo-ka" };
        Assert.All(named, id => Assert.NotNull(roster.GetCar(id)));
        Assert.Equal(roster.cars.Count, roster.cars.Select(c => c.Id).Distinct().Count());
        foreach (var car in roster.cars)
        {
            Assert.True(car.IsValid, car.Id);
            Assert.NotNull(car.Configuration);
            Assert.True(car.Configuration!.MaxSpeed > 0f, car.Id);
            Assert.NotNull(car.Body?.Mesh);
            Assert.NotNull(car.Brakes?.MeshesInOrder().FirstOrDefault());
            Assert.Equal(4, car.Collision!.MeshesInOrder().Count());
            Assert.Contains(car.Body!.children, m => m.name == VehicleChanger.RearLightMarker);
            Assert.Contains(car.Body!.children, m => m.name == VehicleChanger.StickerMarker);
            Assert.True(catalogue.GetIndexFromId(CustomizationCategory.Wheels, car.DefaultWheelId) >= 0, car.Id + " wheels");
            // A car may come without a spoiler, so an empty default is passed over; wheels have no
            // such exception and must be found in the catalogue.
            if (car.DefaultSpoilerId.Length > 0)
                Assert.True(catalogue.GetIndexFromId(CustomizationCategory.Spoiler, car.DefaultSpoilerId) >= 0, car.Id + " spoiler");
            // The marker on the body is demanded where the player may choose a spoiler, and a car
            // that does not allow it can do without.
            if (car.AllowCustomSpoiler) Assert.Contains(car.Body!.children, m => m.name == VehicleChanger.SpoilerMarker);
        }
        foreach (var category in catalogue.Categories)
        {
            Assert.True(category.Items.Count >= 12, $"{category.Category}: {category.Items.Count} items");
            Assert.True(category.Items[0].UnlockedByDefault, $"{category.Category} default");
            // A wheel item needs at least two meshes, an item of another category one.
            Assert.All(category.Items, i => Assert.True(i.IsValid && i.Meshes!.Count >= (category.Category == CustomizationCategory.Wheels ? 2 : 1), i.Id));
        }
    }
}
