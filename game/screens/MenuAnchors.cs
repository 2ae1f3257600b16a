using Platform.Scenes;

namespace Game.Screens;

/// <summary>
/// The loaded level's spots that the menu uses: where the menu car falls in or stands, and where the menu camera
/// looks at it from. Levels carry them as objects of these names.
/// </summary>
public static class MenuAnchors
{
    public const string CarMenuFallingSpawnName = "CarMenuFallingSpawn";
    public const string CarMenuStandingSpawnName = "CarMenuStandingSpawn";
    public const string CameraMenuCarName = "CameraMenuCar";

    public static Transform? CarMenuFallingSpawn => Find(CarMenuFallingSpawnName);
    public static Transform? CarMenuStandingSpawn => Find(CarMenuStandingSpawnName);
    public static Transform? CameraMenuCar => Find(CameraMenuCarName);

    private static Transform? Find(string name)
    {
        var o = SceneObject.Find(name);
        if (o is null) Log.Once("menu-anchor:" + name, LogLevel.Warning, "MenuAnchors - the level has no '" + name + "'");
        return o?.transform;
    }
}
