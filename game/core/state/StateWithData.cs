namespace Game.Core;

/// <summary>A state that receives its entry record before its <c>OnActivate</c> runs.</summary>
public abstract class StateWithData<T> : State, IStateWithData where T : StateData
{
    /// <summary>
    /// The record of the most recent entry that passed one; null until then. An entry without a record keeps the old one.
    /// </summary>
    public T? stateData { get; private set; }

    public void SetData(T data) => stateData = data;

    Type IStateWithData.DataType => typeof(T);

    void IStateWithData.SetData(StateData data) => stateData = (T)data;
}

/// <summary>A state that takes an entry record, seen without knowing the record's class.</summary>
public interface IStateWithData
{
    Type DataType { get; }

    void SetData(StateData data);
}
