using Game.Core;
using Game.Flow;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// The level's named anchors, published after each load for the menu car, the menu camera, the car spawner and the
/// multiplayer modes. The anchors are objects of the level scene found by name; when that scene unloads they are
/// cleared, so nobody reads a destroyed transform.
/// </summary>
public sealed class Positions : Singleton<Positions>
{
    public string carMenuFallingName = "CarMenuFallingSpawn";
    public string carMenuStandingName = "CarMenuStandingSpawn";
    public string carGameName = "CarGameSpawn";
    public string cameraMenuCar = "CameraMenuCar";
    public string cameraMenuWheels = "CameraMenuWheels";
    public string unlockBoxName = "UnlockBoxSpawn";

    public static Transform? CarMenuFallingSpawn { get; private set; }
    public static Transform? CarMenuStandingSpawn { get; private set; }
    public static Transform? CarGameSpawn { get; private set; }
    public static Transform? CameraMenuCar { get; private set; }
    public static Transform? CameraMenuWheels { get; private set; }
    public static Transform? UnlockBoxSpawn { get; private set; }
    public static Transform? MultiplayerSpawnCenter { get; private set; }
    public static Transform[] MultiplayerSpawn { get; private set; } = Array.Empty<Transform>();

    // The scene the published anchors came from.
    private static Scene? anchorScene;

    protected override void Awake() => SceneManager.sceneUnloaded += OnSceneUnloaded;

    protected override void OnDestroy()
    {
        SceneManager.sceneUnloaded -= OnSceneUnloaded;
        Clear();
    }

    /// <summary>Publishes the anchors of the loaded level, replacing every earlier one. A missing anchor is logged and left empty.</summary>
    public void FindPositions()
    {
        CarMenuFallingSpawn = Find(carMenuFallingName);
        CarMenuStandingSpawn = Find(carMenuStandingName);
        CarGameSpawn = Find(carGameName);
        UnlockBoxSpawn = Find(unlockBoxName);
        CameraMenuCar = Find(cameraMenuCar);
        CameraMenuWheels = Find(cameraMenuWheels);
        var centre = SceneObject.FindFirstOfType<MultiplayerSpawnCenter>();
        if (centre is null) Log.Warning("Positions - the level has no multiplayer spawn centre.");
        MultiplayerSpawnCenter = centre?.transform;
        MultiplayerSpawn = centre?.MultiplayerSpawn ?? Array.Empty<Transform>();
        anchorScene = CarGameSpawn?.sceneObject.scene ?? centre?.sceneObject.scene;
    }

    private static Transform? Find(string name)
    {
        var o = SceneObject.Find(name);
        if (o is null) Log.Warning("Positions - the level has no anchor '" + name + "'.");
        return o?.transform;
    }

    private static void OnSceneUnloaded(Scene scene)
    {
        if (scene == anchorScene) Clear();
    }

    /// <summary>Forgets every published anchor.</summary>
    public static void Clear()
    {
        CarMenuFallingSpawn = CarMenuStandingSpawn = CarGameSpawn = CameraMenuCar = CameraMenuWheels = UnlockBoxSpawn = MultiplayerSpawnCenter = null;
        MultiplayerSpawn = Array.Empty<Transform>();
        anchorScene = null;
    }
}
