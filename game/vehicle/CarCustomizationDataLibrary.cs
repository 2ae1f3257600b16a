/*
 * Keeps the three category records in one list and answers lookups, ownership questions and
 * unlocks over it. Initialize must run first, since every lookup goes through that list and finds
 * nothing while it is empty. Lookups that return an item fall back to the category's default
 * instead of null. Ownership is not cached here: IsLocked reads the player data each time, so an
 * unlock shows in the next locked list or count.
 */
using System.Globalization;
using Game.Core;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// The wheel sets, spoilers and stickers every car can wear, and which of them the player owns. Loaded from the
/// resource "CarCustomizationDataLibrary" (content/Resources/CarCustomizationDataLibrary.json: the three category
/// records below, each with its items). Ownership is one saved flag per category and item id.
/// </summary>
public sealed class CarCustomizationDataLibrary
{
    public const string ResourceName = "CarCustomizationDataLibrary";

    public CarCustomizationCategoryData wheelCustomizations = new() { Category = CustomizationCategory.Wheels };
    public CarCustomizationCategoryData spoilerCustomizations = new() { Category = CustomizationCategory.Spoiler };
    public CarCustomizationCategoryData stickerCustomizations = new() { Category = CustomizationCategory.Sticker };

    private readonly List<CarCustomizationCategoryData> carCustomizations = new();

    public IReadOnlyList<CarCustomizationCategoryData> Categories => carCustomizations;

    /// <summary>Builds the category list and runs the old-save migration once.</summary>
    public void Initialize(CarDataLibrary? roster = null)
    {
        // Clearing first lets a second call rebuild the list without doubling the categories.
        carCustomizations.Clear();
        carCustomizations.Add(wheelCustomizations);
        carCustomizations.Add(spoilerCustomizations);
        carCustomizations.Add(stickerCustomizations);
        foreach (var c in carCustomizations)
            if (c.Items.Count == 0) Log.Error($"CarCustomizationDataLibrary - the {c.Category} category has no items.");
        if (!PlayerData.Customizations_ConvertedToIndentifierSaving) Migrate(roster);
    }

    /// <summary>
    /// Turns flags saved by item position into flags saved by id. Wheels with PreviousIndex 3 are
    /// read from "lockedWheels3"; a stored false there becomes won = true under the item's id.
    /// </summary>
    private void Migrate(CarDataLibrary? roster)
    {
        foreach (var category in carCustomizations)
        {
            string n = category.Category.ToString();
            foreach (var item in category.Items)
            {
                // -1 marks an item with no old position, so there is no old flag to carry over.
                if (item.PreviousIndex == -1) continue;
                string key = "locked" + n + item.PreviousIndex.ToString(CultureInfo.InvariantCulture);
                // A missing key counts as locked, so the item is saved as not won.
                bool wasLocked = PlayerData.GetBool(key, true);
                PlayerData.SetCustomizationWon(category.Category, item, !wasLocked);
                PlayerData.DeleteKey(key);
            }
            if (category.Category != CustomizationCategory.Wheels || roster is null) continue;
            foreach (var car in roster.cars)
            {
                // The old key is the car's previous index and the category, such as "2Wheels".
                // Zero, stored or missing, writes no worn id for that car.
                int worn = PlayerData.GetInt(car.PreviousIndex.ToString(CultureInfo.InvariantCulture) + n, 0);
                if (worn == 0) continue;
                PlayerData.SetString(PlayerData.Keys.CAR_CUSTOMIZATION_PREFIX + car.Id + n, GetCustomization(category.Category, worn).Id);
            }
        }
        PlayerData.Customizations_ConvertedToIndentifierSaving = true;
    }

    private CarCustomizationCategoryData? Find(CustomizationCategory category) => carCustomizations.Find(c => c.Category == category);

    // Lookups of a category without a record (the body itself) answer as an empty category.
    private List<CarCustomizationDataObject> ItemsOf(CustomizationCategory category) => Find(category)?.Items ?? new List<CarCustomizationDataObject>();

    public CarCustomizationDataObject[] GetCustomizations(CustomizationCategory category) => ItemsOf(category).ToArray();
    public int CustomizationsCount(CustomizationCategory category) => ItemsOf(category).Count;

    public CarCustomizationDataObject GetDefaultCustomization(CustomizationCategory category)
    {
        var items = ItemsOf(category);
        // An empty or unknown category gives a fresh blank item, so callers need no null check.
        return items.Count > 0 ? items[0] : new CarCustomizationDataObject();
    }

    public CarCustomizationDataObject GetCustomization(CustomizationCategory category, string id)
        => ItemsOf(category).Find(i => string.Equals(i.Id, id, StringComparison.Ordinal)) ?? GetDefaultCustomization(category);

    public CarCustomizationDataObject GetCustomization(CustomizationCategory category, int index)
    {
        var items = ItemsOf(category);
        return index >= 0 && index < items.Count ? items[index] : GetDefaultCustomization(category);
    }

    /// <summary>
    /// Gives -1 both for an unknown id and for a category without a record.
    /// </summary>
    public int GetIndexFromId(CustomizationCategory category, string id)
        => Find(category)?.Items.FindIndex(i => string.Equals(i.Id, id, StringComparison.Ordinal)) ?? -1;

    /// <summary>
    /// Only a missing category gives an empty string. The index must lie within the list, so a -1
    /// from GetIndexFromId throws here.
    /// </summary>
    public string GetIdFromIndex(CustomizationCategory category, int index)
        => Find(category) is { } c ? c.Items[index].Id : "";

    /// <summary>
    /// The result is a position within the item's own category, so it does not tell which category
    /// matched.
    /// </summary>
    public int GetIndexOfCustomization(CarCustomizationDataObject item)
    {
        foreach (var c in carCustomizations)
        {
            int i = c.Items.IndexOf(item);
            if (i >= 0) return i;
        }
        return -1;
    }

    /// <summary>
    /// An item unlocked by default never counts as locked, whatever its saved flag says.
    /// </summary>
    public static bool IsLocked(CustomizationCategory category, CarCustomizationDataObject item)
        => !item.UnlockedByDefault && !PlayerData.IsCustomizationWon(category, item);

    /// <summary>
    /// The id is saved without checking that the catalogue has it.
    /// </summary>
    public void Unlock(CustomizationCategory category, string id) => PlayerData.SetCustomizationWon(category, id, true);
    public void Unlock(CustomizationCategory category, CarCustomizationDataObject item) => PlayerData.SetCustomizationWon(category, item, true);

    public void UnlockAll(CustomizationCategory category)
    {
        foreach (var item in ItemsOf(category)) Unlock(category, item);
    }

    public int TotalLockedSpinnerItems()
        => carCustomizations.Where(c => c.AvailableInSpinner).Sum(c => c.Items.Count(i => IsLocked(c.Category, i)));

    /// <summary>
    /// Categories with nothing left to win are left out: with wheels all owned and two stickers
    /// locked, both in the spinner, only the sticker record comes back, holding those two.
    /// </summary>
    public List<CarCustomizationCategoryData> GetAllLockedSpinnerCustomizations()
    {
        var result = new List<CarCustomizationCategoryData>();
        foreach (var c in carCustomizations)
        {
            if (!c.AvailableInSpinner) continue;
            var locked = c.GetLockedItems();
            if (locked.Items.Count > 0) result.Add(locked);
        }
        return result;
    }
}
