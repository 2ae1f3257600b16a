using Game.Core;
using Game.Screens;
using Game.Stunts;

namespace Game.Flow;

/// <summary>The run's briefing after the reset: its screen waits for play, which starts the countdown.</summary>
public abstract class BaseBriefingState : State
{
    public BaseBriefingUI? briefingUI;

    protected override void OnActivate()
    {
        StuntManager.ClearStuntAmountTables();
        if (briefingUI is not null)
        {
            briefingUI.SetupBriefing();
            briefingUI.SetActive(true);
            briefingUI.OnPlayClicked += OnPlay;
        }
    }

    protected override void OnDeactivate()
    {
        if (briefingUI is null) return;
        briefingUI.SetActive(false);
        briefingUI.OnPlayClicked -= OnPlay;
    }

    protected override void OnActiveUpdate()
    {
    }

    protected abstract void OnPlay();
}
