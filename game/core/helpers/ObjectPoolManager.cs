using System.Collections;
using System.Numerics;
using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// Hands out copies of template objects from one first-in-first-out pool per template, so short-lived objects made
/// over and over (tire-mark strips) are parked and reused instead of created and destroyed. The manager makes itself
/// on first use in the scene active at that moment and goes, with its pools and copies, when that scene is unloaded.
/// Pools grow by one copy whenever they are empty and never shrink.
/// </summary>
public sealed class ObjectPoolManager : Component
{
    private static ObjectPoolManager? instance;

    /// <summary>The holder under which every copy currently handed out sits.</summary>
    public static SceneObject? InUse { get; private set; }

    private readonly Dictionary<SceneObject, ObjectPool> template2pool = new();
    private readonly Dictionary<SceneObject, ObjectPool> instance2pool = new();
    private int readied;

    public static ObjectPoolManager Instance
    {
        get
        {
            if (instance.Exists()) return instance!;
            instance = SceneObject.FindFirstOfType<ObjectPoolManager>();
            if (instance is null)
            {
                var managerObject = new SceneObject(nameof(ObjectPoolManager));
                InUse = new SceneObject(nameof(ObjectPoolManager) + " - DynamicObjects");
                instance = managerObject.AddComponent<ObjectPoolManager>();
            }
            // A manager placed in a scene by hand has no holder yet, and the old holder went with the old manager's scene.
            if (!InUse.Exists()) InUse = new SceneObject(nameof(ObjectPoolManager) + " - DynamicObjects");
            return instance;
        }
    }

    /// <summary>An active copy of <paramref name="template"/> at a world pose, placed under <see cref="InUse"/>.</summary>
    public static SceneObject CreatePooled(SceneObject template, Vector3 position, Quaternion rotation)
        => Instance.InternalCreate(template, position, rotation);

    /// <summary>Parks a copy for reuse at once; an object the pools did not hand out is destroyed with a warning.</summary>
    public static void DestroyPooled(SceneObject? obj)
    {
        if (obj is null) return;
        Instance.InternalDestroy(obj);
    }

    /// <summary>Parks a copy after <paramref name="delay"/> seconds of game time (standing still while paused).</summary>
    public static void DestroyPooled(SceneObject? obj, float delay)
    {
        if (obj is null) return;
        var manager = Instance;
        manager.StartCoroutine(manager.InternalDestroy(obj, delay));
    }

    /// <summary>
    /// Makes the pool of <paramref name="template"/> and idle copies in it until it holds <paramref name="idle"/>, each
    /// handed to <paramref name="ready"/> first: done as a level is set up, play's first copies are not made mid-frame.
    /// </summary>
    public static void Prepare(SceneObject template, int idle, Action<SceneObject>? ready = null)
    {
        var manager = Instance;
        if (!manager.template2pool.TryGetValue(template, out var pool) || !pool.Exists()) pool = manager.CreatePool(template);
        manager.readied += Math.Max(0, idle - pool.Count);
        // Every readied copy may be out at once: the holder has room for them all, so its list of children does not
        // grow in play.
        InUse!.transform.ReserveChildren(manager.readied);
        while (pool.Count < idle)
        {
            var copy = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            ready?.Invoke(copy);
            // As a copy handed out again gets it: the message's call is looked up here, not in the middle of play.
            copy.SendMessage("Start");
            manager.instance2pool[copy] = pool;
            pool.Recycle(copy);
        }
    }

    public SceneObject InternalCreate(SceneObject template, Vector3 position, Quaternion rotation)
    {
        if (!template2pool.TryGetValue(template, out var pool) || !pool.Exists()) pool = CreatePool(template);
        var copy = pool.Instanciate(position, rotation);
        copy.transform.SetParent(InUse!.transform, worldPositionStays: true);
        instance2pool[copy] = pool;
        return copy;
    }

    public void InternalDestroy(SceneObject obj)
    {
        if (instance2pool.TryGetValue(obj, out var pool) && pool.Exists())
        {
            pool.Recycle(obj);
            return;
        }
        Log.Warning("ObjectPoolManager - Destroying non-pooled object " + obj.name);
        SceneObject.Destroy(obj);
    }

    public IEnumerator InternalDestroy(SceneObject obj, float delay)
    {
        yield return new WaitForSeconds(delay);
        InternalDestroy(obj);
    }

    public ObjectPool CreatePool(SceneObject template)
    {
        var poolObject = new SceneObject(template.name + " Pool");
        var pool = poolObject.AddComponent<ObjectPool>();
        pool.Template = template;
        poolObject.transform.SetParent(transform, worldPositionStays: true);
        template2pool[template] = pool;
        return pool;
    }

    protected override void OnApplicationQuit() => instance = null;
}
