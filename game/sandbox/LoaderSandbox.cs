using System.Collections;
using System.Numerics;
using Game.Core;
using Platform.Scenes;
using Platform.UI;

namespace Game.Sandbox;

/// <summary>
/// The loading overlay over real scene loads: a small arena is loaded and unloaded again and again, covered first by
/// the see-through overlay and then by the opaque one. A click on the overlay asks to skip ahead (on touch platforms).
/// </summary>
public static class LoaderSandbox
{
    public const string LevelScene = "loader-level";

    [SandboxScene("loader")]
    public static void Build(Scene scene)
    {
        PlatformDependent.SetCurrentPlatform();
        LocalizedTextSource.Current = new SandboxTexts();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var loader = LoaderUILayout.CreateOnOwnCanvas();
        new SceneObject("Loads").AddComponent<LoadCycle>().loader = loader;
    }

    /// <summary>The level the overlay covers: a floor, ramps and a few crates.</summary>
    [SandboxScene(LevelScene)]
    public static void BuildLevel(Scene scene)
    {
        Box("Floor", new Vector3(0, -0.5f, 6), new Vector3(30, 1, 30), GuiStyle.Hex("3A4A6E"));
        Box("RampLeft", new Vector3(-7, 1, 8), new Vector3(4, 2, 8), GuiStyle.Accent);
        Box("RampRight", new Vector3(7, 1.5f, 10), new Vector3(4, 3, 6), GuiStyle.Positive);
        for (int i = 0; i < 5; i++)
            Box("Crate" + i, new Vector3(-4 + 2f * i, 0.5f, 2 + (i % 2) * 3), Vector3.One, GuiStyle.Warning);
    }

    private static void Box(string name, Vector3 at, Vector3 size, Color color) => LevelBlocks.Decor(name, at, size, color);

    public sealed class LoadCycle : Component
    {
        public LoaderUI? loader;

        protected override void Start()
        {
            if (loader is null) return;
            loader.OnSkipLoading += () => Log.Info("Loader sandbox - skip asked");
            loader.OnLoaderVisiblityChanged += v => Log.Info("Loader sandbox - overlay " + (v ? "shown" : "hidden"));
            StartCoroutine(Cycle());
        }

        private IEnumerator Cycle()
        {
            bool transparent = true;
            while (true)
            {
                loader!.Show(transparent);
                var load = SceneManager.LoadSceneAsync(LevelScene, LoadSceneMode.Additive);
                yield return load;
                if (load.scene is { } level) SceneManager.SetActiveScene(level);
                yield return new WaitForSecondsRealtime(2f);
                loader.Hide(0.5f);
                yield return new WaitForSecondsRealtime(3f);
                loader.Show(transparent);
                if (SceneManager.GetSceneByName(LevelScene) is { } old) yield return SceneManager.UnloadSceneAsync(old);
                transparent = !transparent;
            }
        }
    }
}
