namespace Platform.Audio;

/// <summary>A named parameter of an event: its range, starting value and how fast it follows a new value.</summary>
public sealed class AudioParameterDefinition
{
    /// <summary>The name the game sets it by (case-sensitive).</summary>
    public string name = "";
    /// <summary>Lowest value; values set below it are raised to it. Default 0.</summary>
    public float min;
    /// <summary>Highest value; values set above it are lowered to it. Default 1.</summary>
    public float max = 1f;
    /// <summary>Value of a new instance. Default 0.</summary>
    public float @default;
    /// <summary>Units per second of real time at which the value moves to a newly set value; 0 jumps at once. Default 0.</summary>
    public float seekSpeed;
}
