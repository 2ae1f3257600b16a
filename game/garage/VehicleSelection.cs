using Platform.Scenes;

namespace Game.Garage;

/// <summary>
/// The garage grid in which each local player chooses a car. Start-up makes it once from its template; it stays
/// hidden until the garage is entered. The garage cars and the players' choices arrive with the garage itself.
/// </summary>
public sealed class VehicleSelection : Component
{
    public const string CarDataLibraryResource = "CarDataLibrary";

    public bool Initialized { get; private set; }

    public void Initialize()
    {
        Initialized = true;
        sceneObject.SetActive(false);
    }
}
