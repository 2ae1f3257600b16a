using System.Collections;
using Platform.Physics;

namespace Platform.Scenes;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Override the lifecycle hooks you need; the runtime only calls
/// the hooks a type overrides. Order: <see cref="Awake"/> and <see cref="OnEnable"/> when the object first becomes active,
/// <see cref="Start"/> before its first step or frame, then <see cref="FixedUpdate"/> per physics step and
/// <see cref="Update"/>/<see cref="LateUpdate"/> per frame; <see cref="OnDisable"/> and <see cref="OnDestroy"/> on the way out.
/// </summary>
public abstract class Component
{
    private bool isEnabled = true;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool enableCalled;
    internal bool destroyed;
    internal bool destroyPending;
    internal long addOrder;
    private Runtime.Hooks hookSet;
    private bool hookSetKnown;

    // A type's hooks never change: looked up once per component, not in the shared table at every message.
    internal Runtime.Hooks Hooks
    {
        get
        {
            if (!hookSetKnown)
            {
                hookSet = Runtime.HooksOf(GetType());
                hookSetKnown = true;
            }
            return hookSet;
        }
    }

    /// <summary>The object this component belongs to.</summary>
    public SceneObject sceneObject { get; internal set; } = null!;

    /// <summary>The object's transform.</summary>
    public Transform transform => sceneObject.transform;

    /// <summary>The object's name.</summary>
    public string name
    {
        get => sceneObject.name;
        set => sceneObject.name = value;
    }

    /// <summary>The object's tag.</summary>
    public string tag
    {
        get => sceneObject.tag;
        set => sceneObject.tag = value;
    }

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !destroyed && sceneObject is not null && sceneObject.IsAlive;

    /// <summary>
    /// Whether the runtime calls this component. Toggling it on a live object calls <see cref="OnEnable"/> or <see cref="OnDisable"/>.
    /// </summary>
    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            Runtime.TreeChanged();
            Runtime.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => isEnabled && !destroyed && sceneObject.activeInHierarchy;

    /// <summary>Called once, when the object first becomes active in a loaded scene (even if this component is disabled).</summary>
    protected internal virtual void Awake() { }
    /// <summary>Called each time the component becomes enabled on an active object.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Called once, before the first physics step or frame in which the component is enabled.</summary>
    protected internal virtual void Start() { }
    /// <summary>Called every physics step (fixed 0.02 s by default).</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Called every frame.</summary>
    protected internal virtual void Update() { }
    /// <summary>Called every frame after every <see cref="Update"/> and the coroutines.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Called when the component stops being enabled on an active object, and before destruction.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Called once when the component or its object is destroyed, if it was awoken.</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>Called on every component before the application quits, so the game can save.</summary>
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>A collider entered a trigger of this object (or of its body).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>A collider stays inside a trigger of this object, once per physics step.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }
    /// <summary>A collider left a trigger of this object.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>A contact started.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>A contact goes on, once per physics step.</summary>
    protected internal virtual void OnCollisionStay(Collision collision) { }
    /// <summary>A contact ended.</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>The first live component of type T on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    /// <summary>Every live component of type T on the same object.</summary>
    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();
    /// <summary>First T on this object or a descendant.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    /// <summary>Every T on this object and its descendants.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    /// <summary>Every T on this object and its descendants, depth first, into <paramref name="results"/> (emptied first).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren(results, includeInactive);
    /// <summary>First T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInParent<T>(includeInactive);
    /// <summary>Markers for tools (hidden, not saved). The runtime stores them and does not act on them. Default none.</summary>
    public HideFlags hideFlags { get; set; }

    /// <summary>True when this is this object's tag.</summary>
    public bool CompareTag(string t) => sceneObject.tag == t;

    /// <summary>Starts a coroutine owned by this component; it runs to its first yield at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Coroutines.Start(this, routine);
    /// <summary>Stops one coroutine of this component. Null is ignored.</summary>
    public void StopCoroutine(Coroutine? routine) => Coroutines.Stop(routine);
    /// <summary>Stops every coroutine of this component.</summary>
    public void StopAllCoroutines() => Coroutines.StopAll(this);

    /// <summary>Calls an action after scaled seconds (unscaled with <paramref name="unscaled"/>), unless this component dies first.</summary>
    public Coroutine Invoke(Action action, float seconds, bool unscaled = false) => StartCoroutine(DelayRoutine(action, seconds, unscaled));

    private static IEnumerator DelayRoutine(Action action, float seconds, bool unscaled)
    {
        if (unscaled) yield return new WaitForSecondsRealtime(seconds);
        else yield return new WaitForSeconds(seconds);
        action();
    }

    /// <summary>Returns a copy of this component for <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/>. Override to deep-copy private state the default copy would share.</summary>
    protected internal virtual Component CloneForInstantiate() => (Component)MemberwiseClone();

    internal void ResetCloneState()
    {
        awoken = false;
        started = false;
        startQueued = false;
        enableCalled = false;
        destroyed = false;
        destroyPending = false;
    }

    /// <summary>Writes an information line prefixed with the component's type name.</summary>
    protected void LogInfo(string message) => Log.Info(GetType().Name + " - " + message);
    /// <summary>Writes a warning line prefixed with the component's type name.</summary>
    protected void LogWarning(string message) => Log.Warning(GetType().Name + " - " + message);
    /// <summary>Writes an error line prefixed with the component's type name.</summary>
    protected void LogError(string message) => Log.Error(GetType().Name + " - " + message);

    /// <inheritdoc />
    public override string ToString() => $"{sceneObject?.name ?? "?"} ({GetType().Name})";
}

/// <summary>Null-and-destroyed checks that read well at call sites.</summary>
public static class LiveChecks
{
    /// <summary>True when the component is not null and not destroyed.</summary>
    public static bool Exists(this Component? c) => c is not null && c.IsAlive;
    /// <summary>True when the object is not null and not destroyed.</summary>
    public static bool Exists(this SceneObject? o) => o is not null && o.IsAlive;
}
