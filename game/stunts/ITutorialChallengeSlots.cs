namespace Game.Stunts;

/// <summary>The level's challenge slots as the tutorial hints read them; the level's challenge manager answers.</summary>
public interface ITutorialChallengeSlots
{
    IReadOnlyList<TutorialChallengeSlot> TutorialSlots { get; }
}
