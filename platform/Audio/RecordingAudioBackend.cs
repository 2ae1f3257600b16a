namespace Platform.Audio;

/// <summary>
/// A back end for tests: it plays nothing and remembers every voice and call, so a test can ask what would be heard.
/// Install it with <see cref="AudioEngine.UseBackend"/>.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, RecordedVoice> voices = new();
    private readonly List<RecordedVoice> order = new();
    private readonly List<string> calls = new();
    private int next;

    /// <inheritdoc />
    public string Name => "recording";
    /// <inheritdoc />
    public bool IsAudible => false;
    /// <summary>Every voice ever created, oldest first.</summary>
    public IReadOnlyList<RecordedVoice> Voices => order;
    /// <summary>Every call, as "Play 3 event:/UI/Click" style lines (Apply calls are left out: they come every frame).</summary>
    public IReadOnlyList<string> Calls => calls;
    /// <summary>Times <see cref="Update"/> ran.</summary>
    public int Updates { get; private set; }
    /// <summary>True after <see cref="Shutdown"/>.</summary>
    public bool IsShutDown { get; private set; }

    /// <summary>Voices of an event path, oldest first.</summary>
    public IEnumerable<RecordedVoice> VoicesOf(string label) => order.Where(v => v.Label == label);
    /// <summary>How many times voices of an event path were started.</summary>
    public int PlayCount(string label) => order.Where(v => v.Label == label).Sum(v => v.Plays);
    /// <summary>The voices that are sounding now.</summary>
    public IEnumerable<RecordedVoice> Audible => order.Where(v => v.Audible);
    /// <summary>The voice with that id.</summary>
    /// <exception cref="KeyNotFoundException">No such voice was created.</exception>
    public RecordedVoice this[int id] => voices[id];

    /// <inheritdoc />
    public int CreateVoice(SoundClip clip, bool loop, string label)
    {
        var v = new RecordedVoice(++next, clip, loop, label);
        voices[v.Id] = v;
        order.Add(v);
        calls.Add($"Create {v.Id} {label}");
        return v.Id;
    }

    /// <inheritdoc />
    public void Play(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Destroyed) return;
        v.Playing = true;
        v.Paused = false;
        v.Plays++;
        calls.Add($"Play {voice} {v.Label}");
    }

    /// <inheritdoc />
    public void Stop(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Destroyed) return;
        v.Playing = false;
        calls.Add($"Stop {voice} {v.Label}");
    }

    /// <inheritdoc />
    public void SetPaused(int voice, bool paused)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Destroyed) return;
        v.Paused = paused;
        calls.Add($"{(paused ? "Pause" : "Resume")} {voice} {v.Label}");
    }

    /// <inheritdoc />
    public void Apply(int voice, float volume, float pitch, float pan)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Destroyed) return;
        v.Volume = volume;
        v.Pitch = pitch;
        v.Pan = pan;
    }

    /// <inheritdoc />
    public void DestroyVoice(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Destroyed) return;
        v.Playing = false;
        v.Destroyed = true;
        calls.Add($"Destroy {voice} {v.Label}");
    }

    /// <inheritdoc />
    public void Update() => Updates++;

    /// <inheritdoc />
    public void Shutdown()
    {
        IsShutDown = true;
        foreach (var v in order) { v.Playing = false; v.Destroyed = true; }
    }
}
