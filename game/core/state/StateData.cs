namespace Game.Core;

/// <summary>
/// Base of the small record a caller hands to a state when it enters it. Each state that takes one declares it as its
/// nested <c>Data</c> class with public fields.
/// </summary>
public abstract class StateData
{
}
