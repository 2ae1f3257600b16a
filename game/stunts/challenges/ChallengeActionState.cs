namespace Game.Stunts.Challenges;

/// <summary>Whether one counted action of a challenge has reached its target.</summary>
public enum ChallengeActionState
{
    Pending = 0,
    StuntSucces = 1,
}
