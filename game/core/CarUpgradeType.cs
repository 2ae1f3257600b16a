namespace Game.Core;

/// <summary>The four upgrade tracks of a car; the value order is the track order of the saved text.</summary>
public enum CarUpgradeType
{
    Speed = 1,
    Flip = 2,
    Boost = 3,
    Grip = 4,
}
