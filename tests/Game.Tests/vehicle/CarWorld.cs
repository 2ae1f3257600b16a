using System.Numerics;
using Game.Core;
using Game.Vehicle;
using Platform.Scenes;

namespace Game.Tests.Vehicle;

/// <summary>
/// A vehicle world with the texts and the car manager started from the shipped roster and catalogue, as start-up
/// brings them up. Cheats and the edition go back to their defaults afterwards.
/// </summary>
public sealed class CarWorld : IDisposable
{
    public CarWorld(Action? beforeInitialize = null)
    {
        World = new VehicleWorld();
        Cheat.ResetAll();
        var services = new SceneObject("Main");
        services.AddComponent<Localization>().Initialize();
        beforeInitialize?.Invoke();
        Manager = new SceneObject("Car Manager").AddComponent<Car>();
        Manager.Initialize();
    }

    public VehicleWorld World { get; }
    public Car Manager { get; }
    public CarDataLibrary Roster => Manager.Roster!;

    public int Index(string id) => Manager.GetCarIndex(id);

    /// <summary>Player's car spawned by the manager and started (built as the player's choice).</summary>
    public VehicleParent Spawn(int player = 0, Vector3? at = null, Quaternion? rotation = null)
    {
        var car = Manager.SpawnCar(player, at ?? new Vector3(0f, 0.55f, 0f), rotation ?? Quaternion.Identity)!;
        World.Steps(1);
        return car;
    }

    /// <summary>A copy of the template that nobody spawned, as a showroom shows cars.</summary>
    public VehicleChanger DisplayCopy(Vector3 at)
    {
        var copy = SceneObject.Instantiate(Manager.VehicleTemplate!);
        copy.transform.position = at;
        World.Steps(1);
        return copy.GetComponent<VehicleChanger>()!;
    }

    public void Dispose()
    {
        Cheat.ResetAll();
        Game.Core.BuildOverrides.PartnerEdition = null;
        World.Dispose();
    }
}
