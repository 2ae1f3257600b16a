namespace Platform.Services;

/// <summary>One entry of a local leaderboard.</summary>
/// <param name="LeaderboardId">The leaderboard's platform id.</param>
/// <param name="PlayerName">Who posted it.</param>
/// <param name="Value">The score.</param>
/// <param name="Rank">1 for the best entry.</param>
public sealed record LeaderboardScore(string LeaderboardId, string PlayerName, long Value, int Rank);
