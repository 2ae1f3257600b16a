using Platform.Hosting;
using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// The loading overlay over a scene's first frames while they warm up behind it (<see cref="PlayWarmUp"/>), for a scene
/// whose play starts the moment it is built and has no loading state of its own. The overlay goes as the hold ends.
/// </summary>
public sealed class LoaderOverWarmUp : Component
{
    private LoaderUI? loader;

    /// <summary>Starts the hold and covers it; does nothing when holds are off.</summary>
    public static void Cover()
    {
        PlayWarmUp.Begin();
        if (!PlayWarmUp.Holding) return;
        var loader = LoaderUILayout.CreateOnOwnCanvas();
        loader.Show();
        loader.sceneObject.AddComponent<LoaderOverWarmUp>().loader = loader;
    }

    protected override void Update()
    {
        if (PlayWarmUp.Holding || loader is null) return;
        loader.Hide(0f);
        loader = null;
    }
}
