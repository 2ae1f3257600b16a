namespace Platform.Audio;

/// <summary>
/// What turns voices into sound. The engine decides what plays, how loud, at what pitch and pan and for how long; a back end
/// only renders that (or records it, or ignores it). Voice ids are positive and unique for the back end's lifetime.
/// All calls come from the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A short name for logs ("raylib", "null", "recording").</summary>
    string Name { get; }
    /// <summary>True when voices can actually be heard.</summary>
    bool IsAudible { get; }
    /// <summary>Prepares a voice for a clip; <paramref name="label"/> is the event path, for logs and recordings.</summary>
    int CreateVoice(SoundClip clip, bool loop, string label);
    /// <summary>Starts the voice from the beginning (also when it is already playing).</summary>
    void Play(int voice);
    /// <summary>Stops the voice.</summary>
    void Stop(int voice);
    /// <summary>Pauses or resumes the voice.</summary>
    void SetPaused(int voice, bool paused);
    /// <summary>Sets the voice's volume (0 and up, 1 as recorded), pitch (a speed factor, above 0) and pan (-1 left .. +1 right).</summary>
    void Apply(int voice, float volume, float pitch, float pan);
    /// <summary>Frees the voice; the id is not used again.</summary>
    void DestroyVoice(int voice);
    /// <summary>Called once per frame after the engine has applied its changes.</summary>
    void Update();
    /// <summary>Frees everything; the back end is not used again.</summary>
    void Shutdown();
}
