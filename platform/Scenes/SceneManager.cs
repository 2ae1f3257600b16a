namespace Platform.Scenes;

/// <summary>
/// Loaded scenes and scene loading. Scenes come from builders registered in code or from JSON files in
/// <c>content/Scenes</c> (see <see cref="SceneFile"/>). Loads can be additive and asynchronous with held activation.
/// Lookups search the loaded scenes in load order, each depth first in sibling order.
/// </summary>
public static class SceneManager
{
    private static readonly List<Scene> Loaded = new();
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static readonly List<PendingLoad> Loads = new();
    private static readonly List<(AsyncOperation op, Scene scene)> Unloads = new();
    private static Scene? active;
    private static Scene? building;

    private sealed class PendingLoad
    {
        public required string Name;
        public required LoadSceneMode Mode;
        public required AsyncOperation Op;
        public Scene? Staged;
        public int Stage;
    }

    /// <summary>Raised after a scene has been activated (its objects awake).</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    /// <summary>Raised after a scene has been unloaded.</summary>
    public static event Action<Scene>? sceneUnloaded;

    /// <summary>Raised when the active scene changes (old, new).</summary>
    public static event Action<Scene?, Scene?>? activeSceneChanged;

    /// <summary>The loaded scenes in load order.</summary>
    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    /// <summary>Number of loaded scenes.</summary>
    public static int sceneCount => Loaded.Count;

    /// <summary>The loaded scene at an index.</summary>
    public static Scene GetSceneAt(int index) => Loaded[index];

    /// <summary>The loaded scene with this name, or null.</summary>
    public static Scene? GetSceneByName(string name) => Loaded.FirstOrDefault(s => s.name == name);

    /// <summary>
    /// The scene new root objects go into. When nothing is loaded, an empty scene "Untitled" is created so that
    /// code and tests can always make objects.
    /// </summary>
    public static Scene GetActiveScene()
    {
        if (active is null || !active.isLoaded) active = Loaded.FirstOrDefault() ?? CreateScene("Untitled");
        return active;
    }

    /// <summary>Makes a loaded scene the owner of new root objects. Returns false for a scene that is not loaded.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.isLoaded) return false;
        var old = active;
        active = scene;
        if (old != scene) Notify(() => activeSceneChanged?.Invoke(old, scene), "activeSceneChanged");
        return true;
    }

    /// <summary>Creates an empty, loaded scene at run time.</summary>
    /// <exception cref="ArgumentException">A scene with this name is already loaded.</exception>
    public static Scene CreateScene(string name)
    {
        if (GetSceneByName(name) is not null) throw new ArgumentException($"A scene named '{name}' is already loaded.");
        var s = new Scene(name) { isLoaded = true };
        Loaded.Add(s);
        Runtime.TreeChanged();
        active ??= s;
        return s;
    }

    /// <summary>Registers code that builds a scene by name. Builders take precedence over files.</summary>
    public static void RegisterBuilder(string name, Action<Scene> build) => Builders[name] = build;

    /// <summary>True when a builder or a scene file exists for the name.</summary>
    public static bool SceneExists(string name) => Builders.ContainsKey(name) || File.Exists(SceneFile.PathFor(name));

    internal static Scene? SceneForNewObjects() => building ?? GetActiveScene();

    /// <summary>Runs code with new root objects going into <paramref name="scene"/> instead of the active scene.</summary>
    internal static void BuildInto(Scene scene, Action build)
    {
        var previous = building;
        building = scene;
        try { build(); }
        finally { building = previous; }
    }

    /// <summary>Moves a root object into another scene; its components wake or sleep as the scene is loaded or not.</summary>
    public static void MoveObjectToScene(SceneObject obj, Scene scene)
    {
        if (obj.transform.parent is not null || obj.scene == scene) return;
        bool wasActive = obj.activeInHierarchy;
        obj.scene?.roots.Remove(obj);
        obj.scene = scene;
        scene.roots.Add(obj);
        Runtime.TreeChanged();
        SetSceneOfChildren(obj.transform, scene);
        // Into a scene that is not loaded (yet) the tree goes to sleep; out of one into a loaded scene it wakes.
        Runtime.OnHierarchyActiveChanged(obj, wasActive);
    }

    private static void SetSceneOfChildren(Transform t, Scene scene)
    {
        foreach (var c in t.children)
        {
            c.sceneObject.scene = scene;
            SetSceneOfChildren(c, scene);
        }
    }

    /// <summary>Loads a scene now. Returns the scene, or null (with a logged error) when it is missing or broken.</summary>
    public static Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var staged = Stage(name, out string? error);
        if (staged is null)
        {
            Log.Error("SceneManager - " + error);
            return null;
        }
        Activate(staged, mode);
        return staged;
    }

    /// <summary>
    /// Starts loading a scene over the next frames: staged objects are built, progress stops at 0.9 while
    /// <see cref="AsyncOperation.allowSceneActivation"/> is false, then the scene activates.
    /// </summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        Loads.Add(new PendingLoad { Name = name, Mode = mode, Op = op });
        return op;
    }

    /// <summary>Unloads a loaded scene over the next frame. Returns null when it is not loaded.</summary>
    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (!scene.isLoaded) return null;
        var op = new AsyncOperation { scene = scene };
        Unloads.Add((op, scene));
        return op;
    }

    /// <summary>Unloads a loaded scene by name over the next frame. Returns null when none is loaded.</summary>
    public static AsyncOperation? UnloadSceneAsync(string name)
    {
        var s = GetSceneByName(name);
        return s is null ? null : UnloadSceneAsync(s);
    }

    /// <summary>Unloads a scene at once: its objects are disabled and destroyed.</summary>
    public static void UnloadScene(Scene scene)
    {
        if (!scene.isLoaded) return;
        // Exit hooks may make objects in the scene that is going; they go with it rather than linger unreachable.
        for (int pass = 0; pass < 8 && scene.roots.Count > 0; pass++)
            foreach (var root in scene.roots.ToArray()) Runtime.DestroyNow(root);
        scene.isLoaded = false;
        scene.roots.Clear();
        Loaded.Remove(scene);
        Runtime.TreeChanged();
        if (active == scene)
        {
            var old = active;
            active = Loaded.FirstOrDefault();
            var now = active;
            Notify(() => activeSceneChanged?.Invoke(old, now), "activeSceneChanged");
        }
        Notify(() => sceneUnloaded?.Invoke(scene), "sceneUnloaded");
    }

    /// <summary>Advances asynchronous loads and unloads by one step. Called once per frame by the frame loop.</summary>
    public static void UpdateAsyncOperations()
    {
        foreach (var (op, scene) in Unloads.ToArray())
        {
            Unloads.Remove((op, scene));
            UnloadScene(scene);
            op.Finish();
        }
        if (Loads.Count == 0) return;
        // Loads run one at a time, in the order asked.
        var load = Loads[0];
        switch (load.Stage)
        {
            case 0:
                load.Op.progress = 0.1f;
                load.Stage = 1;
                break;
            case 1:
                load.Staged = Stage(load.Name, out string? error);
                if (load.Staged is null)
                {
                    Log.Error("SceneManager - " + error);
                    load.Op.error = error;
                    Loads.RemoveAt(0);
                    load.Op.Finish();
                    return;
                }
                load.Op.scene = load.Staged;
                load.Op.progress = 0.9f;
                load.Stage = 2;
                break;
            default:
                if (!load.Op.allowSceneActivation) return;
                Loads.RemoveAt(0);
                Activate(load.Staged!, load.Mode);
                load.Op.Finish();
                break;
        }
    }

    /// <summary>True while a load or unload is under way.</summary>
    public static bool IsBusy => Loads.Count > 0 || Unloads.Count > 0;

    private static Scene? Stage(string name, out string? error)
    {
        error = null;
        var scene = new Scene(name);
        var previous = building;
        building = scene;
        try
        {
            if (Builders.TryGetValue(name, out var build))
            {
                scene.path = "builder:" + name;
                build(scene);
            }
            else
            {
                string path = SceneFile.PathFor(name);
                if (!File.Exists(path))
                {
                    error = $"scene '{name}' has no builder and no file at {path}";
                    return null;
                }
                scene.path = path;
                SceneFile.Load(path, scene);
            }
        }
        catch (SceneFileException e)
        {
            error = e.Message;
            DiscardStaged(scene);
            return null;
        }
        catch (Exception e)
        {
            error = $"scene '{name}' failed to build: {e}";
            DiscardStaged(scene);
            return null;
        }
        finally
        {
            building = previous;
        }
        return scene;
    }

    private static void DiscardStaged(Scene scene)
    {
        foreach (var r in scene.roots.ToArray()) Runtime.DestroyNow(r);
        scene.roots.Clear();
    }

    private const int SpareRoots = 64;

    private static void Activate(Scene scene, LoadSceneMode mode)
    {
        var others = Loaded.ToArray();
        var existing = GetSceneByName(scene.name);
        if (existing is not null && mode == LoadSceneMode.Additive)
            Log.Warning($"SceneManager - scene '{scene.name}' is loaded twice.");
        Loaded.Add(scene);
        scene.isLoaded = true;
        // Room for the objects play puts at the top of the tree (pooled copies on their way out, pop-ups): a level
        // of thousands of pieces would otherwise copy its whole list of them the first time one more came.
        scene.roots.EnsureCapacity(scene.roots.Count + SpareRoots);
        LoadedSinceAsked = true;
        Runtime.TreeChanged();
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in others) UnloadScene(s);
            SetActiveScene(scene);
        }
        else if (active is null || !active.isLoaded) SetActiveScene(scene);
        foreach (var root in scene.roots.ToArray()) Runtime.WakeTree(root);
        Notify(() => sceneLoaded?.Invoke(scene, mode), "sceneLoaded");
    }

    // Listeners run inside the frame; one that throws is logged so the load still finishes and the frame goes on.
    private static void Notify(Action raise, string what)
    {
        try { raise(); }
        catch (Exception e) { Log.Exception(e, "SceneManager - a " + what + " listener"); }
    }

    /// <summary>First object in the loaded scenes that matches, or null.</summary>
    public static SceneObject? FindObject(Func<SceneObject, bool> match, bool includeInactive)
    {
        foreach (var s in Loaded)
            foreach (var r in s.roots)
            {
                var f = FindIn(r, match, includeInactive);
                if (f is not null) return f;
            }
        return null;
    }

    /// <summary>Every object in the loaded scenes that matches.</summary>
    public static SceneObject[] FindObjects(Func<SceneObject, bool> match, bool includeInactive)
    {
        var list = new List<SceneObject>();
        foreach (var s in Loaded)
            foreach (var r in s.roots)
                CollectIn(r, match, includeInactive, list);
        return list.ToArray();
    }

    private static SceneObject? FindIn(SceneObject o, Func<SceneObject, bool> match, bool includeInactive)
    {
        if (o.dead || (!includeInactive && !o.activeSelf)) return null;
        if (match(o)) return o;
        foreach (var c in o.transform.children)
        {
            var f = FindIn(c.sceneObject, match, includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    private static void CollectIn(SceneObject o, Func<SceneObject, bool> match, bool includeInactive, List<SceneObject> list)
    {
        if (o.dead || (!includeInactive && !o.activeSelf)) return;
        if (match(o)) list.Add(o);
        foreach (var c in o.transform.children) CollectIn(c.sceneObject, match, includeInactive, list);
    }

    /// <summary>First live component of type T (subclasses included). Inactive objects and disabled components are skipped unless asked.</summary>
    /// <remarks>Game code asks this every frame ("is there a tutorial?"), so the answer is kept until the tree changes.</remarks>
    public static T? FindFirstOfType<T>(bool includeInactive) where T : class
    {
        var key = (typeof(T), includeInactive);
        if (FirstOfType.TryGetValue(key, out var known) && known.version == Runtime.TreeVersion) return (T?)known.found;
        T? found = null;
        foreach (var s in Loaded)
        {
            foreach (var r in s.roots)
                if ((found = FirstIn<T>(r, includeInactive)) is not null) break;
            if (found is not null) break;
        }
        FirstOfType[key] = (Runtime.TreeVersion, found);
        return found;
    }

    // Room for every kind the game asks for (a few dozen): a kind first asked for in play (the HUD a message looks for
    // in a level without one) would grow the table there.
    private static readonly Dictionary<(Type, bool), (long version, object? found)> FirstOfType = new(128);

    private static T? FirstIn<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (o.dead || (!includeInactive && !o.activeSelf)) return null;
        foreach (var c in o.components)
            if (c is T t && !c.destroyed && (includeInactive || c.enabled)) return t;
        foreach (var child in o.transform.children)
            if (FirstIn<T>(child.sceneObject, includeInactive) is { } f) return f;
        return null;
    }

    /// <summary>Every live component of type T in the loaded scenes.</summary>
    public static T[] FindAllOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        FindAllOfType(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Every live component of type T in the loaded scenes, as <see cref="FindAllOfType{T}(bool)"/> gives them, put in
    /// <paramref name="into"/> (cleared first): for a look made in play, which makes nothing once the list has room.
    /// </summary>
    public static void FindAllOfType<T>(List<T> into, bool includeInactive) where T : class
    {
        into.Clear();
        foreach (var s in Loaded)
            foreach (var r in s.roots)
                AllIn(r, includeInactive, into);
    }

    private static void AllIn<T>(SceneObject o, bool includeInactive, List<T> into) where T : class
    {
        if (o.dead || (!includeInactive && !o.activeSelf)) return;
        foreach (var c in o.components)
            if (c is T t && !c.destroyed && (includeInactive || c.enabled)) into.Add(t);
        foreach (var child in o.transform.children) AllIn(child.sceneObject, includeInactive, into);
    }

    /// <summary>Set when a scene finishes loading; the frame loop reads and clears it at the end of the frame.</summary>
    internal static bool LoadedSinceAsked;

    internal static void Reset()
    {
        LoadedSinceAsked = false;
        foreach (var s in Loaded.ToArray())
        {
            foreach (var r in s.roots.ToArray()) Runtime.DestroyNow(r);
            s.isLoaded = false;
        }
        Loaded.Clear();
        FirstOfType.Clear();
        Loads.Clear();
        Unloads.Clear();
        active = null;
        building = null;
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }

    /// <summary>Forgets every registered builder (tests).</summary>
    internal static void ClearBuilders() => Builders.Clear();
}
