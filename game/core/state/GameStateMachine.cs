namespace Game.Core;

/// <summary>
/// The root machine of the main scene. Nothing ever enters it; it starts the flow in its entry state as soon as it
/// wakes, and from then on only its children come and go.
/// </summary>
public class GameStateMachine : StateMachine
{
    protected override void Awake() => GotoState<EntryState>();
}
