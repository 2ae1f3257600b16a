using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Scenes;

/// <summary>
/// The lifecycle core of the scene runtime: waking, enabling, starting, per-step and per-frame calls, and destruction.
/// The host's frame loop calls the phase methods in the order it documents.
/// Components are called in a stable order: loaded scenes in load order, objects depth first in sibling order,
/// components in the order they were added. A hook that throws is logged and the others still run.
/// </summary>
public static class Runtime
{
    [Flags]
    internal enum Hooks
    {
        None = 0, FixedUpdate = 1, Update = 2, LateUpdate = 4, Start = 8, Quit = 16,
        Trigger = 32, Collision = 64, Ordered = 128,
        // The stay messages on their own: sent every step for every pair that goes on touching, while most hearers
        // only listen for a pair's start or end.
        TriggerStay = 256, CollisionStay = 512,
    }

    private static readonly ConcurrentDictionary<Type, Hooks> HookCache = new();
    private static readonly List<Component> PendingStart = new();
    private static readonly List<object> DestroyQueue = new();
    // What one pass of the queue destroys, taken off the queue first (a destroy may queue more for the next pass);
    // kept between frames so a frame that destroys something makes no copy of the queue.
    private static readonly List<object> Destroying = new();
    private static bool destroyingNow;
    // Made with the type: a lambda written at the call is made the first time that call runs, in play.
    private static readonly Action<Component> CallOnDestroy = static x => x.OnDestroy();
    private static readonly List<(double at, object target)> DelayedDestroys = new();
    private static long addCounter;

    /// <summary>Number of objects and components waiting for destruction at the end of this frame.</summary>
    public static int PendingDestroyCount => DestroyQueue.Count;

    internal static long NextAddOrder() => ++addCounter;

    internal static Hooks HooksOf(Type t) => HookCache.GetOrAdd(t, static type =>
    {
        Hooks h = Hooks.None;
        if (Overrides(type, nameof(Component.FixedUpdate))) h |= Hooks.FixedUpdate;
        if (Overrides(type, nameof(Component.Update))) h |= Hooks.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) h |= Hooks.LateUpdate;
        if (Overrides(type, nameof(Component.Start))) h |= Hooks.Start;
        if (Overrides(type, nameof(Component.OnApplicationQuit))) h |= Hooks.Quit;
        if (Overrides(type, nameof(Component.OnTriggerEnter)) || Overrides(type, nameof(Component.OnTriggerStay))
            || Overrides(type, nameof(Component.OnTriggerExit))) h |= Hooks.Trigger;
        if (Overrides(type, nameof(Component.OnCollisionEnter)) || Overrides(type, nameof(Component.OnCollisionStay))
            || Overrides(type, nameof(Component.OnCollisionExit))) h |= Hooks.Collision;
        if (Overrides(type, nameof(Component.OnTriggerStay))) h |= Hooks.TriggerStay;
        if (Overrides(type, nameof(Component.OnCollisionStay))) h |= Hooks.CollisionStay;
        if (OrderOf(type) != 0) h |= Hooks.Ordered;
        return h;
    });

    /// <summary>Works out which hooks a kind of component has, ahead of its first use (thread-safe; for start-up workers).</summary>
    internal static void PrepareHooks(Type type)
    {
        try { _ = HooksOf(type); }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or AmbiguousMatchException) { }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }

    /// <summary>Runs a hook and logs what it throws.</summary>
    internal static void Safe(Component c, Action<Component> call, string hook)
    {
        long start = SlowCalls.On ? SlowCalls.Begin() : 0;
        try { call(c); }
        catch (Exception e) { Log.Exception(e, $"{hook} of '{c}'"); }
        if (start != 0) SlowCalls.End(start, c, hook);
    }

    internal static void Wake(Component c)
    {
        if (c.destroyed || !c.sceneObject.activeInHierarchy) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Safe(c, static x => x.Awake(), "Awake");
        }
        if (c.destroyed || !c.sceneObject.activeInHierarchy) return;
        if (c.enabled && !c.enableCalled)
        {
            c.enableCalled = true;
            Safe(c, static x => x.OnEnable(), "OnEnable");
            // A flag rather than a list search: waking a big scene queues thousands of components at once.
            if (!c.started && !c.startQueued)
            {
                c.startQueued = true;
                PendingStart.Add(c);
            }
        }
    }

    private static void Sleep(Component c)
    {
        if (!c.enableCalled) return;
        c.enableCalled = false;
        Safe(c, static x => x.OnDisable(), "OnDisable");
    }

    internal static void OnComponentEnabledChanged(Component c)
    {
        if (c is Transform || c.destroyed || c.sceneObject is null || !c.sceneObject.activeInHierarchy) return;
        if (c.enabled) Wake(c);
        else Sleep(c);
    }

    /// <summary>Called after a change that may flip whether an object is active in the hierarchy.</summary>
    internal static void OnHierarchyActiveChanged(SceneObject o, bool wasActive)
    {
        bool now = o.activeInHierarchy;
        if (now == wasActive) return;
        if (now) WakeTree(o);
        else SleepTree(o);
    }

    /// <summary>Wakes every component of a tree that is now active: Awake then OnEnable per component, depth first.</summary>
    internal static void WakeTree(SceneObject o)
    {
        if (!o.activeInHierarchy) return;
        // Hooks may add or remove components and children, so the walk reads copies (kept for the next switch).
        var comps = ListCopies<Component>.Rent(o.components);
        try { foreach (var c in comps) if (c is not Transform) Wake(c); }
        finally { ListCopies<Component>.Return(comps); }
        var children = ListCopies<Transform>.Rent(o.transform.children);
        try
        {
            foreach (var child in children)
                if (child.sceneObject.activeSelf) WakeTree(child.sceneObject);
        }
        finally { ListCopies<Transform>.Return(children); }
    }

    private static void SleepTree(SceneObject o)
    {
        var comps = ListCopies<Component>.Rent(o.components);
        try { foreach (var c in comps) if (c is not Transform) Sleep(c); }
        finally { ListCopies<Component>.Return(comps); }
        Coroutines.StopAllOn(o);
        var children = ListCopies<Transform>.Rent(o.transform.children);
        try
        {
            foreach (var child in children)
                if (child.sceneObject.activeSelf) SleepTree(child.sceneObject);
        }
        finally { ListCopies<Transform>.Return(children); }
    }

    /// <summary>Runs Start for every component waiting for it that is enabled on an active object, in wake order.</summary>
    public static void RunPendingStarts()
    {
        int guard = 0;
        while (PendingStart.Count > 0 && guard++ < 16)
        {
            // The batch is taken out first (a Start may queue more, or run the starts itself); its list is kept for the
            // next batch, so a pooled object's first showing in play copies nothing.
            var list = StartBatches.Count > 0 ? StartBatches.Pop() : new List<Component>(PendingStart.Count);
            list.AddRange(PendingStart);
            PendingStart.Clear();
            foreach (var c in list)
            {
                c.startQueued = false;
                if (c.started || c.destroyed) continue;
                if (!c.enabled || !c.sceneObject.activeInHierarchy) continue;
                c.started = true;
                if ((c.Hooks & Hooks.Start) != 0) Safe(c, static x => x.Start(), "Start");
            }
            list.Clear();
            StartBatches.Push(list);
        }
    }

    private static readonly Stack<List<Component>> StartBatches = new();

    /// <summary>Calls FixedUpdate on every live, enabled component that overrides it.</summary>
    public static void RunFixedUpdate() => RunPhase(Hooks.FixedUpdate, static c => c.FixedUpdate(), "FixedUpdate");

    /// <summary>Calls Update on every live, enabled component that overrides it.</summary>
    public static void RunUpdate() => RunPhase(Hooks.Update, static c => c.Update(), "Update");

    /// <summary>Calls LateUpdate on every live, enabled component that overrides it.</summary>
    public static void RunLateUpdate() => RunPhase(Hooks.LateUpdate, static c => c.LateUpdate(), "LateUpdate");

    private static readonly ConcurrentDictionary<Type, int> OrderCache = new();
    private static readonly List<(int order, int index, Component c)> Ordered = new();

    internal static int OrderOf(Type t) => OrderCache.GetOrAdd(t, static type =>
        (Attribute.GetCustomAttribute(type, typeof(ExecutionOrderAttribute), inherit: true) as ExecutionOrderAttribute)?.Order ?? 0);

    // The components each per-frame hook is called on, in call order, kept until the tree changes: a frame of steady
    // play walks no tree. Any change of shape (objects or components added or gone, parents, sibling order, active
    // flags, enabled flags, scenes loaded or unloaded) moves the version on and the next phase collects afresh.
    private sealed class HookList
    {
        public List<Component> components = new();
        public long version = -1;
        public int running;
    }

    private static readonly HookList FixedUpdateList = new(), UpdateList = new(), LateUpdateList = new();
    private static long treeVersion;

    /// <summary>Marks the scene tree as changed, so the next phase collects its hook lists again.</summary>
    internal static void TreeChanged() => treeVersion++;

    /// <summary>Moves on whenever the scene tree changes shape; lists built from the tree are good while it stands.</summary>
    internal static long TreeVersion => treeVersion;

    /// <summary>How many times a hook list was collected from the tree (for tools and tests).</summary>
    public static int HookListCollections { get; private set; }

    private static List<Component> HookListFor(HookList list, Hooks hook)
    {
        if (list.version == treeVersion) return list.components;
        // A phase started from inside a hook of the same phase must not refill the list its caller is walking.
        if (list.running > 0) list.components = new List<Component>();
        var into = list.components;
        into.Clear();
        batchHasOrdered = false;
        // Indexed: the scene list is an interface, and this runs whenever the tree changes (a pooled mark coming back).
        var scenes = SceneManager.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++)
            foreach (var root in scenes[s].roots)
                Collect(root, hook, into);
        SortByExecutionOrder(into);
        list.version = treeVersion;
        HookListCollections++;
        return into;
    }

    private static void RunPhase(Hooks hook, Action<Component> call, string name)
    {
        var list = hook switch { Hooks.FixedUpdate => FixedUpdateList, Hooks.Update => UpdateList, _ => LateUpdateList };
        var batch = HookListFor(list, hook);
        // Walk by index over the count at the start: hooks may add or destroy objects, which only affects the next phase.
        list.running++;
        try
        {
            int count = batch.Count;
            for (int i = 0; i < count && i < batch.Count; i++)
            {
                var c = batch[i];
                if (c.destroyed || !c.enabled || !c.started || !c.sceneObject.activeInHierarchy) continue;
                Safe(c, call, name);
            }
        }
        finally
        {
            list.running--;
        }
    }

    // Set while collecting when a type with an execution order was met, so the usual batch is never sorted.
    private static bool batchHasOrdered;

    // A stable sort by execution order, then collection order.
    private static void SortByExecutionOrder(List<Component> batch)
    {
        if (!batchHasOrdered) return;
        batchHasOrdered = false;
        Ordered.Clear();
        for (int i = 0; i < batch.Count; i++) Ordered.Add((OrderOf(batch[i].GetType()), i, batch[i]));
        Ordered.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.index.CompareTo(b.index));
        for (int i = 0; i < Ordered.Count; i++) batch[i] = Ordered[i].c;
        Ordered.Clear();
    }

    private static void Collect(SceneObject o, Hooks hook, List<Component> into)
    {
        if (!o.activeSelf || o.dead) return;
        foreach (var c in o.components)
        {
            if (!c.enabled || c.destroyed) continue;
            var h = c.Hooks;
            if ((h & hook) == 0) continue;
            into.Add(c);
            if ((h & Hooks.Ordered) != 0) batchHasOrdered = true;
        }
        foreach (var child in o.transform.children) Collect(child.sceneObject, hook, into);
    }

    /// <summary>Every live component in the loaded scenes, in call order (for tools and the physics layer).</summary>
    public static IEnumerable<Component> AllComponents(bool includeInactive = false)
    {
        foreach (var scene in SceneManager.LoadedScenes.ToArray())
            foreach (var root in scene.roots.ToArray())
                foreach (var c in Walk(root, includeInactive))
                    yield return c;
    }

    private static IEnumerable<Component> Walk(SceneObject o, bool includeInactive)
    {
        if (o.dead || (!includeInactive && !o.activeSelf)) yield break;
        foreach (var c in o.components.ToArray())
            if (!c.destroyed) yield return c;
        foreach (var child in o.transform.children.ToArray())
            foreach (var c in Walk(child.sceneObject, includeInactive))
                yield return c;
    }

    /// <summary>Raises OnApplicationQuit on every live component of the loaded scenes.</summary>
    public static void RaiseApplicationQuit()
    {
        foreach (var c in AllComponents(includeInactive: true).ToArray())
            if ((c.Hooks & Hooks.Quit) != 0) Safe(c, static x => x.OnApplicationQuit(), "OnApplicationQuit");
    }

    /// <summary>Raises OnApplicationQuit on every component, then <see cref="Quitting"/>. The host calls it as the game ends.</summary>
    public static void Quit()
    {
        RaiseApplicationQuit();
        // Each listener on its own: one that throws must not keep the others from saving.
        if (Quitting is { } quitting)
            foreach (var listener in quitting.GetInvocationList())
            {
                try { ((Action)listener)(); }
                catch (Exception e) { Log.Exception(e, "a Quitting listener"); }
            }
    }

    /// <summary>Raised after OnApplicationQuit, before the host exits. Static services subscribe once; a reset keeps the listeners.</summary>
    public static event Action? Quitting;

    /// <summary>
    /// Raised at the end of a whole reset of the runtime (the host's, before each test case), so static services can
    /// forget their state too. Services register once, usually from their static constructor.
    /// </summary>
    public static event Action? ResetHooks;

    /// <summary>Runs the registered reset hooks; the host calls it last in a whole reset.</summary>
    internal static void RunResetHooks() => ResetHooks?.Invoke();

    internal static void Destroy(SceneObject? obj, float delay)
    {
        if (obj is null || obj.dead || obj.destroyPending) return;
        if (delay > 0f) { DelayedDestroys.Add((Time.timeAsDouble + delay, obj)); return; }
        obj.destroyPending = true;
        DestroyQueue.Add(obj);
    }

    internal static void Destroy(Component? c, float delay)
    {
        if (c is null || c.destroyed || c.destroyPending) return;
        if (c is Transform t) { Destroy(t.sceneObject, delay); return; }
        if (delay > 0f) { DelayedDestroys.Add((Time.timeAsDouble + delay, c)); return; }
        c.destroyPending = true;
        DestroyQueue.Add(c);
    }

    /// <summary>Performs the destructions requested this frame (and delayed ones now due). Called at the end of the frame.</summary>
    public static void ProcessDestroyQueue()
    {
        for (int i = DelayedDestroys.Count - 1; i >= 0; i--)
        {
            if (DelayedDestroys[i].at > Time.timeAsDouble + 1e-5) continue;
            var target = DelayedDestroys[i].target;
            DelayedDestroys.RemoveAt(i);
            if (target is SceneObject so) Destroy(so, 0f);
            else if (target is Component comp) Destroy(comp, 0f);
        }
        int guard = 0;
        while (DestroyQueue.Count > 0 && guard++ < 8)
        {
            // A destroy hook that runs the queue itself gets a copy of its own, as every pass once did.
            bool nested = destroyingNow;
            var items = nested ? new List<object>(DestroyQueue) : Destroying;
            if (!nested) items.AddRange(DestroyQueue);
            DestroyQueue.Clear();
            destroyingNow = true;
            try
            {
                for (int i = 0; i < items.Count; i++)
                {
                    if (items[i] is SceneObject o) DestroyNow(o);
                    else if (items[i] is Component c) DestroyComponentNow(c);
                }
            }
            finally
            {
                destroyingNow = nested;
                if (!nested) Destroying.Clear();
            }
        }
    }

    internal static void DestroyNow(SceneObject? o)
    {
        if (o is null || o.dead) return;
        bool wasActive = o.activeInHierarchy;
        if (wasActive) SleepTree(o);
        KillTree(o);
        if (o.transform.parent is { } p) p.children.Remove(o.transform);
        else o.scene?.roots.Remove(o);
        TreeChanged();
    }

    private static void KillTree(SceneObject o)
    {
        foreach (var child in o.transform.children.ToArray()) KillTree(child.sceneObject);
        foreach (var c in o.components.ToArray())
        {
            if (c.destroyed) continue;
            bool wasAwake = c.awoken;
            c.destroyed = true;
            if (wasAwake && c is not Transform) Safe(c, CallOnDestroy, "OnDestroy");
        }
        Coroutines.StopAllOn(o);
        o.dead = true;
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.sceneObject.activeInHierarchy) Sleep(c);
        c.destroyed = true;
        Coroutines.StopAll(c);
        if (c.awoken) Safe(c, CallOnDestroy, "OnDestroy");
        RemoveByReference(c.sceneObject.components, c);
        TreeChanged();
    }

    // The list's own Remove asks the runtime for the type's equality comparer, made the first time a component of that
    // kind is destroyed; a component is only ever itself.
    private static void RemoveByReference(List<Component> list, Component c)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], c))
            {
                list.RemoveAt(i);
                return;
            }
    }

    internal static void Reset()
    {
        Application.Reset();
        PendingStart.Clear();
        DestroyQueue.Clear();
        DelayedDestroys.Clear();
        Coroutines.Reset();
        addCounter = 0;
        foreach (var l in new[] { FixedUpdateList, UpdateList, LateUpdateList })
        {
            l.components = new List<Component>();
            l.version = -1;
        }
        TreeChanged();
    }
}
