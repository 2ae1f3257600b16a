namespace Game.Stunts.Challenges;

/// <summary>
/// One counted action of a challenge and how its target grows from one instance of the challenge to the next: the
/// target of instance n is <see cref="TargetMin"/> + <see cref="Increment"/> × floor(n ÷ <see cref="IncInterval"/>),
/// at most <see cref="TargetMax"/>, optionally drawn at random below that.
/// </summary>
public class ChallengeSubAction
{
    public ChallengeActionType Type = ChallengeActionType.Unknown;
    public int TargetMin;
    public int TargetMax = 99999;
    public int Increment = 1;
    public int IncInterval = 1;
    public bool randomize;
}
