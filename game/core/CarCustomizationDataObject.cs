namespace Game.Core;

/// <summary>
/// One customisation item. Only its save identity lives here for now; the garage adds the meshes and unlock data.
/// </summary>
public class CarCustomizationDataObject
{
    /// <summary>Save identity of the item, also the key of its name in the car texts.</summary>
    public string Id = "";
}
