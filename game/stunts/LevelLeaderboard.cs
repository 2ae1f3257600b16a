namespace Game.Stunts;

/// <summary>The level leaderboards; a value's name is the leaderboard's global id.</summary>
public enum LevelLeaderboard
{
    None = 0,
    Score = 1,
    ScoreSkatePark = 2,
    ScoreTestZone = 3,
    ScoreCity = 4,
    ScoreTechtropolis = 5,
    ScoreForge = 6,
}
