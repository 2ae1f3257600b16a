/*
 * Exercises the car manager on a small world of its own, checking each rule from two sides:
 * through the manager's answers and through what lands in the player data or comes back from the
 * stunt hooks. xUnit builds a new instance of the class for each test, so the car world is made
 * afresh before a test and disposed after it, and choices or wins do not leak into the next. Tests
 * that change roster records or write saved keys directly depend on that.
 */
using Game.Core;
using Game.Stunts;
using Game.Vehicle;

namespace Game.Tests.Vehicle;

/// <summary>The car manager's ownership rules, the players' choices and the car names.</summary>
public sealed class CarManagerTests : IDisposable
{
    private readonly CarWorld cars = new();

    public void Dispose() => cars.Dispose();

    private Car Manager => cars.Manager;

    [Fact]
    public void A_fresh_save_owns_car_0_with_its_default_parts_and_selects_it()
    {
        var first = cars.Roster.cars[0];
        Assert.True(Manager.IsCarUnlocked(0));
        Assert.Equal(1, Manager.UnlockedCarCount);
        Assert.True(PlayerData.IsCustomizationWon(CustomizationCategory.Wheels, first.DefaultWheelId.AsItem()));
        Assert.True(PlayerData.IsCustomizationWon(CustomizationCategory.Spoiler, first.DefaultSpoilerId.AsItem()));
        Assert.Equal(0, Manager.SingleplayerSelectedCarIndex);
        Assert.Equal(first.Id, Manager.SingleplayerSelectedCarId);
    }

    [Fact]
    public void Saved_choices_are_clamped_to_the_roster()
    {
        // The raw write goes round the manager's setter, so it is the read that has to clamp 99 to
        // the last car. The other direction clamps before storing: -4 is saved as 0, and the
        // fallback of 7 in the check shows that the key really was written.
        PlayerData.SetInt("SelectedCar3", 99);
        Assert.Equal(Manager.TotalCarCount - 1, Manager.GetCarIndexForPlayer(3));
        Manager.SetCarIndexForPlayer(1, -4);
        Assert.Equal(0, PlayerData.GetInt("SelectedCar1", 7));
        // Player 0's key carries no number while player 2's has the 2 in front of the car id, so
        // the first player's choices sit under a plain car and category name.
        Assert.Equal("CarCustom_2evilredSticker", Car.FormatCarCustomizationKey(2, "evilred", CustomizationCategory.Sticker));
        Assert.Equal("CarCustom_evilredWheels", Car.FormatCarCustomizationKey(0, "evilred", CustomizationCategory.Wheels));
    }

    [Fact]
    public void Winning_never_downgrades_and_opening_a_car_counts_once()
    {
        int bolt = cars.Index("bolt");
        Manager.WinCar(0);
        Assert.True(Manager.IsCarUnlocked(0));
        Manager.WinCarById("bolt");
        Assert.True(Manager.IsCarUnlockable(bolt));
        Manager.WinCarById("no-such-car");
        // Bolt is won but not opened, and the unknown id was ignored without throwing, so the
        // count still stands at the one car owned from the start. Opening bolt twice below moves
        // it to 2, not 3.
        Assert.Equal(1, StuntHooks.UnlockedCarCount!());
        Manager.UnlockCar(bolt);
        Manager.UnlockCar(bolt);
        Assert.Equal(2, StuntHooks.UnlockedCarCount!());
        Assert.True(StuntHooks.IsCarAvailable!("bolt"));
        // Winning would set the lower status, unlockable; a car already opened must keep the
        // higher one.
        Manager.WinCar(bolt);
        Assert.True(Manager.IsCarUnlocked(bolt));
        Assert.False(Manager.IsCarAvailable("no-such-car"));
    }

    [Fact]
    public void The_chain_wins_one_car_per_score_and_a_locked_special_car_before_it_blocks_it()
    {
        // The threshold is read from the manager, so the test holds when the scores change. One
        // point less wins nothing, and a score far beyond it wins car 1 alone, leaving car 2 for a
        // later call.
        float needed = Manager.GetRequiredScoreToUnlock(1);
        Assert.False(Manager.WinNextCarIfScoreIsHighEnough(needed - 1));
        Assert.True(Manager.WinNextCarIfScoreIsHighEnough(1e9f));
        Assert.True(Manager.IsCarUnlockable(1));
        Assert.False(Manager.IsCarAvailable(2));

        Manager.UnlockCars(CarType.Spinner);
        // Only special cars are left; they are won in other ways.
        Assert.False(Manager.WinNextCarIfScoreIsHighEnough(1e9f));
        // An index outside the roster answers -1 and does not throw.
        Assert.Equal(-1f, Manager.GetRequiredScoreToUnlock(999));
    }

    [Fact]
    public void A_one_run_car_is_won_exactly_at_its_score()
    {
        // First throws when the roster holds no car of this kind, so the test needs at least one.
        // The score itself is enough to win; one point below is not.
        var oneRun = cars.Roster.cars.First(c => c.ScoreInOneRun);
        int index = cars.Index(oneRun.Id);
        Manager.CheckSingleRunScoreCars(oneRun.UnlockScore - 1);
        Assert.False(Manager.IsCarAvailable(index));
        Manager.CheckSingleRunScoreCars(oneRun.UnlockScore);
        Assert.True(Manager.IsCarUnlockable(index));
        Assert.Contains("<color=red>", Manager.UnlockHint(index));
    }

    [Fact]
    public void A_fixed_part_answers_the_cars_default_whatever_the_player_stored()
    {
        var car = cars.Roster.cars[0];
        car.AllowCustomSticker = false;
        car.DefaultStickerId = "sticker-flame";
        // The choice is stored even while the part is fixed. The default is put in its place on
        // reading, which is why the star sticker appears once custom stickers are allowed again,
        // with no second write.
        Manager.SetCarCustomizationId(0, car.Id, CustomizationCategory.Sticker, "sticker-star");
        Assert.Equal("sticker-flame", Manager.GetCarCustomizationId(0, car.Id, CustomizationCategory.Sticker));
        car.AllowCustomSticker = true;
        Assert.Equal("sticker-star", Manager.GetCarCustomizationId(0, car.Id, CustomizationCategory.Sticker));
        // Wheels are always the player's choice; a first read stores the car's default.
        Assert.Equal(car.DefaultWheelId, Manager.GetCarCustomizationId(1, car.Id, CustomizationCategory.Wheels));
        Assert.Equal(car.DefaultWheelId, PlayerData.GetString("CarCustom_1" + car.Id + "Wheels", ""));
        Assert.Equal("", Manager.GetCarCustomizationId(0, car.Id, CustomizationCategory.Car));
    }

    [Theory]
    // the four tracks' levels in use -> the name's suffix
    [InlineData(new[] { 0, 0, 0, 0 }, "")]
    [InlineData(new[] { 3, 2, 5, 2 }, " Mk II")]
    [InlineData(new[] { 1, 1, 1, 1 }, " Mk I")]
    [InlineData(new[] { 5, 5, 5, 4 }, " Mk IV")]
    [InlineData(new[] { 5, 5, 5, 5 }, " Mk V")]
    public void A_car_name_carries_its_lowest_upgrade_level(int[] levels, string suffix)
    {
        // Track types are numbered from 1, hence i + 1. With levels 3, 2, 5, 2 the lowest is 2 and
        // the name ends in Mk II; a single track at 0 would hold the car at no suffix.
        var tracks = levels.Select((l, i) => new CarUpgradeData((CarUpgradeType)(i + 1)) { Current = l, Unlocked = l }).ToArray();
        PlayerData.SetCarUpgrades("bolt", tracks);
        Assert.Equal("Bolt" + suffix, Manager.CarName(cars.Index("bolt")));
    }

    [Fact]
    public void Players_are_added_up_to_four_and_removed_down_to_one()
    {
        // Starting from three, the first call returns the new count, 4. The next is refused with
        // -1 and must leave the stored count alone.
        PlayerData.PlayerCount = 3;
        Assert.Equal(4, Manager.AddPlayer());
        Assert.Equal(-1, Manager.AddPlayer());
        Assert.Equal(4, PlayerData.PlayerCount);
        Manager.RemovePlayer();
        Assert.Equal(3, PlayerData.PlayerCount);
    }
}
