namespace Platform.Scenes;

/// <summary>
/// A named object in a scene, with a transform, a tag, a layer (0..31) and components.
/// New objects go into the active scene unless created as templates; templates never wake and lookups never find them.
/// </summary>
public sealed class SceneObject
{
    /// <summary>The tag every object starts with.</summary>
    public const string Untagged = "Untagged";

    internal readonly List<Component> components = new();
    private bool activeSelfFlag = true;
    private int layerIndex;
    internal bool dead;
    internal bool destroyPending;
    internal bool isTemplate;
    private static int nextInstanceId;
    private readonly int instanceId;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), Action<Component>?> MessageTargets = new();

    /// <summary>Name used by lookups and paths.</summary>
    public string name { get; set; }

    /// <summary>Tag used by tag lookups. Default <see cref="Untagged"/>.</summary>
    public string tag { get; set; } = Untagged;

    /// <summary>Layer 0..31 (physics and camera masks). Out-of-range values are clamped.</summary>
    public int layer
    {
        get => layerIndex;
        set
        {
            int layer = Math.Clamp(value, 0, 31);
            if (layer == layerIndex) return;
            layerIndex = layer;
            LayerChanges++;
        }
    }

    /// <summary>Layer changes of any object so far; only ever counts up (the physics layer looks for moved colliders only then).</summary>
    internal static long LayerChanges { get; private set; }

    /// <summary>The object's transform (always its first component).</summary>
    public Transform transform { get; }

    /// <summary>The scene the object lies in, or null for a template.</summary>
    public Scene? scene { get; internal set; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !dead;

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => activeSelfFlag;

    /// <summary>True when this object and every ancestor are active and it lies in a loaded scene.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (dead || !activeSelfFlag) return false;
            var p = transform.parent;
            if (p is not null) return p.sceneObject.activeInHierarchy;
            return scene is not null && scene.isLoaded;
        }
    }

    /// <summary>True for an object kept out of every scene as a template for <see cref="Instantiate(SceneObject, Transform?)"/>.</summary>
    public bool IsTemplate => scene is null;

    /// <summary>Creates an object in the scene being built or the active scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, SceneManager.SceneForNewObjects()) { }

    private SceneObject(string name, Scene? target)
    {
        instanceId = Interlocked.Increment(ref nextInstanceId);
        this.name = name;
        transform = new Transform { sceneObject = this };
        components.Add(transform);
        scene = target;
        target?.roots.Add(this);
        Runtime.TreeChanged();
    }

    /// <summary>Creates an object that belongs to no scene: a template for <see cref="Instantiate(SceneObject, Transform?)"/>.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null) { isTemplate = true };

    /// <summary>Creates an object with components of the given types added in order.</summary>
    public static SceneObject Create(string name, params Type[] componentTypes)
    {
        var o = new SceneObject(name);
        foreach (var t in componentTypes) o.AddComponent(t);
        return o;
    }

    /// <summary>Sets the active flag; waking or putting to sleep the components as the hierarchy's state changes.</summary>
    public void SetActive(bool value)
    {
        if (activeSelfFlag == value || dead) return;
        bool was = activeInHierarchy;
        activeSelfFlag = value;
        Runtime.TreeChanged();
        Runtime.OnHierarchyActiveChanged(this, was);
    }

    /// <summary>Adds a component of type T. On an active object it wakes at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    /// <summary>Adds a component by type.</summary>
    /// <exception cref="ArgumentException">The type is not a component with a parameterless constructor.</exception>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added.");
        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new ArgumentException($"{type.Name} could not be created."));
        return AddComponentInstance(c);
    }

    internal Component AddComponentInstance(Component c)
    {
        if (dead) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        c.sceneObject = this;
        c.addOrder = Runtime.NextAddOrder();
        components.Add(c);
        Runtime.TreeChanged();
        if (activeInHierarchy) Runtime.Wake(c);
        return c;
    }

    /// <summary>The first live component assignable to T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        if (dead) return null;
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    /// <summary>The first live component of a type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        if (dead) return null;
        foreach (var c in components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>True and the component when one of type T is present.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every live component assignable to T, in the order they were added.</summary>
    public T[] GetComponents<T>() where T : class
    {
        if (dead) return Array.Empty<T>();
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Live components in add order (the transform first).</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>First T on this object or a descendant, depth first. Inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (dead) return null;
        if (includeInactive || activeInHierarchy || IsTemplate)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in transform.children)
        {
            if (!includeInactive && !child.sceneObject.activeSelf) continue;
            var found = child.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(bool)"/>, into <paramref name="results"/> (emptied first), so a
    /// caller that keeps the list makes nothing.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (dead) return;
        if (!includeInactive && !activeSelfFlag) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children) child.sceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>First T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var o = t.sceneObject;
            if (!includeInactive && !o.activeInHierarchy && !o.IsTemplate) continue;
            var found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>True when the tag matches.</summary>
    public bool CompareTag(string t) => tag == t;

    /// <summary>
    /// Destroys an object (with its children) or a component at the end of the frame, or after scaled seconds.
    /// Destroying something already destroyed does nothing.
    /// </summary>
    public static void Destroy(SceneObject? obj, float delaySeconds = 0f) => Runtime.Destroy(obj, delaySeconds);

    /// <summary>Destroys a component at the end of the frame. A transform cannot be destroyed on its own.</summary>
    public static void Destroy(Component? component, float delaySeconds = 0f) => Runtime.Destroy(component, delaySeconds);

    /// <summary>Destroys an object at once, calling its components' exit hooks now.</summary>
    public static void DestroyImmediate(SceneObject? obj) => Runtime.DestroyNow(obj);

    /// <summary>Deep-copies an object tree (a template or a live object) into the active scene, under a parent if given.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) => Cloner.Instantiate(original, parent, null);

    /// <summary>Deep-copies an object tree and places the copy at a world pose.</summary>
    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Cloner.Instantiate(original, parent, (position, rotation));

    /// <summary>Copies the object holding a component and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Cloner.Instantiate(original.sceneObject, parent, null, out var map);
        return (T)map[original];
    }

    /// <summary>First active object with this name in the loaded scenes, or null.</summary>
    public static SceneObject? Find(string name) => SceneManager.FindObject(o => o.name == name, includeInactive: false);

    /// <summary>First active object with this tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => SceneManager.FindObject(o => o.tag == tag, includeInactive: false);

    /// <summary>Every active object with this tag.</summary>
    public static SceneObject[] FindGameObjectsWithTag(string tag) => SceneManager.FindObjects(o => o.tag == tag, includeInactive: false);

    /// <summary>First live component of type T in the loaded scenes (subclasses included), or null.</summary>
    public static T? FindFirstOfType<T>(bool includeInactive = false) where T : class => SceneManager.FindFirstOfType<T>(includeInactive);

    /// <summary>Every live component of type T in the loaded scenes.</summary>
    public static T[] FindAllOfType<T>(bool includeInactive = false) where T : class => SceneManager.FindAllOfType<T>(includeInactive);

    /// <summary>Every live component of type T in the loaded scenes, put in a list the caller keeps.</summary>
    public static void FindAllOfType<T>(List<T> into, bool includeInactive = false) where T : class => SceneManager.FindAllOfType(into, includeInactive);

    /// <summary>A number unique to this object for the life of the process (copies get their own). Never 0.</summary>
    public int GetInstanceID() => instanceId;

    /// <summary>Markers for tools (hidden, not saved). The runtime stores them and does not act on them. Default none.</summary>
    public HideFlags hideFlags { get; set; }

    /// <summary>
    /// Calls the parameterless instance method <paramref name="methodName"/> (public or not) on every live component of this
    /// object, disabled ones included, in the order they were added; children are not reached. Nothing happens on an
    /// inactive or destroyed object. What a receiver throws is logged and the others still run. Base hooks that a component
    /// does not override (an empty <c>Start</c>) do not count as receivers.
    /// </summary>
    /// <param name="methodName">Name of the method, for example "Start" to run the start-up step again.</param>
    /// <param name="requireReceiver">When true, an error is logged if no component has such a method.</param>
    public void SendMessage(string methodName, bool requireReceiver = false)
    {
        if (dead || !activeInHierarchy) return;
        int receivers = 0;
        // Receivers may add or remove components (or send messages of their own), so each send walks a copy; the
        // copies are kept, as the object pool sends its start message every time it hands a copy out.
        var receiversNow = ListCopies<Component>.Rent(components);
        try
        {
            foreach (var c in receiversNow)
            {
                if (c is Transform || c.destroyed) continue;
                var call = MessageTargets.GetOrAdd((c.GetType(), methodName), static key => MessageCall(key.Item1, key.Item2));
                if (call is null) continue;
                receivers++;
                Runtime.Safe(c, call, methodName);
            }
        }
        finally
        {
            ListCopies<Component>.Return(receiversNow);
        }
        if (requireReceiver && receivers == 0) Log.Error($"SceneObject - message '{methodName}' sent to '{name}' has no receiver.");
    }

    // A compiled call per component type and method, so sending a message allocates no closure.
    private static Action<Component>? MessageCall(Type type, string methodName)
    {
        var m = type.GetMethod(methodName,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            Type.EmptyTypes);
        if (m is null || m.DeclaringType == typeof(Component)) return null;
        var target = System.Linq.Expressions.Expression.Parameter(typeof(Component), "target");
        var body = System.Linq.Expressions.Expression.Call(System.Linq.Expressions.Expression.Convert(target, type), m);
        return System.Linq.Expressions.Expression.Lambda<Action<Component>>(body, target).Compile();
    }

    /// <inheritdoc />
    public override string ToString() => name;
}
