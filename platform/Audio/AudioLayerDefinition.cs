namespace Platform.Audio;

/// <summary>
/// One sound of an event. Exactly one source is used: <see cref="sound"/> (a named recipe of the table), <see cref="synth"/>
/// (an inline recipe) or <see cref="file"/> (a WAV file under <c>content/Audio</c>), in that order of preference.
/// </summary>
public sealed class AudioLayerDefinition
{
    /// <summary>Name of a recipe in the table's <c>sounds</c>.</summary>
    public string sound = "";
    /// <summary>An inline recipe.</summary>
    public SynthRecipe? synth;
    /// <summary>A WAV file, relative to <c>content/Audio</c>.</summary>
    public string file = "";
    /// <summary>Volume factor of this layer. Default 1.</summary>
    public float volume = 1f;
    /// <summary>Pitch factor of this layer. Default 1.</summary>
    public float pitch = 1f;
    /// <summary>Semitones the recipe is shifted by when rendered. Default 0.</summary>
    public float transpose;
    /// <summary>Parameter rules on this layer's volume and pitch.</summary>
    public List<AudioModulator> modulators = new();
}
