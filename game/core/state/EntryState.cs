namespace Game.Core;

/// <summary>
/// The first state of the root machine. Start-up (settings, managers in their fixed order, the level load) hangs off
/// here; until that lands it is an empty step.
/// </summary>
public class EntryState : State
{
    protected override void OnActivate()
    {
    }

    protected override void OnDeactivate()
    {
    }

    protected override void OnActiveUpdate()
    {
    }
}
