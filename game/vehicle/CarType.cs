namespace Game.Vehicle;

/// <summary>Groups of cars for unlocking many at once.</summary>
public enum CarType
{
    All = 0,
    /// <summary>The cars of the prize chain, won by score in roster order.</summary>
    Spinner = 1,
    /// <summary>Every other car: won by a pick-up, a quest, an achievement or a single run.</summary>
    Special = 2,
}
