namespace Platform.Audio;

/// <summary>
/// A rule that makes a parameter drive a layer's volume or pitch: the parameter's value is mapped linearly from the point
/// <see cref="from"/> (parameter, factor) to the point <see cref="to"/>, clamped at both ends, and the factor multiplies
/// the layer's volume or pitch.
/// </summary>
public sealed class AudioModulator
{
    /// <summary>The parameter read.</summary>
    public string parameter = "";
    /// <summary>What the factor multiplies. Default <see cref="AudioModulatorTarget.Pitch"/>.</summary>
    public AudioModulatorTarget target = AudioModulatorTarget.Pitch;
    /// <summary>(parameter value, factor) at the low end. Default (0, 1).</summary>
    public System.Numerics.Vector2 from = new(0f, 1f);
    /// <summary>(parameter value, factor) at the high end. Default (1, 1).</summary>
    public System.Numerics.Vector2 to = new(1f, 1f);

    /// <summary>The factor for a parameter value.</summary>
    public float Evaluate(float value)
    {
        float span = to.X - from.X;
        float t = span == 0f ? (value >= to.X ? 1f : 0f) : Math.Clamp((value - from.X) / span, 0f, 1f);
        return from.Y + (to.Y - from.Y) * t;
    }
}
