using Platform.Scenes;

namespace Game.Stunts.Challenges;

/// <summary>
/// Counts every reported action into the level's challenge slots, marks actions and challenges done, throws progress
/// away on a challenge's reset conditions and finishes a challenge on its finish condition. Every car's actions count.
/// Once made it listens to the stunt events until the level goes, across sessions.
/// </summary>
public class ChallengeStateValidator : Component
{
    public ChallengeManager? parent;
    public StuntManager? stuntManager;

    public void Init(ChallengeManager parent)
    {
        this.parent = parent;
        stuntManager = StuntManager.Instance;
        if (stuntManager is null)
        {
            Log.Warning("ChallengeStateValidator ERROR: Unable to find StuntManager");
            return;
        }
        stuntManager.OnStunt += OnStunt;
        stuntManager.OnStuntComplete += OnStuntComplete;
        stuntManager.OnReset += OnReset;
    }

    protected override void OnDestroy()
    {
        if (stuntManager.Exists())
        {
            stuntManager!.OnStunt -= OnStunt;
            stuntManager.OnStuntComplete -= OnStuntComplete;
            stuntManager.OnReset -= OnReset;
        }
        stuntManager = null;
    }

    private ChallengeInstance?[]? Slots => parent.Exists() ? parent!.ActiveChallenges : null;

    public void StartGameSession()
    {
        if (Slots is not { } slots) return;
        foreach (var c in slots) Subscribe(c);
    }

    public void StopGameSession()
    {
        if (Slots is not { } slots) return;
        foreach (var c in slots) Unsubscribe(c);
    }

    /// <summary>Lets a challenge's own logic finish it (a session start, or a challenge put into a slot by a skip).</summary>
    public void Subscribe(ChallengeInstance? challenge)
    {
        if (challenge is null) return;
        challenge.finished -= HandleExtensionFinished;
        challenge.finished += HandleExtensionFinished;
    }

    public void Unsubscribe(ChallengeInstance? challenge)
    {
        if (challenge is not null) challenge.finished -= HandleExtensionFinished;
    }

    public void HandleExtensionFinished(ChallengeInstance challenge)
    {
        if (parent.Exists()) parent!.FinishChallenge(challenge);
    }

    public void OnStunt(int player, ChallengeActionType type, int amount, int deltaAmount)
    {
        if (Slots is null) return;
        if (ValidateAmount(type, deltaAmount)) CheckChallengeActionsCompleted();
    }

    /// <summary>Adds the increase to every pending action of that type; true when any action reached its target.</summary>
    public bool ValidateAmount(ChallengeActionType type, int deltaAmount)
    {
        bool reached = false;
        foreach (var c in Slots!)
        {
            if (c is null || c.IsFinished || c.AllActionsCompleted) continue;
            var actions = c.Descriptor.Actions;
            for (int j = 0; j < actions.Length; j++)
            {
                if (actions[j].Type != type || c.ActionStates[j] != ChallengeActionState.Pending) continue;
                c.ActionCurrentCounts[j] = Math.Min(c.ActionCurrentCounts[j] + deltaAmount, c.ActionTargetCounts[j]);
                parent!.NotifyUpdateChallenge(c);
                if (c.ActionCurrentCounts[j] >= c.ActionTargetCounts[j])
                {
                    c.ActionStates[j] = ChallengeActionState.StuntSucces;
                    reached = true;
                }
            }
        }
        return reached;
    }

    public void CheckChallengeActionsCompleted()
    {
        var slots = Slots!;
        for (int i = slots.Length - 1; i >= 0; i--)
        {
            var c = slots[i];
            if (c is null || c.IsFinished || c.AllActionsCompleted) continue;
            if (AllDone(c)) c.AllActionsCompleted = true;
        }
    }

    public void OnReset(int player, ChallengeCondition condition)
    {
        if (Slots is not { } slots) return;
        for (int i = slots.Length - 1; i >= 0; i--)
        {
            var c = slots[i];
            if (c is null || c.IsFinished) continue;
            if (condition == c.Descriptor.FinishCondition && c.AllActionsCompleted)
            {
                parent!.FinishChallenge(c);
            }
            else if (Array.IndexOf(c.Descriptor.ResetCondition, condition) >= 0)
            {
                c.ResetState();
                parent!.NotifyUpdateChallenge(c);
            }
        }
    }

    public void OnStuntComplete(int player, ChallengeActionType type)
    {
        if (Slots is not { } slots) return;
        foreach (var c in slots)
        {
            if (c is null || Array.IndexOf(c.Descriptor.ResetCondition, ChallengeCondition.EndOfStunt) < 0) continue;
            if (HasAction(c, type, ChallengeActionState.Pending))
            {
                c.ResetState();
                parent!.NotifyUpdateChallenge(c);
            }
        }
        foreach (var c in slots)
        {
            if (c is null || c.Descriptor.FinishCondition != ChallengeCondition.EndOfStunt) continue;
            // Every action must be done, not only the one whose stunt just ended: "two flips and a spin" is not
            // finished by the flips alone.
            if (HasAction(c, type, ChallengeActionState.StuntSucces)
                && AllDone(c))
                parent!.FinishChallenge(c);
        }
    }

    // Every action of the challenge done; a plain loop, so the first check in play makes no delegate.
    private static bool AllDone(ChallengeInstance c)
    {
        foreach (var s in c.ActionStates)
            if (s != ChallengeActionState.StuntSucces) return false;
        return true;
    }

    private static bool HasAction(ChallengeInstance c, ChallengeActionType type, ChallengeActionState state)
    {
        var actions = c.Descriptor.Actions;
        for (int j = 0; j < actions.Length; j++)
            if (actions[j].Type == type && c.ActionStates[j] == state) return true;
        return false;
    }
}
