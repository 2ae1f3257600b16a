namespace Game.Stunts;

/// <summary>
/// Which platform id stands behind each global leaderboard and achievement id (content "GameServicesIds"). An id that
/// is missing here has no platform counterpart: nothing is stored or reported under it.
/// </summary>
public sealed class GameServicesIds
{
    public Dictionary<string, string> leaderboards = new(StringComparer.Ordinal);
    public Dictionary<string, string> achievements = new(StringComparer.Ordinal);
}
