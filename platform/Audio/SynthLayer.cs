namespace Platform.Audio;

/// <summary>
/// One voice of a <see cref="SynthRecipe"/>: a tone, a sweep, a note sequence or a chord, or a burst of noise, with its own
/// envelope and optional low-pass filter. Field names are the JSON names used in <c>content/Audio/events.json</c>.
/// </summary>
public sealed class SynthLayer
{
    /// <summary>Wave shape. Default <see cref="SynthWave.Sine"/>.</summary>
    public SynthWave wave = SynthWave.Sine;
    /// <summary>Frequency in hertz at the start of the layer (the root note for <see cref="notes"/> and <see cref="chord"/>). Default 440.</summary>
    public float freq = 440f;
    /// <summary>Frequency in hertz reached at the end of the layer (an exponential sweep); 0 keeps <see cref="freq"/>. Default 0.</summary>
    public float freqEnd;
    /// <summary>Seconds from the start of the sound to the start of this layer. Default 0.</summary>
    public float start;
    /// <summary>Length of the layer in seconds; 0 or less lasts to the end of the sound (a note sequence with no other length sets the sound's length to one pass). Default 0.</summary>
    public float length;
    /// <summary>Peak level, 0..1. Default 0.5.</summary>
    public float volume = 0.5f;
    /// <summary>Semitone offsets from <see cref="freq"/> played one after another, each <see cref="noteLength"/> long, repeating to fill the layer. Empty for one continuous tone.</summary>
    public float[] notes = Array.Empty<float>();
    /// <summary>Seconds per note of <see cref="notes"/>. Default 0.125.</summary>
    public float noteLength = 0.125f;
    /// <summary>Semitone offsets sounded together on every note (for example 0, 4, 7 for a major chord). Empty plays the note alone.</summary>
    public float[] chord = Array.Empty<float>();
    /// <summary>Envelope attack in seconds (applies to each note). Default 0.005.</summary>
    public float attack = 0.005f;
    /// <summary>Envelope decay in seconds, from the peak down to <see cref="sustain"/>. Default 0.</summary>
    public float decay;
    /// <summary>Level held after the decay, 0..1. Default 1.</summary>
    public float sustain = 1f;
    /// <summary>Envelope release in seconds at the end of each note. Default 0.02.</summary>
    public float release = 0.02f;
    /// <summary>Low-pass cutoff in hertz at the start of the layer; 0 leaves the sound unfiltered. Default 0.</summary>
    public float lowpass;
    /// <summary>Low-pass cutoff in hertz at the end of the layer (exponential sweep); 0 keeps <see cref="lowpass"/>. Default 0.</summary>
    public float lowpassEnd;
    /// <summary>Vibrato rate in hertz. Default 0 (none).</summary>
    public float vibratoHz;
    /// <summary>Vibrato depth in semitones. Default 0.</summary>
    public float vibratoDepth;
    /// <summary>Seed of the noise generator, so a noise layer sounds the same every time. Default 1.</summary>
    public int seed = 1;
}
