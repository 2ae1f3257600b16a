using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// A wait on game time kept in a component's field instead of a routine, so starting one makes nothing. It ends as a
/// timed wait of the frame's routines does: in a later frame than it began, once the game time has passed (with the
/// same slack for frame times that are not exact), and it stands still while the game is paused. The owner asks
/// <see cref="Ended"/> in its late update, right after the frame's routines would have gone on.
/// </summary>
public struct TimedWait
{
    private double endsAt;
    private int readyFrame;

    public bool Running { get; private set; }

    public void Start(float seconds)
    {
        (endsAt, readyFrame) = From(seconds);
        Running = true;
    }

    public void Stop() => Running = false;

    /// <summary>True once, in the first frame the wait is over; it is then no longer running.</summary>
    public bool Ended()
    {
        if (!Running || !Over(endsAt, readyFrame)) return false;
        Running = false;
        return true;
    }

    /// <summary>Whether a wait that ends at that game time, not before that frame, is over.</summary>
    public static bool Over(double endsAt, int readyFrame) => Coroutines.GameTimeWaitOver(endsAt, readyFrame);

    /// <summary>The end time and first frame of a wait of that length starting now, for a list of waits.</summary>
    public static (double endsAt, int readyFrame) From(float seconds) => (Time.timeAsDouble + seconds, Time.frameCount + 1);
}
