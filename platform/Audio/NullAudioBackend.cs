using Platform.Scenes;

namespace Platform.Audio;

/// <summary>The back end used when no sound device opens: it says so once and stays silent.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private int next;

    /// <summary>Creates the back end and logs once per process that audio is silent, with the reason when one is given.</summary>
    public NullAudioBackend(string? reason = null)
    {
        Log.Once("audio-null-backend", LogLevel.Info,
            "Audio - no sound device, playing silently" + (string.IsNullOrEmpty(reason) ? "" : " (" + reason + ")"));
    }

    /// <inheritdoc />
    public string Name => "null";
    /// <inheritdoc />
    public bool IsAudible => false;
    /// <inheritdoc />
    public int CreateVoice(SoundClip clip, bool loop, string label) => ++next;
    /// <inheritdoc />
    public void Play(int voice) { }
    /// <inheritdoc />
    public void Stop(int voice) { }
    /// <inheritdoc />
    public void SetPaused(int voice, bool paused) { }
    /// <inheritdoc />
    public void Apply(int voice, float volume, float pitch, float pan) { }
    /// <inheritdoc />
    public void DestroyVoice(int voice) { }
    /// <inheritdoc />
    public void Update() { }
    /// <inheritdoc />
    public void Shutdown() { }
}
