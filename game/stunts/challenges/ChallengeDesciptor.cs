namespace Game.Stunts.Challenges;

/// <summary>
/// One challenge definition of a level. Descriptors of different difficulty may share an identifier; within a level
/// the <see cref="Hash"/> must be unique, since saved data and every lookup find a descriptor by it.
/// </summary>
public class ChallengeDesciptor
{
    /// <summary>Text key of the title and description, and the first half of the hash.</summary>
    public string Identifier = "";

    /// <summary>Optional in-level logic (a checkpoint race, letters to collect); each live challenge works on its own copy.</summary>
    public BaseChallengeExtension? Extension;

    /// <summary>
    /// Names the level's extension this descriptor uses: "race" or "letters" (see <see cref="LevelChallengeData"/>).
    /// Empty for none. The manager resolves it into <see cref="Extension"/> when it loads the level's data.
    /// </summary>
    public string ExtensionName = "";

    public ChallengeDifficulty Difficulty = ChallengeDifficulty.Easy;
    public ChallengeCondition FinishCondition = ChallengeCondition.EndOfStunt;
    public ChallengeCondition[] ResetCondition = Array.Empty<ChallengeCondition>();
    public ChallengeSubAction[] Actions = Array.Empty<ChallengeSubAction>();
    public float RewardCountMultiplier = 10f;
    public bool ShowHUDProgress = true;
    public TutorialHintType TutorialHint = TutorialHintType.None;

    /// <summary>The descriptor's identity in saved data and analytics: identifier, "_", difficulty name.</summary>
    /// <remarks>Made again only when the identifier or difficulty changed, so saving a challenge's progress in play makes no text.</remarks>
    public string Hash
    {
        get
        {
            if (hash is null || !ReferenceEquals(hashIdentifier, Identifier) || hashDifficulty != Difficulty)
            {
                hashIdentifier = Identifier;
                hashDifficulty = Difficulty;
                hash = Identifier + "_" + Difficulty;
            }
            return hash;
        }
    }

    private string? hash, hashIdentifier;
    private ChallengeDifficulty hashDifficulty;
}
