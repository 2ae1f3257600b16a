using Game.Core;

namespace Game.Flow;

/// <summary>The first state of every gameplay machine: it readies the level and the cars for a run.</summary>
public abstract class BaseResetLevelState : State
{
}
