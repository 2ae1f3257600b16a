namespace Game.Stunts;

/// <summary>The score book's line of a statistic leaderboard.</summary>
public class StatScoreData : ScoreData
{
    public StatLeaderboard myType;
}
