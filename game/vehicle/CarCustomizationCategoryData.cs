/*
 * Holds one category's items and splits them by ownership into new records, asking the library's
 * saved flags afresh on each call.
 */
using Game.Core;

namespace Game.Vehicle;

/// <summary>One category of the catalogue; its first item is the category's default.</summary>
public sealed class CarCustomizationCategoryData
{
    public bool AvailableInSpinner;
    public CustomizationCategory Category;
    public List<CarCustomizationDataObject> Items = new();

    public CarCustomizationCategoryData GetLockedItems() => Filtered(true);
    public CarCustomizationCategoryData GetUnlockedItems() => Filtered(false);

    /// <summary>
    /// The new list shares the item objects, and its first entry need not be the category's
    /// default.
    /// </summary>
    private CarCustomizationCategoryData Filtered(bool locked) => new()
    {
        Category = Category,
        Items = Items.Where(i => CarCustomizationDataLibrary.IsLocked(Category, i) == locked).ToList(),
    };
}
