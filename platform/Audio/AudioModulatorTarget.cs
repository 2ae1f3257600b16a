namespace Platform.Audio;

/// <summary>What an <see cref="AudioModulator"/> changes.</summary>
public enum AudioModulatorTarget
{
    /// <summary>The layer's volume (a factor).</summary>
    Volume,
    /// <summary>The layer's pitch (a factor: 2 plays an octave higher and twice as fast).</summary>
    Pitch,
}
