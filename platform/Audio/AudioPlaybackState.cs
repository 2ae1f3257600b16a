namespace Platform.Audio;

/// <summary>Where an instance is in its life. A started instance reports <see cref="Playing"/> at once.</summary>
public enum AudioPlaybackState
{
    /// <summary>Playing (also while paused).</summary>
    Playing,
    /// <summary>Fading out after a stop that allowed it.</summary>
    Stopping,
    /// <summary>Not started, finished, or stopped.</summary>
    Stopped,
}
