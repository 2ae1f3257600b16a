namespace Platform.Audio;

/// <summary>Mono PCM samples (-1..1) at a sample rate: what a generated sound or a loaded sound file becomes.</summary>
public sealed class SoundClip
{
    /// <summary>Sample rate used for generated sounds, in hertz.</summary>
    public const int DefaultSampleRate = 44100;

    /// <summary>Wraps samples. <paramref name="sampleRate"/> must be positive.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The sample rate is not positive.</exception>
    public SoundClip(float[] samples, int sampleRate = DefaultSampleRate, string name = "")
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        Samples = samples;
        SampleRate = sampleRate;
        Name = name;
    }

    /// <summary>The samples, one per frame.</summary>
    public float[] Samples { get; }
    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }
    /// <summary>A name for logs and recordings (the recipe or file it came from).</summary>
    public string Name { get; }
    /// <summary>Length in seconds.</summary>
    public float Duration => Samples.Length / (float)SampleRate;

    /// <summary>Largest absolute sample value.</summary>
    public float Peak()
    {
        float p = 0f;
        foreach (float s in Samples) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    /// <summary>Root-mean-square level of the samples between two times in seconds (the whole clip by default).</summary>
    public float Rms(float fromSeconds = 0f, float toSeconds = float.PositiveInfinity)
    {
        int a = Math.Clamp((int)(fromSeconds * SampleRate), 0, Samples.Length);
        int b = Math.Clamp(float.IsPositiveInfinity(toSeconds) ? Samples.Length : (int)(toSeconds * SampleRate), a, Samples.Length);
        if (b == a) return 0f;
        double sum = 0;
        for (int i = a; i < b; i++) sum += Samples[i] * (double)Samples[i];
        return (float)Math.Sqrt(sum / (b - a));
    }

    /// <summary>A clip of silence of the given length.</summary>
    public static SoundClip Silence(float seconds, string name = "silence")
        => new(new float[Math.Max(1, (int)(seconds * DefaultSampleRate))], DefaultSampleRate, name);
}
