using Game.Vehicle;

namespace Game.Core;

/// <summary>
/// One item of the customisation catalogue: a wheel set (front and rear mesh), a spoiler or a sticker (one mesh).
/// </summary>
public class CarCustomizationDataObject
{
    /// <summary>Save identity of the item, also the key of its name in the car texts.</summary>
    public string Id = "";
    /// <summary>The item's position in saves of the old index-based format; -1 for an item that did not exist then.</summary>
    public int PreviousIndex;
    /// <summary>Wheels: [front, rear]; spoiler and sticker: [the mesh].</summary>
    public List<CarMeshData>? Meshes;
    public bool UnlockedByDefault;

    public bool IsValid => Id.Length > 0 && Meshes is not null;
}
