namespace Platform.Audio;

/// <summary>The wave shape of one synthesiser layer.</summary>
public enum SynthWave
{
    /// <summary>A pure tone.</summary>
    Sine,
    /// <summary>A hollow, buzzy tone (odd harmonics).</summary>
    Square,
    /// <summary>A soft tone between sine and square.</summary>
    Triangle,
    /// <summary>A bright, brassy tone (all harmonics); good for engines.</summary>
    Saw,
    /// <summary>White noise, usually shaped by <see cref="SynthLayer.lowpass"/>; good for whooshes, hits and wind.</summary>
    Noise,
}
