using Game.Screens;
using Game.Stunts.Challenges;

namespace Game.Flow;

/// <summary>A timed run's briefing: the level's challenge session starts as the reset before it begins (or here, when
/// the briefing comes without one), and the countdown shows the next target.</summary>
public sealed class TimedBriefingState : BaseBriefingState
{
    /// <summary>The run's HUD, whose challenge lines are made with the session.</summary>
    public HudUI? hudUI;

    // The session was started behind the reset's overlay, for the briefing about to show.
    private bool sessionStarted;

    /// <summary>Starts the session as the reset begins: dealing the challenges and loading the level's challenge data
    /// take milliseconds, which the overlay hides.</summary>
    public override void ReadyBehindLoader()
    {
        base.ReadyBehindLoader();
        ChallengeManager.Instance?.StartGameSession();
        sessionStarted = true;
        hudUI?.ReadyChallengeLines();
        (briefingUI as TimedBriefingUI)?.ReadyCards();
    }

    protected override void OnActivate()
    {
        // A session still running from an earlier run of this machine is stopped by the new one.
        if (!sessionStarted) ChallengeManager.Instance?.StartGameSession();
        sessionStarted = false;
        base.OnActivate();
    }

    protected override void OnPlay() => stateMachine.GotoState<BaseCountdownState, BaseCountdownState.Data>(new BaseCountdownState.Data { ShowTarget = true });
}
