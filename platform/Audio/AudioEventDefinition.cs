namespace Platform.Audio;

/// <summary>
/// One entry of the event table: a path, the bus it plays through, its sounds, parameters and marker rules. Field names are
/// the JSON names of <c>content/Audio/events.json</c>. A single-sound event may give <see cref="sound"/>, <see cref="synth"/>
/// or <see cref="file"/> directly instead of <see cref="layers"/>.
/// </summary>
public sealed class AudioEventDefinition
{
    /// <summary>The full path, for example "event:/UI/Click". With <see cref="count"/> above 1 the path holds a number
    /// pattern of zeros in braces ("event:/Coin/coin-{00}" gives coin-01, coin-02, ...) and the entry stands for paths numbered
    /// 1 to <see cref="count"/>.</summary>
    public string path = "";
    /// <summary>The bus path. Default "bus:/SFX".</summary>
    public string bus = "bus:/SFX";
    /// <summary>Volume factor. Default 1.</summary>
    public float volume = 1f;
    /// <summary>Pitch factor. Default 1.</summary>
    public float pitch = 1f;
    /// <summary>Whether the sounds loop until the instance is stopped. Default false.</summary>
    public bool loop;
    /// <summary>Whether position matters (distance attenuation and pan from the nearest listener). Default false.</summary>
    public bool spatial;
    /// <summary>Distance in metres within which a spatial event plays at full volume. Default 2.</summary>
    public float minDistance = 2f;
    /// <summary>Distance in metres at and beyond which a spatial event is silent. Default 60.</summary>
    public float maxDistance = 60f;
    /// <summary>Seconds a stop that allows fading takes to reach silence; 0 stops at once. Default 0.3.</summary>
    public float fadeOut = 0.3f;
    /// <summary>Clock of the fade-out. Default <see cref="AudioClock.Real"/>.</summary>
    public AudioClock fadeClock = AudioClock.Real;
    /// <summary>Entries of a numbered series (see <see cref="path"/>). Default 1.</summary>
    public int count = 1;
    /// <summary>Semitones each later entry of a series is shifted up by. Default 1.</summary>
    public float transposeStep = 1f;
    /// <summary>Shorthand for a single layer: a named recipe.</summary>
    public string sound = "";
    /// <summary>Shorthand for a single layer: an inline recipe.</summary>
    public SynthRecipe? synth;
    /// <summary>Shorthand for a single layer: a WAV file under <c>content/Audio</c>.</summary>
    public string file = "";
    /// <summary>The sounds, played together.</summary>
    public List<AudioLayerDefinition> layers = new();
    /// <summary>The parameters the game may set.</summary>
    public List<AudioParameterDefinition> parameters = new();
    /// <summary>The marker rules.</summary>
    public List<AudioMarkerRule> markers = new();

    /// <summary>The parameter of that name, or null.</summary>
    public AudioParameterDefinition? FindParameter(string name)
    {
        foreach (var p in parameters)
            if (p.name == name) return p;
        return null;
    }
}
