namespace Game.Vehicle;

/// <summary>
/// One rotation order for the car in the air, from a touch swipe or a stick flick: which axis to drive, how hard, and
/// for how long. The car controls count <see cref="duration"/> down each frame and drop the order at zero.
/// </summary>
public sealed class SwipeInputCommand
{
    public enum Dir
    {
        Pitch = 0,
        Roll = 1,
        Yaw = 2,
    }

    public Dir myDir = Dir.Pitch;

    /// <summary>Seconds left for which the order drives its axis.</summary>
    public float duration;

    /// <summary>Signed amount written to the axis; the car clamps it to [-1, 1].</summary>
    public float force;

    /// <summary>The finger that made the swipe; -1 for stick flicks.</summary>
    public int fingerIndex = -1;

    public override string ToString() => $"{myDir} {force:0.###} for {duration:0.###} s (finger {fingerIndex})";
}
