using Game.Stunts.Challenges;

namespace Game.Flow;

/// <summary>A timed run's briefing: the level's challenge session starts here and the countdown shows the next target.</summary>
public sealed class TimedBriefingState : BaseBriefingState
{
    protected override void OnActivate()
    {
        // A session still running from an earlier run of this machine is stopped by the new one.
        ChallengeManager.Instance?.StartGameSession();
        base.OnActivate();
    }

    protected override void OnPlay() => stateMachine.GotoState<BaseCountdownState, BaseCountdownState.Data>(new BaseCountdownState.Data { ShowTarget = true });
}
