namespace Game.Flow;

/// <summary>
/// A pick-up that adds seconds to the run's clock; free roam counts the level's ones on the HUD. The level's clock
/// pick-ups take this on when they are placed in the levels.
/// </summary>
public interface IClockPickup
{
}
