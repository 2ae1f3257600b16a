namespace Game.Stunts;

/// <summary>When a challenge's progress resets or finishes.</summary>
public enum ChallengeCondition
{
    Quolt = 1000,
    LandOnWheels = 1001,
    EndOfStunt = 1002,
    Never = 1003,
    EndOfStreak = 1004,
}
