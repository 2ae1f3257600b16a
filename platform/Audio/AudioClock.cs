namespace Platform.Audio;

/// <summary>Which clock an event's fades run on.</summary>
public enum AudioClock
{
    /// <summary>Real (unscaled) time: fades finish while the game is paused.</summary>
    Real,
    /// <summary>Game (scaled) time: fades stand still while the time scale is 0.</summary>
    Scaled,
}
