using Platform.Scenes;

namespace Game.World;

/// <summary>The time limits of one race track; the track's children are its gates in race order.</summary>
public sealed class RaceTrackData : Component
{
    public float maxTime = 10f;
    public float minTime = 10f;
    public int steps = 5;
}
