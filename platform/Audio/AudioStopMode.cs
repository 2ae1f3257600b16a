namespace Platform.Audio;

/// <summary>How an instance stops.</summary>
public enum AudioStopMode
{
    /// <summary>Fade out over the event's <see cref="AudioEventDefinition.fadeOut"/> seconds, then stop.</summary>
    AllowFadeOut,
    /// <summary>Stop at once.</summary>
    Immediate,
}
