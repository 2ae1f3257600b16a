namespace Game.Core;

/// <summary>
/// One challenge definition. Only what saved keys need lives here for now; the challenge system adds the rest.
/// </summary>
public class ChallengeDesciptor
{
    /// <summary>Text key of the challenge and first half of its hash.</summary>
    public string Identifier = "";

    /// <summary>Name of the difficulty tier, the second half of the hash.</summary>
    public string DifficultyName = "";

    /// <summary>The descriptor's identity in saved data: identifier, "_", difficulty.</summary>
    public virtual string Hash => Identifier + "_" + DifficultyName;
}
