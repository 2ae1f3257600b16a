using System.Globalization;

namespace Game.Stunts.Challenges;

/// <summary>
/// One live challenge in one of the level's three slots: the descriptor it was made from, its instance number and seed,
/// its targets and reward, and the progress of the current attempt (never saved).
/// </summary>
public class ChallengeInstance
{
    public event Action<ChallengeInstance>? finished;

    public int ChallengeSeed;
    public ChallengeDesciptor Descriptor;
    public bool IsFinished;
    public bool AllActionsCompleted;
    public int InstanceIndex;
    public bool InstanceIsNew;
    public bool InstanceIsTutorial;
    public string FormattedTitle = "";
    public string FormattedDescription = "";
    public int Reward;
    public float[] ActionTargetCounts;
    public float[] ActionCurrentCounts;
    public ChallengeActionState[] ActionStates;

    private readonly BaseChallengeExtension? extension;

    public ChallengeInstance(int challengeSeed, ChallengeDesciptor descriptor, int instanceIndex, bool isNew, bool isTutorial)
    {
        ChallengeSeed = challengeSeed;
        Descriptor = descriptor;
        InstanceIndex = instanceIndex;
        InstanceIsNew = isNew;
        InstanceIsTutorial = isTutorial;
        if (descriptor.Extension is not null)
        {
            extension = descriptor.Extension.CreateCopy();
            extension.Init(challengeSeed, instanceIndex);
            extension.finished += HandleChallengeFinished;
        }
        int count = descriptor.Actions.Length;
        ActionTargetCounts = new float[count];
        ActionCurrentCounts = new float[count];
        ActionStates = new ChallengeActionState[count];
    }

    public BaseChallengeExtension? Extension => extension;

    public string Hash => Descriptor.Hash;

    public void HandleChallengeFinished(BaseChallengeExtension _) => finished?.Invoke(this);

    public void Cleanup()
    {
        if (extension is not null) extension.finished -= HandleChallengeFinished;
    }

    /// <summary>Throws the current attempt away; a finished challenge stays finished.</summary>
    public void ResetState()
    {
        AllActionsCompleted = false;
        Array.Clear(ActionCurrentCounts);
        Array.Fill(ActionStates, ChallengeActionState.Pending);
    }

    /// <summary>Rebuilds the shown texts from the challenge library (after a language or input-platform change).</summary>
    public void UpdateCopy()
    {
        FormattedTitle = ChallengeManager.ApplyTargetCountSyntax(ChallengeTexts.Title(Descriptor.Identifier), ActionTargetCounts);
        string description = ChallengeManager.ApplyTargetCountSyntax(ChallengeTexts.Description(Descriptor.Identifier), ActionTargetCounts);
        FormattedDescription = ChallengeTexts.ReplaceActionsWithButtons(description);
    }

    public override string ToString()
        => "ChallengeInstance: " + FormattedTitle + " {" + Hash + " - " + InstanceIndex.ToString(CultureInfo.InvariantCulture) + "}";
}
