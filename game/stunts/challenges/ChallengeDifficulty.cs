namespace Game.Stunts.Challenges;

/// <summary>Difficulty tier of a challenge. The name is part of a challenge's saved hash, so names never change.</summary>
public enum ChallengeDifficulty
{
    Tutorial = 0,
    Easy = 1,
    Normal = 2,
    Hard = 3,
    Master = 4,
}
