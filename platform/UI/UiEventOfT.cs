using Platform.Scenes;

namespace Platform.UI;

/// <summary>A list of listeners taking one argument (a slider's value, a page number). See <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    /// <summary>Number of listeners.</summary>
    public int Count => listeners.Count;

    /// <summary>Adds a listener (null is ignored).</summary>
    public void AddListener(Action<T>? listener) { if (listener is not null) listeners.Add(listener); }

    /// <summary>Removes one registration of a listener.</summary>
    public void RemoveListener(Action<T>? listener) { if (listener is not null) listeners.Remove(listener); }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener with the value.</summary>
    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}
