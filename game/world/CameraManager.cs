using Game.Core;
using Game.Screens;
using Game.Vehicle;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// Owner of the gameplay cameras, one per player in player order, and of the menu camera. Viewports, templates and
/// markers come with the camera subsystem; this keeps the list and hands each car its camera.
/// </summary>
public sealed class CameraManager : Singleton<CameraManager>
{
    public MenuCameraController? menuCamera;
    private readonly List<CameraController> cameras = new();

    public void SpawnMenuCameraIfNeeded()
    {
        if (menuCamera.Exists()) return;
        var o = new SceneObject("Menu Camera");
        o.transform.SetParent(transform, false);
        menuCamera = o.AddComponent<MenuCameraController>();
    }

    public void SpawnGameCamera(VehicleParent car)
    {
        var o = new SceneObject("Game Camera " + cameras.Count);
        o.transform.SetParent(transform, false);
        var cam = o.AddComponent<CameraController>();
        cam.Initialize(car, car.PlayerID);
        cameras.Add(cam);
        car.SetGameCameraReference(cam);
    }

    public void AssignGameCamera(VehicleParent car) => cameras[car.PlayerID].Initialize(car, car.PlayerID);

    public CameraController? PlayerCamera(int playerIndex) => playerIndex >= 0 && playerIndex < cameras.Count ? cameras[playerIndex] : null;

    public void DestroyAllGameCameras()
    {
        foreach (var c in cameras) if (c.Exists()) SceneObject.Destroy(c.sceneObject);
        cameras.Clear();
    }
}
