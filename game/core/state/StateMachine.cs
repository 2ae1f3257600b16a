using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// A state that owns child states and has at most one current child. States are never registered: the first request
/// for a class finds it under the machine's object (or adds it there) and keeps it for every later entry.
/// </summary>
public abstract class StateMachine : State
{
    /// <summary>Log every entry and exit of a child (entries only in debug builds). Set on the scene object.</summary>
    public bool showLog;

    /// <summary>Every child this machine has found or created, in the order it took them in.</summary>
    public readonly List<State> states = new();

    public State? currentState { get; private set; }

    public void GotoState<T>() where T : State
    {
        currentState?.Deactivate();
        var next = GetOrCreateState<T>();
        if (next is null)
        {
            currentState = null;
            return;
        }
        currentState = next;
        LogEntry(typeof(T));
        next.Activate();
    }

    public void GotoState<T, D>(D data) where T : StateWithData<D> where D : StateData
    {
        currentState?.Deactivate();
        var next = GetOrCreateState<T>();
        if (next is null)
        {
            currentState = null;
            return;
        }
        next.SetData(data);
        currentState = next;
        LogEntry(typeof(T));
        next.Activate();
    }

    /// <summary>
    /// Enters T with an entry record, as <see cref="GotoState{T, D}"/> does, for callers that name only the state. A
    /// record of the wrong class for T is logged and the entry goes ahead without it.
    /// </summary>
    public void GotoState<T>(StateData data) where T : State
    {
        currentState?.Deactivate();
        var next = GetOrCreateState<T>();
        if (next is null)
        {
            currentState = null;
            return;
        }
        if (next is IStateWithData receiver && receiver.DataType.IsInstanceOfType(data)) receiver.SetData(data);
        else Log.Error("'" + name + "' cannot hand a " + data?.GetType().Name + " to '" + next.GetType().Name + "'");
        currentState = next;
        LogEntry(typeof(T));
        next.Activate();
    }

    public void LeaveState()
    {
        var leaving = currentState;
        if (leaving is null) return;
        if (showLog) Log.Info("'" + name + "' leaving '" + leaving.GetType().Name + "'");
        leaving.Deactivate();
        currentState = null;
    }

    /// <summary>
    /// The listed state of exactly class T, else the first T (or subclass) on this object or its active descendants,
    /// else a new T added to this object. Null only when T is abstract and nothing under the machine derives from it.
    /// </summary>
    internal T? GetOrCreateState<T>() where T : State
    {
        foreach (var s in states)
            if (s.GetType() == typeof(T) && s.IsAlive) return (T)s;

        var found = sceneObject.GetComponentInChildren<T>();
        if (found is null)
        {
            if (typeof(T).IsAbstract)
            {
                Log.Error("'" + name + "' has no state deriving from '" + typeof(T).Name + "' and cannot create an abstract one");
                return null;
            }
            found = (T)sceneObject.AddComponent(typeof(T));
        }
        found.Initialize(this);
        // A base-class request keeps finding the same derived child; listing it once keeps the list from growing per entry.
        states.RemoveAll(s => !s.IsAlive);
        if (!states.Contains(found)) states.Add(found);
        return found;
    }

    /// <summary>The listed T (or subclass), else the first on this object or its active descendants; none is made.</summary>
    internal T? FindState<T>() where T : State
    {
        foreach (var s in states)
            if (s is T found && s.IsAlive) return found;
        return sceneObject.GetComponentInChildren<T>();
    }

    private void LogEntry(Type requested)
    {
        if (showLog && QuoltBuildParameters.DEBUG_BUILD) Log.Info("'" + name + "' entering '" + requested.Name + "'");
    }

    protected override void OnActivate()
    {
    }

    protected override void OnDeactivate() => LeaveState();

    protected override void OnActiveUpdate()
    {
    }
}
