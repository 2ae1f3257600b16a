namespace Game.Stunts;

/// <summary>The score book's line of a level leaderboard.</summary>
public class LevelScoreData : ScoreData
{
    public LevelLeaderboard myType;
}
