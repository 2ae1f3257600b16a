using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Scenes;
using Raylib_cs;

namespace Platform.Audio;

/// <summary>
/// Plays voices on the sound device through raylib. One-shot voices are aliases of one loaded sound per clip (so copies
/// overlap); looping voices are music streams over an in-memory WAV, which loop without a gap. Made only through
/// <see cref="TryOpen"/>, which returns null when no device opens.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, VoiceHandle> voices = new();
    private readonly Dictionary<SoundClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SoundClip, (nint data, int size)> wavs = new(ReferenceEqualityComparer.Instance);
    private int next;
    private bool open = true;

    private RaylibAudioBackend() { }

    public string Name => "raylib";
    public bool IsAudible => open;

    /// <summary>Opens the default sound device; null (with the reason) when it does not open.</summary>
    public static RaylibAudioBackend? TryOpen(out string reason)
    {
        try
        {
            SilenceAlsa();
            // The library's own failure warning would be a second line for the same fact; we log one line ourselves.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            Raylib.InitAudioDevice();
            bool ready = Raylib.IsAudioDeviceReady();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!ready)
            {
                reason = "the sound device did not open";
                return null;
            }
            reason = "";
            Log.Info("Audio - sound device open");
            return new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = "the audio library is missing: " + e.Message;
            return null;
        }
    }

    public int CreateVoice(SoundClip clip, bool loop, string label)
    {
        int id = ++next;
        if (!open) return id;
        if (loop)
        {
            var (data, size) = WavData(clip);
            Music music;
            fixed (byte* type = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, size);
            if (Raylib.IsMusicValid(music))
            {
                music.Looping = true;
                voices[id] = new VoiceHandle { IsMusic = true, Music = music };
            }
        }
        else
        {
            var baseSound = BaseSound(clip);
            // An alias of an invalid sound crashes the library, so check first.
            if (Raylib.IsSoundValid(baseSound)) voices[id] = new VoiceHandle { Sound = Raylib.LoadSoundAlias(baseSound) };
        }
        if (!voices.ContainsKey(id)) Log.Once("audio-raylib-voice:" + label, LogLevel.Warning, $"Audio - the device refused a voice for {label}");
        return id;
    }

    public void Play(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.PlayMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.PlaySound(v.Sound);
        }
    }

    public void Stop(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) Raylib.StopMusicStream(v.Music);
        else Raylib.StopSound(v.Sound);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic)
        {
            if (paused) Raylib.PauseMusicStream(v.Music);
            else Raylib.ResumeMusicStream(v.Music);
        }
        else if (paused) Raylib.PauseSound(v.Sound);
        else Raylib.ResumeSound(v.Sound);
    }

    public void Apply(int voice, float volume, float pitch, float pan)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        float vol = Math.Clamp(volume, 0f, 2f), pit = Math.Clamp(pitch, 0.05f, 8f);
        // The library's pan runs from 1 (left) to 0 (right).
        float p = Math.Clamp(0.5f - 0.5f * pan, 0f, 1f);
        if (v.IsMusic)
        {
            Raylib.SetMusicVolume(v.Music, vol);
            Raylib.SetMusicPitch(v.Music, pit);
            Raylib.SetMusicPan(v.Music, p);
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, vol);
            Raylib.SetSoundPitch(v.Sound, pit);
            Raylib.SetSoundPan(v.Sound, p);
        }
    }

    public void DestroyVoice(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public void Update()
    {
        foreach (var v in voices.Values)
            if (v.IsMusic) Raylib.UpdateMusicStream(v.Music);
    }

    public void Shutdown()
    {
        if (!open) return;
        foreach (int id in voices.Keys.ToArray()) DestroyVoice(id);
        foreach (var s in sounds.Values)
            if (Raylib.IsSoundValid(s)) Raylib.UnloadSound(s);
        sounds.Clear();
        foreach (var (data, _) in wavs.Values) NativeMemory.Free((void*)data);
        wavs.Clear();
        Raylib.CloseAudioDevice();
        open = false;
    }

    private Sound BaseSound(SoundClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        fixed (float* p = clip.Samples)
        {
            // The library copies the samples, so they need not stay pinned.
            s = Raylib.LoadSoundFromWave(new Wave
            {
                SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = p,
            });
        }
        sounds[clip] = s;
        return s;
    }

    // A music stream reads its WAV data as it plays, so the bytes live in native memory until shutdown. They are
    // written there straight away: a level's music is megabytes, and a managed copy of it was large garbage in play.
    private (nint data, int size) WavData(SoundClip clip)
    {
        if (wavs.TryGetValue(clip, out var w)) return w;
        int size = WavFile.ByteLength(clip);
        nint data = (nint)NativeMemory.Alloc((nuint)size);
        using (var stream = new UnmanagedMemoryStream((byte*)data, size, size, FileAccess.Write)) WavFile.Write(clip, stream);
        w = (data, size);
        wavs[clip] = w;
        return w;
    }

    private static void SilenceAlsa()
    {
        try
        {
            snd_lib_error_set_handler(&IgnoreAlsaMessage);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here: nothing to silence.
        }
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaMessage(nint file, int line, nint function, int err, nint fmt) { }

    private sealed class VoiceHandle
    {
        public bool IsMusic;
        public Music Music;
        public Sound Sound;
    }
}
