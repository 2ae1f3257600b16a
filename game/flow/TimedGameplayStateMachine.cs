using Game.Core;
using Game.Stunts.Challenges;

namespace Game.Flow;

/// <summary>The machine of a timed run: reset, briefing, countdown, drive against the clock, then game over.</summary>
public sealed class TimedGameplayStateMachine : BaseGameplayStateMachine
{
    public Replay? replay;

    protected override void OnDeactivate()
    {
        (replay ?? Replay.Instance)?.StopRecording();
        ChallengeManager.Instance?.StopGameSession();
        base.OnDeactivate();
    }
}
