namespace Game.Stunts;

/// <summary>What the tutorial hints need to know of one of the level's challenge slots.</summary>
public readonly record struct TutorialChallengeSlot(TutorialHintType Hint, bool IsTutorialDifficulty, bool Finished, bool AllActionsDone);
