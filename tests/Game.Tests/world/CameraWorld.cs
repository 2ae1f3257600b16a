using System.Numerics;
using Game.Tests.Vehicle;
using Game.Vehicle;
using Game.World;

namespace Game.Tests.World;

/// <summary>The car test world with a camera manager, and cars that come with their gameplay cameras.</summary>
public sealed class CameraWorld : IDisposable
{
    public CameraWorld()
    {
        Cars = new VehicleWorld();
        Manager = new Platform.Scenes.SceneObject("Camera Manager").AddComponent<CameraManager>();
        // The chase is measured at the camera's own defaults, not at whatever framing the shipped tuning picks.
        Manager.gameCameraControllerPrefab = GameCameraTemplate.Build(tuningResource: null);
    }

    public VehicleWorld Cars { get; }
    public CameraManager Manager { get; }

    /// <summary>A car standing at <paramref name="position"/> facing +z, with its camera, settled for half a second.</summary>
    public (VehicleParent car, CameraController cam) CarWithCamera(Vector3? position = null, int player = 0, Quaternion? rotation = null)
    {
        var car = Cars.Car(position, rotation, player: player);
        var cam = Manager.SpawnGameCamera(car);
        Cars.Seconds(0.5f);
        return (car, cam);
    }

    public void Steps(int n) => Cars.Steps(n);

    public void Seconds(float s) => Cars.Seconds(s);

    public void Dispose() => Cars.Dispose();
}
