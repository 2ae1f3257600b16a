using Game.Flow;
using Game.Vehicle;
using Game.World;

namespace Game.Core;

/// <summary>
/// Common base of the machines that run a play session. Entering one turns the menu scene into a run: the menu camera
/// goes off, the run starts in its reset state and player data stops being written on every change. Leaving it turns
/// the run back into the menu scene: the level is reset, the cars go and the menu camera comes back. Automatic writing
/// stays off after a run until the menu turns it on again.
/// </summary>
public abstract class BaseGameplayStateMachine : StateMachine
{
    public CameraManager? cameraManager;
    public Car? vehicleSpawner;

    protected override void OnActivate()
    {
        SpecialEvent.CheckDates();
        var cameras = Cameras;
        cameras?.SpawnMenuCameraIfNeeded();
        cameras?.menuCamera?.SetCameraEnabled(false);
        // The concrete machine carries its own reset state; asking for the base reaches it.
        GotoState<BaseResetLevelState>();
        PlayerData.AllowAutomaticWrite = false;
    }

    protected override void OnDeactivate()
    {
        base.OnDeactivate();
        // In this order: the dated theme check, the level reset, the arena colour cycle and the removal of every car with
        // its camera. The menu camera then returns to the menu car's anchor.
        SpecialEvent.CheckDates();
        Level.Instance?.ResetLevel();
        ArenaEffectsManager.Instance?.ColorController?.StartColorCycle();
        Cars?.RemoveVehicles();
        // Whatever the run won (cars, coins, records) is on disk before anything else happens: free roam has no
        // score screen to write it, and a run left for the garage or the spinner keeps automatic writing off.
        PlayerData.ForceWrite();
        var cameras = Cameras;
        if (cameras is null) return;
        cameras.SpawnMenuCameraIfNeeded();
        cameras.menuCamera?.SetCameraEnabled(true);
        if (Positions.CameraMenuCar is { } anchor) cameras.menuCamera?.MoveMenuCameraToPosition(anchor, true);
    }

    private CameraManager? Cameras => cameraManager is { IsAlive: true } ? cameraManager : cameraManager = CameraManager.Instance;

    protected Car? Cars => vehicleSpawner is { IsAlive: true } ? vehicleSpawner : vehicleSpawner = Car.Instance;
}
