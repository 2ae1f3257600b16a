using Game.Core;
using Game.Screens;
using Game.Stunts;

namespace Game.Flow;

/// <summary>The run's briefing after the reset: its screen waits for play, which starts the countdown, or for cancel, which goes back to the menu.</summary>
public abstract class BaseBriefingState : State
{
    public BaseBriefingUI? briefingUI;

    /// <summary>Called by the reset before it as it starts, behind the loading overlay: work the briefing can do
    /// before it shows.</summary>
    public virtual void ReadyBehindLoader() => briefingUI?.ReadyPlayCaption();

    protected override void OnActivate()
    {
        StuntManager.ClearStuntAmountTables();
        if (briefingUI is not null)
        {
            briefingUI.SetupBriefing();
            briefingUI.SetActive(true);
            briefingUI.OnPlayClicked += OnPlay;
            briefingUI.OnBackClicked += OnBack;
        }
    }

    protected override void OnDeactivate()
    {
        if (briefingUI is null) return;
        briefingUI.SetActive(false);
        briefingUI.OnPlayClicked -= OnPlay;
        briefingUI.OnBackClicked -= OnBack;
    }

    // Back to the main menu without playing: leaving the gameplay machine resets the level and ends its sessions.
    private void OnBack()
    {
        if (!isActive) return;
        if (stateMachine.stateMachine is { } root) root.GotoState<MenuState, MenuState.Data>(new MenuState.Data());
    }

    protected override void OnActiveUpdate()
    {
    }

    protected abstract void OnPlay();
}
