namespace Game.Stunts;

/// <summary>The statistic leaderboards; a value's name is the leaderboard's global id.</summary>
public enum StatLeaderboard
{
    None = 0,
    Flips = 1,
    Spins = 2,
    Height = 3,
    Airtime = 4,
    Combo = 5,
}
