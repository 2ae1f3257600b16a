using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// A list of listeners without arguments (a button's click). A listener that throws is logged and the rest still run.
/// Copies of an element start with no listeners.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();

    /// <summary>Number of listeners.</summary>
    public int Count => listeners.Count;

    /// <summary>Adds a listener (null is ignored).</summary>
    public void AddListener(Action? listener) { if (listener is not null) listeners.Add(listener); }

    /// <summary>Removes one registration of a listener.</summary>
    public void RemoveListener(Action? listener) { if (listener is not null) listeners.Remove(listener); }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener in the order they were added.</summary>
    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}
