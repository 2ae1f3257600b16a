namespace Game.Stunts.Challenges;

/// <summary>The tutorial hint shown while a challenge is active.</summary>
public enum TutorialHintType
{
    None = 0,
    Steering = 1,
    Drift = 2,
    DriveReverse = 3,
    Handbrake = 4,
    Spinning = 5,
    Flipping = 6,
    Stabilize = 7,
    Boost = 8,
}
