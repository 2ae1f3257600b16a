using System.Collections;
using Game.Core;
using Platform.Scenes;
using Platform.Tweening;

namespace Game.World;

/// <summary>
/// Swaps the level scene that runs beside the main scene. A load unloads whatever level is loaded, loads the asked one
/// additively, makes it the active scene and then calls back. Starting a load while one runs abandons the first: its
/// callback never runs and its scene does not stay.
/// </summary>
public sealed class LevelManager : Singleton<LevelManager>
{
    /// <summary>The level whose scene is loaded; None until the first load completes.</summary>
    public LevelName CurrentLevelName { get; private set; } = LevelName.None;

    private Coroutine? loadRoutine;
    // The scene load the running (or an abandoned) routine asked for; a newer load waits for it and unloads it.
    private AsyncOperation? pendingLoad;

    /// <summary>True while a load runs.</summary>
    public bool IsLoading => loadRoutine is { isDone: false };

    /// <summary>Starts loading the level scene named like <paramref name="levelName"/>; <paramref name="onDone"/> runs once it is loaded and active.</summary>
    public void LoadLevel(LevelName levelName, Action? onDone)
    {
        if (loadRoutine is not null) StopCoroutine(loadRoutine);
        loadRoutine = StartCoroutine(LoadRoutine(levelName, onDone));
    }

    /// <summary>True for a scene named like a level (the scenes this manager loads).</summary>
    public static bool IsLevelScene(Scene scene)
        => Enum.TryParse<LevelName>(scene.name, out var l) && l is not LevelName.None && l.ToString() == scene.name;

    private IEnumerator LoadRoutine(LevelName levelName, Action? onDone)
    {
        KillPlayTweens();

        // A load abandoned half way still finishes in the scene system; let it, so its scene can go with the rest.
        if (pendingLoad is { isDone: false } abandoned) yield return abandoned;
        pendingLoad = null;

        // Every level scene goes, not only the one last completed: an abandoned load may have left another one.
        var unloads = new List<AsyncOperation>();
        foreach (var s in SceneManager.LoadedScenes.ToArray())
            if (s != sceneObject.scene && IsLevelScene(s) && SceneManager.UnloadSceneAsync(s) is { } op) unloads.Add(op);
        foreach (var op in unloads) yield return op;

        // What the old level leaves goes before the new one comes in; the first level has nothing to leave (and the
        // load is followed by a collection of its own).
        if (unloads.Count > 0)
        {
            Platform.Hosting.FrameLoop.CollectBehindLoad();
            GC.WaitForPendingFinalizers();
        }

        string sceneName = levelName.ToString();
        // Level files name the car and rail layers.
        Game.Vehicle.VehicleLayers.EnsureNamed();
        var load = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        pendingLoad = load;
        yield return load;
        pendingLoad = null;
        if (load.error is not null || load.scene is null)
        {
            Log.Error("LevelManager - level '" + sceneName + "' did not load: " + load.error);
            CurrentLevelName = LevelName.None;
        }
        else
        {
            CurrentLevelName = levelName;
            SceneManager.SetActiveScene(load.scene);
        }
        loadRoutine = null;
        if (onDone is not null)
        {
            try { onDone(); }
            catch (Exception e) { Log.Exception(e, "LevelManager - the done callback of '" + sceneName + "'"); }
        }
    }

    // Tweens of the level's objects and of play die with the level; the interface's own (the loading overlay, menus)
    // run on real time or belong to the main scene and keep running.
    private void KillPlayTweens()
    {
        var main = sceneObject.scene;
        Tween.KillWhere((target, unscaled) =>
        {
            var scene = target switch
            {
                Component c => c.sceneObject.scene,
                SceneObject o => o.scene,
                _ => null,
            };
            if (scene is not null) return scene != main;
            return !unscaled;
        });
    }
}
