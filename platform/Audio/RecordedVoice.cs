namespace Platform.Audio;

/// <summary>What a <see cref="RecordingAudioBackend"/> knows about one voice: the latest values the engine gave it.</summary>
public sealed class RecordedVoice
{
    internal RecordedVoice(int id, SoundClip clip, bool loop, string label)
    {
        Id = id;
        Clip = clip;
        Loop = loop;
        Label = label;
    }

    /// <summary>The voice id.</summary>
    public int Id { get; }
    /// <summary>The clip it plays.</summary>
    public SoundClip Clip { get; }
    /// <summary>Whether it loops.</summary>
    public bool Loop { get; }
    /// <summary>The event path it belongs to.</summary>
    public string Label { get; }
    /// <summary>True between a play and a stop (or destruction).</summary>
    public bool Playing { get; internal set; }
    /// <summary>True while paused.</summary>
    public bool Paused { get; internal set; }
    /// <summary>Times it was started.</summary>
    public int Plays { get; internal set; }
    /// <summary>Latest volume.</summary>
    public float Volume { get; internal set; }
    /// <summary>Latest pitch.</summary>
    public float Pitch { get; internal set; } = 1f;
    /// <summary>Latest pan (-1 left .. +1 right).</summary>
    public float Pan { get; internal set; }
    /// <summary>True once freed.</summary>
    public bool Destroyed { get; internal set; }
    /// <summary>Whether it is sounding now: playing, not paused, not destroyed and above silence.</summary>
    public bool Audible => Playing && !Paused && !Destroyed && Volume > 1e-4f;
}
