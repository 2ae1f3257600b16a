using Game.Core;
using Game.Garage;
using Game.Screens;
using Game.Stunts.Challenges;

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

    // The window closing mid-debrief still pays what the player finished.
    protected override void OnApplicationQuit()
    {
        if (isActive) PayUncollectedChallenges();
    }

    /// <summary>
    /// Pays every finished challenge not yet collected as the debrief would (its reward times the number finished,
    /// doubled) and writes the wallet; used when a run's end is cut short by the window closing.
    /// </summary>
    public static int PayUncollectedChallenges()
    {
        if (ChallengeManager.Instance?.ActiveChallenges is not { } slots) return 0;
        int finished = slots.Count(c => c is { IsFinished: true });
        int total = 0;
        foreach (var c in slots)
        {
            if (c is not { IsFinished: true, Reward: > 0 }) continue;
            int paid = finished * c.Reward * 2;
            c.Reward = 0;
            Analytics.CompletedChallenge(c.Descriptor.Hash, paid);
            total += paid;
        }
        if (total == 0) return 0;
        Coins.Add(total);
        PlayerData.ForceWrite();
        return total;
    }

    private void OnNextClicked()
        => stateMachine.GotoState<ScoreState, ScoreState.Data>(new ScoreState.Data { CompletedAllChallenges = completedChallenges == 3 });
}
