namespace Platform.Audio;

/// <summary>
/// Renders <see cref="SynthRecipe"/>s to PCM. Pure and deterministic: the same recipe gives the same samples on every
/// machine, with or without a sound device.
/// </summary>
public static class SoundSynth
{
    /// <summary>Longest sound rendered, in seconds; longer recipes are cut (a typo in a data file must not eat memory).</summary>
    public const float MaxSeconds = 60f;

    /// <summary>Renders a recipe, shifted by <paramref name="transposeSemitones"/>, at <paramref name="sampleRate"/> hertz (default 44,100).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The sample rate is not positive.</exception>
    public static SoundClip Render(SynthRecipe recipe, float transposeSemitones = 0f, int sampleRate = SoundClip.DefaultSampleRate, string name = "")
        => Render(recipe, null, transposeSemitones, sampleRate, name);

    /// <summary>
    /// Renders a recipe into <paramref name="into"/> when it is exactly <see cref="Frames"/> long (whatever it holds is
    /// overwritten), so that a clip's array can be made ahead of its samples; otherwise into a new array. The samples are
    /// the same either way, and nothing else the size of the sound is made.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The sample rate is not positive.</exception>
    public static SoundClip Render(SynthRecipe recipe, float[]? into, float transposeSemitones = 0f, int sampleRate = SoundClip.DefaultSampleRate, string name = "")
    {
        int frames = FramesAndLength(recipe, sampleRate, out float duration);
        // A loop renders a little past its end; that overhang is folded back over the start so the seam is smooth.
        int overhang = recipe.loop ? Math.Min(frames / 4, (int)(0.05f * sampleRate)) : 0;
        // A new array is zero already; only one made ahead holds anything.
        float[] samples;
        if (into is not null && into.Length == frames)
        {
            samples = into;
            Array.Clear(samples);
        }
        else samples = new float[frames];
        var tail = Overhang(overhang);
        float transpose = MathF.Pow(2f, (float.IsFinite(transposeSemitones) ? transposeSemitones : 0f) / 12f);

        foreach (var layer in recipe.layers)
            RenderLayer(layer, samples, tail, sampleRate, transpose, recipe.loop ? duration : 0f);

        for (int i = 0; i < overhang; i++)
        {
            float w = i / (float)overhang;
            samples[i] = samples[i] * w + tail[i] * (1f - w);
        }

        float gain = float.IsFinite(recipe.gain) ? recipe.gain : 1f;
        for (int i = 0; i < frames; i++) samples[i] = Math.Clamp(samples[i] * gain, -1f, 1f);
        return new SoundClip(samples, sampleRate, name);
    }

    /// <summary>How many samples <paramref name="recipe"/> renders to at <paramref name="sampleRate"/> hertz, at any transpose.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The sample rate is not positive.</exception>
    public static int Frames(SynthRecipe recipe, int sampleRate = SoundClip.DefaultSampleRate) => FramesAndLength(recipe, sampleRate, out _);

    private static int FramesAndLength(SynthRecipe recipe, int sampleRate, out float duration)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        duration = recipe.duration > 0f ? recipe.duration : 0f;
        if (duration <= 0f)
            foreach (var l in recipe.layers)
                duration = MathF.Max(duration, MathF.Max(0f, l.start) + NaturalLength(l));
        duration = Math.Clamp(float.IsFinite(duration) ? duration : 0f, 1f / sampleRate, MaxSeconds);
        return Math.Max(1, (int)MathF.Round(duration * sampleRate));
    }

    // A loop's overhang is at most a twentieth of a second: each rendering thread keeps one, cleared for every sound.
    [ThreadStatic] private static float[]? overhangRoom;

    private static Span<float> Overhang(int length)
    {
        if (length == 0) return Span<float>.Empty;
        if (overhangRoom is null || overhangRoom.Length < length) overhangRoom = new float[length];
        var tail = overhangRoom.AsSpan(0, length);
        tail.Clear();
        return tail;
    }

    // The layer adds into the sound's samples and, past their end, into a loop's overhang.
    private static void RenderLayer(SynthLayer layer, float[] mix, Span<float> tail, int rate, float transpose, float loopLength)
    {
        int frames = mix.Length;
        int total = frames + tail.Length;
        float start = MathF.Max(0f, Finite(layer.start));
        float soundLength = frames / (float)rate;
        float length = layer.length > 0f ? Finite(layer.length) : soundLength - start;
        if (length <= 0f) return;
        // A looping layer keeps sounding through the overhang so the cross-fade has material to blend.
        int first = (int)(start * rate);
        int count = (int)(length * rate);
        if (loopLength > 0f && first + count >= frames) count = total - first;
        count = Math.Min(count, total - first);
        if (count <= 0) return;

        float[] chord = layer.chord.Length > 0 ? layer.chord : RootOnly;
        float volume = Math.Clamp(Finite(layer.volume), 0f, 1f) / MathF.Sqrt(chord.Length);
        bool sequence = layer.notes.Length > 0;
        float noteLength = sequence ? MathF.Max(0.005f, Finite(layer.noteLength)) : length;
        int noteFrames = Math.Max(1, (int)(noteLength * rate));
        float baseFreq = MathF.Max(0f, Finite(layer.freq)) * transpose;
        float endFreq = layer.freqEnd > 0f ? Finite(layer.freqEnd) * transpose : baseFreq;
        bool steady = !sequence && endFreq == baseFreq;

        var noise = new NoiseSource(layer.seed);
        var phases = new double[chord.Length];
        float filtered = 0f;
        float cutoff0 = MathF.Max(0f, Finite(layer.lowpass));
        float cutoff1 = layer.lowpassEnd > 0f ? Finite(layer.lowpassEnd) : cutoff0;
        float vibratoHz = MathF.Max(0f, Finite(layer.vibratoHz));
        if (loopLength > 0f && vibratoHz > 0f) vibratoHz = WholeCycles(vibratoHz, loopLength);

        // What does not change from sample to sample is worked out once; each value is the very one the loop would
        // compute, so the samples stay the same to the bit. A ratio of exactly 1 raised to any power is exactly 1.
        var chordSteps = new float[chord.Length];
        for (int c = 0; c < chord.Length; c++) chordSteps[c] = Semitones(chord[c]);
        var noteSteps = new float[layer.notes.Length];
        for (int k = 0; k < noteSteps.Length; k++) noteSteps[k] = Semitones(layer.notes[k]);
        float sweep = endFreq / MathF.Max(baseFreq, 1e-3f);
        float cutoffSweep = cutoff0 > 0f ? cutoff1 / cutoff0 : 1f;
        float steadyCoefficient = cutoff0 > 0f && cutoffSweep == 1f ? 1f - MathF.Exp(-2f * MathF.PI * cutoff0 / rate) : 0f;

        for (int n = 0; n < count; n++)
        {
            float t = n / (float)rate;
            float along = length > 0f ? Math.Clamp(t / length, 0f, 1f) : 0f;
            int note = sequence ? n / noteFrames : 0;
            float inNote = sequence ? (n - note * noteFrames) / (float)rate : t;
            float env = Envelope(layer, inNote, sequence ? noteLength : length, loopLength > 0f && !sequence);

            float f = sequence
                ? baseFreq * noteSteps[note % noteSteps.Length]
                : sweep == 1f ? baseFreq : baseFreq * MathF.Pow(sweep, along);
            if (!sequence && baseFreq <= 0f) f = 0f;
            if (loopLength > 0f && steady) f = WholeCycles(f, loopLength);
            if (vibratoHz > 0f && layer.vibratoDepth != 0f)
                f *= Semitones(Finite(layer.vibratoDepth) * MathF.Sin(2f * MathF.PI * vibratoHz * t));

            float v = 0f;
            if (layer.wave == SynthWave.Noise) v = noise.Next();
            else
            {
                for (int c = 0; c < chord.Length; c++)
                {
                    phases[c] += f * chordSteps[c] / rate;
                    phases[c] -= Math.Floor(phases[c]);
                    v += Shape(layer.wave, (float)phases[c]);
                }
            }

            if (cutoff0 > 0f)
            {
                float a = cutoffSweep == 1f ? steadyCoefficient : 1f - MathF.Exp(-2f * MathF.PI * (cutoff0 * MathF.Pow(cutoffSweep, along)) / rate);
                filtered += a * (v - filtered);
                v = filtered;
            }
            int at = first + n;
            if (at < frames) mix[at] += v * env * volume;
            else tail[at - frames] += v * env * volume;
        }
    }

    private static readonly float[] RootOnly = { 0f };

    // A layer without a length lasts for its note sequence, or (a plain tone) as long as the others.
    private static float NaturalLength(SynthLayer l)
    {
        if (l.length > 0f) return Finite(l.length);
        return l.notes.Length > 0 ? l.notes.Length * MathF.Max(0.005f, Finite(l.noteLength)) : 0f;
    }

    private static float Envelope(SynthLayer l, float t, float length, bool sustainForever)
    {
        float attack = MathF.Max(0f, Finite(l.attack));
        float decay = MathF.Max(0f, Finite(l.decay));
        float release = MathF.Max(0f, Finite(l.release));
        float sustain = Math.Clamp(Finite(l.sustain), 0f, 1f);
        float level;
        if (attack > 0f && t < attack) level = t / attack;
        else if (decay > 0f && t < attack + decay) level = 1f + (sustain - 1f) * ((t - attack) / decay);
        else level = sustain;
        if (!sustainForever && release > 0f && t > length - release)
            level *= Math.Clamp((length - t) / release, 0f, 1f);
        return level;
    }

    private static float Shape(SynthWave wave, float phase) => wave switch
    {
        SynthWave.Square => phase < 0.5f ? 0.7f : -0.7f,
        SynthWave.Triangle => 4f * MathF.Abs(phase - 0.5f) - 1f,
        SynthWave.Saw => 0.7f * (2f * phase - 1f),
        _ => MathF.Sin(2f * MathF.PI * phase),
    };

    private static float Semitones(float s) => MathF.Pow(2f, s / 12f);

    // Rounds a frequency to whole cycles over the loop so a steady tone meets itself at the seam.
    private static float WholeCycles(float f, float loopLength) => f <= 0f ? 0f : MathF.Max(1f, MathF.Round(f * loopLength)) / loopLength;

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private struct NoiseSource
    {
        private uint state;
        public NoiseSource(int seed) { state = (uint)seed * 2654435761u | 1u; }
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state / (float)uint.MaxValue) * 2f - 1f;
        }
    }
}
