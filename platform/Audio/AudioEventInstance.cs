using System.Numerics;
using Platform.Scenes;

namespace Platform.Audio;

/// <summary>
/// One playing (or ready) copy of an event, made by <see cref="AudioEngine.CreateInstance"/>. Nothing here throws: an
/// instance of an unknown path, or one that was released and has stopped, is invalid (<see cref="IsValid"/> false) and
/// ignores every call. Volume, pitch and parameters may be set before <see cref="Start"/>. Time moves in the audio update
/// after each frame's LateUpdate.
/// </summary>
public sealed class AudioEventInstance
{
    private readonly Voice[] voices;
    private readonly Dictionary<string, ParameterState> parameters = new(StringComparer.Ordinal);
    private AudioPlaybackState state = AudioPlaybackState.Stopped;
    private float volume = 1f, pitch = 1f, fade = 1f;
    private bool paused, released;
    private Transform? attached;

    internal AudioEventInstance(string path, AudioEventDefinition? definition, AudioBus? bus, Func<AudioLayerDefinition, SoundClip>? clips, IAudioBackend? backend)
    {
        Path = path;
        Definition = definition;
        Bus = bus;
        Backend = backend;
        if (definition is null || clips is null || backend is null)
        {
            voices = Array.Empty<Voice>();
            return;
        }
        IsValid = true;
        voices = new Voice[definition.layers.Count];
        for (int i = 0; i < voices.Length; i++)
        {
            var layer = definition.layers[i];
            var clip = clips(layer);
            voices[i] = new Voice(layer, clip, backend.CreateVoice(clip, definition.loop, path));
        }
        foreach (var p in definition.parameters)
        {
            float v = Math.Clamp(p.@default, p.min, p.max);
            parameters[p.name] = new ParameterState(p) { Current = v, Target = v, Previous = v };
        }
    }

    /// <summary>The event path it was made from.</summary>
    public string Path { get; }
    /// <summary>The event's table entry; null for an unknown path.</summary>
    public AudioEventDefinition? Definition { get; }
    /// <summary>The bus it plays through; null for an unknown path.</summary>
    public AudioBus? Bus { get; }
    /// <summary>False for an unknown path, and once a released instance has stopped.</summary>
    public bool IsValid { get; private set; }
    /// <summary>Anything the game wants to keep with the instance (for example the record a marker handler writes to).</summary>
    public object? UserData { get; set; }
    /// <summary>Seconds of real time since the last start, while playing (paused time does not count).</summary>
    public float TimelinePosition { get; private set; }
    /// <summary>World position (metres) used for attenuation and pan when the event is spatial. Default the origin.</summary>
    public Vector3 Position { get; private set; }
    /// <summary>Velocity (metres per second) last given by <see cref="Set3DAttributes"/>; kept for callers, not used for pitch.</summary>
    public Vector3 Velocity { get; private set; }
    /// <summary>Volume factor after bus, distance and fade, as last sent to the back end (the first layer's, before its own factors).</summary>
    public float AudibleVolume { get; private set; }
    /// <summary>Pan last sent to the back end, -1 (left) .. +1 (right).</summary>
    public float Pan { get; private set; }

    /// <summary>Raised in the audio update for each timeline marker passed. Exceptions from handlers are logged and swallowed.</summary>
    public event Action<AudioEventInstance, TimelineMarker>? MarkerReached;

    internal IAudioBackend? Backend { get; }
    internal bool ReleasedAndDone => released && state == AudioPlaybackState.Stopped;

    /// <summary>Starts from the beginning; a start while playing or fading restarts it. A paused instance starts paused.</summary>
    public void Start()
    {
        if (!IsValid) return;
        if (AudioEngine.LogStarts) Log.Info($"Audio - start {Path} at {Time.unscaledTime:0.00} s");
        state = AudioPlaybackState.Playing;
        fade = 1f;
        TimelinePosition = 0f;
        foreach (var v in voices)
        {
            v.Position = 0f;
            v.Ended = false;
        }
        ApplyToBackend();
        foreach (var v in voices)
        {
            Backend!.Play(v.Id);
            if (paused) Backend.SetPaused(v.Id, true);
        }
    }

    /// <summary>
    /// Stops. <see cref="AudioStopMode.AllowFadeOut"/> fades over the event's fade-out time on its clock, then stops (the
    /// state reads <see cref="AudioPlaybackState.Stopping"/> meanwhile); <see cref="AudioStopMode.Immediate"/> stops now.
    /// </summary>
    public void Stop(AudioStopMode mode)
    {
        if (!IsValid || state == AudioPlaybackState.Stopped) return;
        if (mode == AudioStopMode.Immediate || Definition!.fadeOut <= 0f) StopNow();
        else state = AudioPlaybackState.Stopping;
    }

    /// <summary>
    /// Lets the instance go: it is freed as soon as it is stopped (at once when it already is), after which it is invalid.
    /// A looping instance keeps playing until it is stopped.
    /// </summary>
    public void Release()
    {
        if (!IsValid) return;
        released = true;
        if (state == AudioPlaybackState.Stopped) Free();
    }

    /// <summary>The current state; <see cref="AudioPlaybackState.Stopped"/> for an invalid instance.</summary>
    public AudioPlaybackState GetPlaybackState() => IsValid ? state : AudioPlaybackState.Stopped;

    /// <summary>Sets the instance's volume factor (0 and up; negative reads as 0; NaN is ignored). Default 1.</summary>
    public void SetVolume(float value)
    {
        if (float.IsNaN(value)) return;
        volume = Math.Clamp(value, 0f, 10f);
    }

    /// <summary>The instance's volume factor.</summary>
    public float GetVolume() => volume;

    /// <summary>Sets the instance's pitch factor (0.01 to 16; NaN is ignored). Default 1.</summary>
    public void SetPitch(float value)
    {
        if (float.IsNaN(value)) return;
        pitch = Math.Clamp(value, 0.01f, 16f);
    }

    /// <summary>The instance's pitch factor.</summary>
    public float GetPitch() => pitch;

    /// <summary>Pauses or resumes. A paused instance keeps its state and timeline.</summary>
    public void SetPaused(bool value)
    {
        if (!IsValid || paused == value) return;
        paused = value;
        if (state == AudioPlaybackState.Stopped) return;
        foreach (var v in voices) Backend!.SetPaused(v.Id, value);
    }

    /// <summary>True while paused.</summary>
    public bool GetPaused() => paused;

    /// <summary>
    /// Sets a parameter by name, clamped to its range. The value is followed at the parameter's seek speed unless
    /// <paramref name="ignoreSeekSpeed"/> is true. Returns false (and logs once per event and name) for an unknown name.
    /// </summary>
    public bool SetParameterByName(string name, float value, bool ignoreSeekSpeed = false)
    {
        if (!IsValid) return false;
        if (!parameters.TryGetValue(name, out var p))
        {
            Log.Once("audio-param:" + Path + ":" + name, LogLevel.Warning, $"Audio - event {Path} has no parameter '{name}'");
            return false;
        }
        if (float.IsNaN(value)) return false;
        p.Target = Math.Clamp(value, p.Definition.min, p.Definition.max);
        if (ignoreSeekSpeed || p.Definition.seekSpeed <= 0f) p.Current = p.Target;
        return true;
    }

    /// <summary>The parameter's current value (it may still be moving towards the value set), or 0 for an unknown name.</summary>
    public float GetParameterByName(string name) => parameters.TryGetValue(name, out var p) ? p.Current : 0f;

    /// <summary>The last value set for the parameter (the value it is moving towards), or 0 for an unknown name.</summary>
    public float GetParameterTarget(string name) => parameters.TryGetValue(name, out var p) ? p.Target : 0f;

    /// <summary>Places the sound in the world and stops following any transform.</summary>
    public void Set3DAttributes(Vector3 position, Vector3 velocity = default)
    {
        attached = null;
        Position = position;
        Velocity = velocity;
    }

    /// <summary>Makes the sound follow a transform's position every audio update (null stops following). A destroyed transform leaves the sound where it was.</summary>
    public void AttachTo(Transform? transform)
    {
        attached = transform;
        if (transform.Exists()) Position = transform!.position;
    }

    internal void Update(float realDt, float scaledDt, IReadOnlyList<AudioListenerState?> listeners)
    {
        if (!IsValid) return;
        try
        {
            Advance(realDt, scaledDt, listeners);
        }
        finally
        {
            // Markers compare against the values of the previous update, so a jump set between updates still counts.
            foreach (var p in parameters.Values) p.Previous = p.Current;
        }
    }

    private void Advance(float realDt, float scaledDt, IReadOnlyList<AudioListenerState?> listeners)
    {
        if (attached is not null)
        {
            if (attached.Exists()) Position = attached.position;
            else attached = null;
        }
        foreach (var p in parameters.Values)
        {
            if (p.Current != p.Target)
            {
                float step = p.Definition.seekSpeed * realDt;
                p.Current = MathF.Abs(p.Target - p.Current) <= step ? p.Target : p.Current + MathF.Sign(p.Target - p.Current) * step;
            }
        }
        if (state == AudioPlaybackState.Stopped)
        {
            if (released) Free();
            return;
        }
        if (!paused)
        {
            float before = TimelinePosition;
            TimelinePosition += realDt;
            RaiseMarkers(before, TimelinePosition);
            if (!IsValid || state == AudioPlaybackState.Stopped) return;
            if (state == AudioPlaybackState.Stopping)
            {
                float dt = Definition!.fadeClock == AudioClock.Scaled ? scaledDt : realDt;
                fade -= dt / Definition.fadeOut;
                if (fade <= 0f)
                {
                    StopNow();
                    if (released) Free();
                    return;
                }
            }
            bool allEnded = voices.Length > 0;
            foreach (var v in voices)
            {
                if (Definition!.loop || v.Ended) { allEnded &= v.Ended; continue; }
                v.Position += realDt * LayerPitch(v.Layer);
                if (v.Position >= v.Clip.Duration) v.Ended = true;
                allEnded &= v.Ended;
            }
            if (allEnded)
            {
                StopNow();
                if (released) Free();
                return;
            }
        }
        ApplyToBackend(listeners);
    }

    private void RaiseMarkers(float before, float after)
    {
        var def = Definition!;
        foreach (var rule in def.markers)
        {
            if (rule.time >= 0f)
            {
                if (def.loop)
                {
                    float length = LoopLength();
                    if (length <= 0f) continue;
                    double cycleBefore = Math.Floor((before - rule.time) / length), cycleAfter = Math.Floor((after - rule.time) / length);
                    if (before == 0f && rule.time == 0f) Raise(rule.name, after);
                    else if (cycleAfter > cycleBefore) Raise(rule.name, after);
                }
                else if (before < rule.time && after >= rule.time || before == 0f && rule.time == 0f) Raise(rule.name, after);
            }
            if (rule.parameter.Length > 0 && parameters.TryGetValue(rule.parameter, out var p))
            {
                if (rule.whenParameter.Length > 0 && parameters.TryGetValue(rule.whenParameter, out var gate) && gate.Current < rule.atLeast) continue;
                foreach (float t in rule.thresholds)
                    if (p.Previous < t && p.Current >= t) Raise(rule.name, after);
            }
        }
    }

    private float LoopLength()
    {
        float l = 0f;
        foreach (var v in voices) l = MathF.Max(l, v.Clip.Duration);
        return l;
    }

    private void Raise(string name, float position)
    {
        var handlers = MarkerReached;
        if (handlers is null) return;
        try { handlers(this, new TimelineMarker(name, position)); }
        catch (Exception e) { Log.Exception(e, "Audio - marker handler of " + Path); }
    }

    private float LayerPitch(AudioLayerDefinition layer)
    {
        float p = pitch * Definition!.pitch * layer.pitch;
        foreach (var m in layer.modulators)
            if (m.target == AudioModulatorTarget.Pitch && parameters.TryGetValue(m.parameter, out var s)) p *= m.Evaluate(s.Current);
        return Math.Clamp(p, 0.01f, 16f);
    }

    private float LayerVolume(AudioLayerDefinition layer)
    {
        float v = layer.volume;
        foreach (var m in layer.modulators)
            if (m.target == AudioModulatorTarget.Volume && parameters.TryGetValue(m.parameter, out var s)) v *= m.Evaluate(s.Current);
        return MathF.Max(0f, v);
    }

    internal void ApplyToBackend(IReadOnlyList<AudioListenerState?>? listeners = null)
    {
        if (!IsValid) return;
        listeners ??= AudioEngine.Listeners;
        var def = Definition!;
        float attenuation = 1f, pan = 0f;
        if (def.spatial)
        {
            int nearest = AudioSpatial.Nearest(Position, listeners);
            if (nearest >= 0)
            {
                var l = listeners[nearest]!.Value;
                attenuation = AudioSpatial.Attenuation(Vector3.Distance(Position, l.Position), def.minDistance, def.maxDistance);
                pan = AudioSpatial.Pan(Position, l.Position, l.Right, def.minDistance);
            }
        }
        float common = volume * def.volume * (Bus?.EffectiveVolume ?? 1f) * attenuation * Math.Clamp(fade, 0f, 1f);
        AudibleVolume = common;
        Pan = pan;
        foreach (var v in voices) Backend!.Apply(v.Id, common * LayerVolume(v.Layer), LayerPitch(v.Layer), pan);
    }

    private void StopNow()
    {
        state = AudioPlaybackState.Stopped;
        fade = 1f;
        foreach (var v in voices) Backend!.Stop(v.Id);
    }

    // Frees the voices; also used by the engine when it shuts down or swaps back ends. A one-shot of the engine's own
    // (never handed out) keeps its voices and goes back to the engine for the next play of its event instead.
    internal void Free()
    {
        if (!IsValid) return;
        IsValid = false;
        state = AudioPlaybackState.Stopped;
        MarkerReached = null;
        if (OneShot && AudioEngine.TakeBackOneShot(this))
        {
            foreach (var v in voices) Backend!.Stop(v.Id);
            return;
        }
        DestroyVoices();
    }

    internal void DestroyVoices()
    {
        foreach (var v in voices) Backend!.DestroyVoice(v.Id);
    }

    /// <summary>Made by the engine for one play of its event and let go at once, so it can be played again.</summary>
    internal bool OneShot { get; init; }

    // Makes a one-shot that was taken back new again: as made, not started.
    internal void Renew()
    {
        IsValid = true;
        released = false;
        paused = false;
        state = AudioPlaybackState.Stopped;
        volume = pitch = fade = 1f;
        attached = null;
        UserData = null;
        TimelinePosition = 0f;
        Position = Velocity = default;
        foreach (var p in parameters.Values)
        {
            float v = Math.Clamp(p.Definition.@default, p.Definition.min, p.Definition.max);
            p.Current = p.Target = p.Previous = v;
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"{Path} ({GetPlaybackState()}{(IsValid ? "" : ", invalid")})";

    private sealed class Voice
    {
        public Voice(AudioLayerDefinition layer, SoundClip clip, int id)
        {
            Layer = layer;
            Clip = clip;
            Id = id;
        }

        public AudioLayerDefinition Layer { get; }
        public SoundClip Clip { get; }
        public int Id { get; }
        public float Position { get; set; }
        public bool Ended { get; set; }
    }

    private sealed class ParameterState
    {
        public ParameterState(AudioParameterDefinition definition) { Definition = definition; }
        public AudioParameterDefinition Definition { get; }
        public float Current { get; set; }
        public float Target { get; set; }
        public float Previous { get; set; }
    }
}
