using Game.Core;

namespace Game.Flow;

/// <summary>The machine of free roam: reset, briefing, countdown and an endless drive, left only from the pause menu.</summary>
public sealed class FreeroamGameplayStateMachine : BaseGameplayStateMachine
{
}
