namespace Game.Flow;

/// <summary>Free roam's briefing: no challenge session, and the countdown shows no target.</summary>
public sealed class FreeroamBriefingState : BaseBriefingState
{
    protected override void OnPlay() => stateMachine.GotoState<BaseCountdownState, BaseCountdownState.Data>(new BaseCountdownState.Data { ShowTarget = false });
}
