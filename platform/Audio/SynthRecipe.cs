namespace Platform.Audio;

/// <summary>
/// A generated sound: layers mixed together, rendered by <see cref="SoundSynth"/>. Field names are the JSON names used in
/// <c>content/Audio/events.json</c>.
/// </summary>
public sealed class SynthRecipe
{
    /// <summary>Length of the sound in seconds; 0 or less ends with the last layer. Default 0.</summary>
    public float duration;
    /// <summary>Overall gain applied to the mix before clipping to -1..1. Default 1.</summary>
    public float gain = 1f;
    /// <summary>
    /// Renders the sound so that its end runs on into its start without a click (steady tones are tuned to whole cycles and
    /// the seam is cross-faded). Default false.
    /// </summary>
    public bool loop;
    /// <summary>The layers, mixed by adding.</summary>
    public List<SynthLayer> layers = new();
}
