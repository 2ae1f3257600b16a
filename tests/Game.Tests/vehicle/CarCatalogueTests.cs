/*
 * Checks the customisation catalogue against a small hand-made library, and the car look-up
 * against a three-car roster. Catalogue builds the wheel, spoiler and sticker lists; each test
 * calls Initialize on them before it queries, and ownership is read from and written to
 * PlayerData. The migration test writes old-style keys first, because Initialize with a roster is
 * the step that converts them.
 */
using Game.Core;
using Game.Tests.Core;
using Game.Vehicle;

namespace Game.Tests.Vehicle;

/// <summary>The customisation catalogue's look-ups, ownership and old-save migration.</summary>
public sealed class CarCatalogueTests : IDisposable
{
    private readonly CoreWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The previous index is the item's number in old saves, and −1 means that it had none. It is
    /// separate from the item's position in the list.
    /// </summary>
    private static CarCustomizationDataObject Item(string id, int previous = 0, bool byDefault = false)
        => new() { Id = id, PreviousIndex = previous, UnlockedByDefault = byDefault, Meshes = new List<CarMeshData> { new() } };

    private static CarCustomizationDataLibrary Catalogue(bool stickersInSpinner = true)
    {
        var lib = new CarCustomizationDataLibrary();
        lib.wheelCustomizations.AvailableInSpinner = true;
        lib.wheelCustomizations.Items.AddRange(new[] { Item("classic", 0, true), Item("spoke", 1), Item("gold", 2), Item("neon", -1) });
        // AvailableInSpinner is not set for spoilers, so they stay out of the spinner's counts and
        // lists.
        lib.spoilerCustomizations.Items.AddRange(new[] { Item("none", 0, true), Item("duck", 1), Item("wing", 2) });
        lib.stickerCustomizations.AvailableInSpinner = stickersInSpinner;
        lib.stickerCustomizations.Items.AddRange(new[] { Item("blank", 0, true), Item("flame", 1) });
        return lib;
    }

    [Fact]
    public void Unknown_ids_and_positions_fall_back_to_the_default_item()
    {
        var lib = Catalogue();
        lib.Initialize();
        Assert.Equal("classic", lib.GetCustomization(CustomizationCategory.Wheels, "nope").Id);
        // The four wheels have positions 0 to 3, so −1 and 4 lie just outside either end and both
        // give the default item.
        Assert.Equal("classic", lib.GetCustomization(CustomizationCategory.Wheels, -1).Id);
        Assert.Equal("classic", lib.GetCustomization(CustomizationCategory.Wheels, 4).Id);
        Assert.Equal("gold", lib.GetCustomization(CustomizationCategory.Wheels, 2).Id);
        // Index look-ups do not fall back as the item look-ups do: an unknown id gives −1, and so
        // does a category without a list, such as Car.
        Assert.Equal(-1, lib.GetIndexFromId(CustomizationCategory.Spoiler, "nope"));
        Assert.Equal(-1, lib.GetIndexFromId(CustomizationCategory.Car, "classic"));
        Assert.Equal("", lib.GetIdFromIndex(CustomizationCategory.Car, 0));
        Assert.Equal(new[] { CustomizationCategory.Wheels, CustomizationCategory.Spoiler, CustomizationCategory.Sticker }, lib.Categories.Select(c => c.Category));
    }

    [Fact]
    public void Ownership_counts_default_items_whatever_their_flag_and_spinner_lists_skip_owned_and_other_categories()
    {
        var lib = Catalogue();
        lib.Initialize();
        // Stores an explicit "not won" for the default wheel, to show that being the default
        // outweighs the saved flag.
        PlayerData.SetCustomizationWon(CustomizationCategory.Wheels, "classic", false);
        Assert.False(CarCustomizationDataLibrary.IsLocked(CustomizationCategory.Wheels, lib.GetDefaultCustomization(CustomizationCategory.Wheels)));
        // Three wheels (spoke, gold, neon) and one sticker (flame). The duck and wing spoilers are
        // locked too but are not counted.
        Assert.Equal(3 + 1, lib.TotalLockedSpinnerItems());   // spoilers are not offered by the spinner
        lib.UnlockAll(CustomizationCategory.Sticker);
        Assert.Equal(3, lib.TotalLockedSpinnerItems());
        var offered = lib.GetAllLockedSpinnerCustomizations();
        // With its only locked item won, the sticker category is left out altogether instead of
        // being returned empty.
        Assert.Equal(new[] { CustomizationCategory.Wheels }, offered.Select(c => c.Category));
        Assert.Equal(new[] { "spoke", "gold", "neon" }, offered[0].Items.Select(i => i.Id));
        Assert.Equal(new[] { "classic" }, lib.wheelCustomizations.GetUnlockedItems().Items.Select(i => i.Id));
    }

    [Fact]
    public void An_old_save_migrates_item_ownership_and_wheel_choices_once()
    {
        // Old ownership keys end in the item's previous index, so 2 leads to the wing. The duck
        // has no such key and must stay locked.
        PlayerData.SetInt("lockedSpoiler2", 0);     // the wing was unlocked in the old save
        // The key starts with the car's previous index, 4 for the missile. Its value is a position
        // in the wheel list: 3 is neon, even though neon's previous index is −1.
        PlayerData.SetInt("4Wheels", 3);             // the missile wore the fourth wheel set
        PlayerData.SetInt("0Wheels", 0);             // car 0 wore the default: nothing to migrate
        var roster = new CarDataLibrary();
        roster.cars.Add(new CarDataObject { Id = "evilred", PreviousIndex = 0 });
        roster.cars.Add(new CarDataObject { Id = "missile", PreviousIndex = 4 });
        var lib = Catalogue();
        lib.Initialize(roster);

        Assert.True(PlayerData.IsCustomizationWon(CustomizationCategory.Spoiler, "wing".AsItem()));
        Assert.False(PlayerData.HasKey("lockedSpoiler2"));
        Assert.False(PlayerData.IsCustomizationWon(CustomizationCategory.Spoiler, "duck".AsItem()));
        Assert.Equal("neon", PlayerData.GetString("CarCustom_missileWheels", ""));
        Assert.False(PlayerData.HasKey("CarCustom_evilredWheels"));
        Assert.True(PlayerData.Customizations_ConvertedToIndentifierSaving);

        // Plants another old key after the conversion flag is set. The second Initialize must
        // ignore it, so the duck stays locked.
        PlayerData.SetInt("lockedSpoiler1", 0);
        lib.Initialize(roster);
        Assert.False(PlayerData.IsCustomizationWon(CustomizationCategory.Spoiler, "duck".AsItem()));
    }
}

internal static class ItemIds
{
    /// <summary>
    /// Wraps a bare id because IsCustomizationWon takes an item; only the id is filled in.
    /// </summary>
    public static CarCustomizationDataObject AsItem(this string id) => new() { Id = id };
}

public sealed class CarLookupTests
{
    [Theory]
    [InlineData("sled", 1)]
    [InlineData("blipzor", 2)]
    [InlineData("Sled", -1)]
    [InlineData("", -1)]
    public void A_car_is_found_by_its_exact_id_without_making_garbage(string id, int index)
    {
        var lib = new CarDataLibrary();
        lib.cars.AddRange(new[] { new CarDataObject { Id = "starter" }, new CarDataObject { Id = "sled" }, new CarDataObject { Id = "blipzor" } });
        // A warm-up call, so that one-time costs of the first run are not counted in the
        // measurement.
        lib.GetIndexFromId(id);

        // The counter covers this thread only. The result is kept in a local and checked
        // afterwards, so that allocations by the assertions fall outside the measured span.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int found = lib.GetIndexFromId(id);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(index, found);
        Assert.Equal(0, made);
    }
}
