using Game.Core;
using Game.Screens;
using Game.Stunts;
using Game.Vehicle;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// Owner of the gameplay cameras and the menu camera. Each player's camera sits at the list position of the player's
/// index, the split-screen views are laid out from those positions, and the switches that the flow states throw reach
/// every gameplay camera at once. While it runs it also answers the car controls and the stunt hub for the cameras.
/// </summary>
public sealed class CameraManager : Singleton<CameraManager>
{
    public SceneObject? gameCameraControllerPrefab;
    public SceneObject? menuCameraControllerPrefab;
    public MenuCameraController? menuCamera;

    // Indexed by player; a removed player's place stays empty so the others keep theirs.
    private List<CameraController?> gameCameras = new();
    private (int width, int height) laidOutFor;

    public MenuCameraController MenuCamera
    {
        get
        {
            SpawnMenuCameraIfNeeded();
            return menuCamera!;
        }
    }

    /// <summary>Every live gameplay camera in player order.</summary>
    public IEnumerable<CameraController> CameraControllers
    {
        get
        {
            foreach (var c in gameCameras)
                if (c.Exists()) yield return c!;
        }
    }

    /// <summary>How many gameplay cameras are live.</summary>
    public int GameCameraCount
    {
        get
        {
            int n = 0;
            foreach (var c in gameCameras) if (c.Exists()) n++;
            return n;
        }
    }

    protected override void Awake()
    {
        StuntHooks.CinematicCameraAt = (player, point) => PlayerCamera(player)?.DoCinematicCameraWhenCloseToPosition(point);
        StuntHooks.CinematicJumpCamera = static () => Cheat.IsActive(CheatType.CinematicCamera);
        CarInputHooks.SetCameraStickInput = static (input, stick) => CameraOf(input)?.SetStickInput(stick);
        CarInputHooks.ToggleManualStaticCam = static (input, above) =>
        {
            if (CameraOf(input) is { } c) c.SetManualStaticCam(input.transform.position + GlobalControl.worldUpDir * above);
        };
    }

    protected override void OnDestroy()
    {
        StuntHooks.CinematicCameraAt = null;
        StuntHooks.CinematicJumpCamera = null;
        CarInputHooks.SetCameraStickInput = null;
        CarInputHooks.ToggleManualStaticCam = null;
    }

    private static CameraController? CameraOf(CarInput input)
    {
        var car = input.GetComponent<VehicleParent>();
        return car.Exists() && car!.CameraController.Exists() ? car.CameraController : null;
    }

    public void SpawnMenuCameraIfNeeded()
    {
        if (menuCamera.Exists()) return;
        // The shipped menu camera carries the Christmas snowfall in front of its lens.
        if (!menuCameraControllerPrefab.Exists()) menuCameraControllerPrefab = MenuCameraTemplate.Build();
        var copy = SceneObject.Instantiate(menuCameraControllerPrefab!, transform);
        copy.name = "Menu Camera";
        menuCamera = copy.GetComponent<MenuCameraController>() ?? copy.AddComponent<MenuCameraController>();
    }

    /// <summary>The gameplay camera of a player, or null when that player has none.</summary>
    public CameraController? PlayerCamera(int playerIndex)
        => playerIndex >= 0 && playerIndex < gameCameras.Count && gameCameras[playerIndex].Exists() ? gameCameras[playerIndex] : null;

    /// <summary>Makes a camera for the car's player, at the player's place in the list, hands it to the car and lays out the views.</summary>
    public CameraController SpawnGameCamera(VehicleParent car)
    {
        int player = Math.Max(car.PlayerID, 0);
        // A player who still has a camera gets it back for the new car instead of a second one.
        if (PlayerCamera(player) is { } existing)
        {
            AssignGameCamera(car);
            return existing;
        }
        gameCameraControllerPrefab ??= GameCameraTemplate.Build();
        var o = SceneObject.Instantiate(gameCameraControllerPrefab, transform);
        o.name = "Game Camera " + player;
        var cam = o.GetComponent<CameraController>()!;
        cam.Initialize(car, player);
        while (gameCameras.Count <= player) gameCameras.Add(null);
        gameCameras[player] = cam;
        car.SetGameCameraReference(cam);
        UpdateGameCameraViewports();
        return cam;
    }

    /// <summary>Binds the player's existing camera to a new car of that player; a player without one gets a new camera.</summary>
    public void AssignGameCamera(VehicleParent car)
    {
        if (PlayerCamera(car.PlayerID) is not { } cam)
        {
            SpawnGameCamera(car);
            return;
        }
        cam.Initialize(car, car.PlayerID);
        car.SetGameCameraReference(cam);
    }

    /// <summary>Lays out the live cameras in player order; a lone camera gets the whole screen back.</summary>
    public void UpdateGameCameraViewports()
    {
        laidOutFor = RenderSystem.ScreenSize;
        int count = GameCameraCount;
        if (count == 0) return;
        int position = 0;
        foreach (var c in CameraControllers)
        {
            if (count == 1 && c.cam is not null) c.cam.rect = new Rect(0, 0, 1, 1);
            else c.SetCameraRect(false, position, count);
            position++;
        }
    }

    protected override void LateUpdate()
    {
        // The border between views is in pixels, so a resized window needs the views laid out again.
        if (gameCameras.Count > 0 && RenderSystem.ScreenSize != laidOutFor) UpdateGameCameraViewports();
    }

    public void DestroyAllGameCameras()
    {
        foreach (var c in gameCameras) if (c.Exists()) SceneObject.Destroy(c!.sceneObject);
        gameCameras = new List<CameraController?>();
    }

    /// <summary>Removes the camera of the highest player that has one.</summary>
    public void DestroyLastSpawnedGameCamera()
    {
        for (int i = gameCameras.Count - 1; i >= 0; i--)
        {
            if (!gameCameras[i].Exists()) continue;
            DestroyGameCamera(i);
            return;
        }
    }

    /// <summary>Removes one player's camera; every other camera stays at its player's place.</summary>
    public void DestroyGameCamera(int index)
    {
        if (PlayerCamera(index) is not { } cam) return;
        SceneObject.Destroy(cam.sceneObject);
        gameCameras[index] = null;
        while (gameCameras.Count > 0 && !gameCameras[^1].Exists()) gameCameras.RemoveAt(gameCameras.Count - 1);
        UpdateGameCameraViewports();
    }

    public void SetGameCameraEffectsEnabled(bool enabled)
    {
        foreach (var c in CameraControllers) c.SetCameraEffects(enabled);
    }

    public void SetGameCameraStaticLookAt(bool lookAt)
    {
        foreach (var c in CameraControllers) c.EnableStaticLookAt(lookAt);
    }

    public void SetGameCameraCarFocus(bool focus)
    {
        foreach (var c in CameraControllers) c.viewCar = focus;
    }
}
