using System.Numerics;
using Game.Core;
using Game.Stunts;
using Game.Vehicle;
using Game.Sandbox;
using Game.World;
using Platform.Scenes;

namespace Game.Flow;

/// <summary>
/// The live cars of a run, as the flow states see them: spawn player 0's car at the level's game spawn with its
/// gameplay camera, put a car back, remove them all. This is the one place the flow reaches the cars through; it stands
/// in for the car manager until the roster lands, when each operation forwards to it.
/// </summary>
public sealed class RunCars : Singleton<RunCars>
{
    private readonly List<VehicleParent> live = new();
    private readonly Dictionary<VehicleParent, (Vector3 position, Quaternion rotation)> spawnPoses = new();

    /// <summary>A player's car was put back at its spawn pose.</summary>
    public event Action<int>? OnPlayerReset;

    /// <summary>A player's car, in the air, struck an obstacle.</summary>
    public event Action<int>? OnObstacleHit;

    // The roster's answers. Without a roster there is no car left to win: every spinner car counts as owned.
    public bool AllCarsInSpinnerOwned => true;
    public float RequiredScoreForNextCar => 0f;
    public int UnlockedCarCount => 0;

    public int ActiveCarCount => live.Count(c => c.Exists());

    public IReadOnlyList<VehicleParent> AllVehicles => live;

    protected override void Awake() => CarInputHooks.RespawnCar = (player, _) => RespawnCar(player);

    protected override void OnDestroy()
    {
        if (CarInputHooks.RespawnCar is not null) CarInputHooks.RespawnCar = null;
    }

    /// <summary>Builds a drivable car with its stunt detectors and the player's controls.</summary>
    public static VehicleParent BuildCar(Vector3 position, Quaternion rotation, int player)
    {
        var car = TestCarBuilder.Build(position, rotation, player, TestCarTuning.Load());
        StuntDetect.AddDetectorsTo(car.sceneObject);
        ControlledCar.Attach(car, player);
        return car;
    }

    /// <summary>Puts the player's car at the level's game spawn with its gameplay camera, replacing an earlier one.</summary>
    public VehicleParent SpawnCar(int player)
    {
        var spawn = Positions.CarGameSpawn;
        if (spawn is null) Log.Warning("RunCars - the level has no game spawn; the car starts at the origin.");
        var car = BuildCar(spawn?.position ?? new Vector3(0, 1.6f, 0), spawn?.rotation ?? Quaternion.Identity, player);
        Adopt(car);
        return car;
    }

    /// <summary>Takes a car built elsewhere in as its player's live car, with its gameplay camera.</summary>
    public void Adopt(VehicleParent car)
    {
        live.RemoveAll(c => !c.Exists());
        int existing = live.FindIndex(c => c.PlayerID == car.PlayerID);
        var cameras = CameraManager.Instance;
        if (existing < 0)
        {
            live.Add(car);
            cameras?.SpawnGameCamera(car);
        }
        else
        {
            live[existing] = car;
            cameras?.AssignGameCamera(car);
        }
        car.SetGameCameraReference(cameras?.PlayerCamera(car.PlayerID));
        spawnPoses[car] = (car.transform.position, car.transform.rotation);
    }

    public VehicleParent? GetVehicleParent(int player)
    {
        foreach (var c in live)
            if (c.Exists() && c.PlayerID == player) return c;
        Log.Info("Car - player " + player + " does not exist");
        return null;
    }

    public void SetControl(bool enabled)
    {
        foreach (var c in live)
        {
            if (!c.Exists()) continue;
            c.CanControl = enabled;
            if (enabled) c.UpdateEngineSound = true;
        }
    }

    /// <summary>Loses the car's streak without effects and puts it back at its spawn, at rest.</summary>
    public void RespawnCar(int player)
    {
        var car = GetVehicleParent(player);
        if (car is null) return;
        if (car.StuntDetect.Exists()) car.StuntDetect!.EndStreak(false, false);
        var (position, rotation) = spawnPoses.TryGetValue(car, out var pose) ? pose : (car.transform.position, car.transform.rotation);
        car.transform.SetPositionAndRotation(position, rotation);
        if (car.rb.Exists())
        {
            car.rb.velocity = Vector3.Zero;
            car.rb.angularVelocity = Vector3.Zero;
        }
        if (car.velocityTracker.Exists()) car.velocityTracker!.ResetTo(position);
        Announcer.Instance?.ReportReset();
        OnPlayerReset?.Invoke(player);
    }

    /// <summary>Reports that a player's airborne car struck an obstacle (the car's collision handler calls it).</summary>
    public void ReportObstacleHit(int player) => OnObstacleHit?.Invoke(player);

    /// <summary>Destroys every live car and every gameplay camera.</summary>
    public void RemoveVehicles()
    {
        foreach (var c in live)
            if (c.Exists()) SceneObject.Destroy(c.sceneObject);
        live.Clear();
        spawnPoses.Clear();
        CameraManager.Instance?.DestroyAllGameCameras();
    }
}
