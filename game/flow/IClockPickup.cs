namespace Game.Flow;

/// <summary>A level pick-up that may add seconds to the run's clock; free roam counts the level's clocks on the HUD.</summary>
public interface IClockPickup
{
    /// <summary>Whether this pick-up is a clock.</summary>
    bool IsClock { get; }
}
