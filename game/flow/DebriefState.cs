using Game.Core;
using Game.Screens;

namespace Game.Flow;

/// <summary>After game over the timed screen comes back as the debrief: each finished challenge is collected for its coins.</summary>
public sealed class DebriefState : State
{
    public TimedBriefingUI? briefingUI;
    private int completedChallenges;

    public int CompletedChallenges => completedChallenges;

    protected override void OnActivate()
    {
        completedChallenges = 0;
        if (briefingUI is null) return;
        briefingUI.SetupDebrief();
        briefingUI.OnNextClicked += OnNextClicked;
        briefingUI.OnChallengeCollected += OnChallengeCollected;
        briefingUI.SetActive(true);
    }

    protected override void OnDeactivate()
    {
        if (briefingUI is null) return;
        briefingUI.OnNextClicked -= OnNextClicked;
        briefingUI.OnChallengeCollected -= OnChallengeCollected;
        briefingUI.SetActive(false);
    }

    protected override void OnActiveUpdate()
    {
    }

    private void OnChallengeCollected(int reward, int paid)
    {
        completedChallenges++;
        Coins.Add(paid);
        // Saving is held back during a run; coins paid out are the player's at once.
        PlayerData.ForceWrite();
    }

    private void OnNextClicked()
        => stateMachine.GotoState<ScoreState, ScoreState.Data>(new ScoreState.Data { CompletedAllChallenges = completedChallenges == 3 });
}
