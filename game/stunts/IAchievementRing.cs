namespace Game.Stunts;

/// <summary>
/// A level obstacle the ring achievement can count: its action type (rings are <see cref="ChallengeActionType.EnterRing"/>)
/// and the event it raises when a car goes through it. The level's breakable obstacles provide it.
/// </summary>
public interface IAchievementRing
{
    ChallengeActionType MyType { get; }

    event Action<IAchievementRing>? OnRingHit;
}
