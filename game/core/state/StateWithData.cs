namespace Game.Core;

/// <summary>A state that receives its entry record before its <c>OnActivate</c> runs.</summary>
public abstract class StateWithData<T> : State where T : StateData
{
    /// <summary>
    /// The record of the most recent entry that passed one; null until then. An entry without a record keeps the old one.
    /// </summary>
    public T? stateData { get; private set; }

    public void SetData(T data) => stateData = data;
}
