using Platform.Hosting;
using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// The loading overlay over a scene's first frames while they warm up behind it (<see cref="PlayWarmUp"/>), for a scene
/// whose play starts the moment it is built. Those frames are a rehearsal: when the hold ends the scene is built again
/// for play and covered again while its cars settle; the overlay goes as that ends.
/// </summary>
public sealed class LoaderOverWarmUp : Component
{
    private LoaderUI? loader;

    /// <summary>Starts a rehearsal of the scene being built, <paramref name="scene"/>, or the settling of its build
    /// after one, and covers it; does nothing when holds are off.</summary>
    public static void Cover(string scene)
    {
        PlayWarmUp.Rehearse(scene);
        if (!PlayWarmUp.Holding) return;
        var loader = LoaderUILayout.CreateOnOwnCanvas();
        loader.Show();
        var cover = loader.sceneObject.AddComponent<LoaderOverWarmUp>();
        cover.loader = loader;
        PlayWarmUp.Released += cover.Lift;
    }

    // As the hold lets go, at the end of its last frame: the overlay's hide is then carried out as the next frame
    // starts, so play's first frame is drawn without it.
    private void Lift()
    {
        PlayWarmUp.Released -= Lift;
        if (loader is { IsAlive: true }) loader.Hide(0f);
        loader = null;
    }

    // A hold that went without letting go (the warm-up reset) still takes its overlay with it.
    protected override void Update()
    {
        if (!PlayWarmUp.Holding && loader is not null) Lift();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        PlayWarmUp.Released -= Lift;
    }
}
