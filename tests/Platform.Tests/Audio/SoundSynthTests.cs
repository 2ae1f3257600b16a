/*
 * Checks SoundSynth.Render by measuring the samples it returns. Pitch is read back with MeasuredHz
 * over a time window, loudness with the clip's Rms and Peak, and repeatability by comparing whole
 * sample arrays. Tone builds the one-layer recipe for the plain pitch tests, and the others write
 * out recipes with the envelope, loop or noise settings they need. The tests share no state, so
 * they can run in any order.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

public sealed class SoundSynthTests
{
    // Upward zero crossings per second: the fundamental of a simple periodic wave.
    private static float MeasuredHz(SoundClip clip, float from = 0f, float to = float.PositiveInfinity)
    {
        // Infinity means "to the end" and is handled apart because casting it to int gives no
        // useful number. Min keeps the window inside the clip.
        int a = (int)(from * clip.SampleRate), b = Math.Min(clip.Samples.Length, float.IsPositiveInfinity(to) ? int.MaxValue : (int)(to * clip.SampleRate));
        int crossings = 0, first = -1, last = -1;
        for (int i = a + 1; i < b; i++)
        {
            // A sample of exactly zero belongs to the upper half, so a wave that touches zero
            // while rising is counted once.
            if (clip.Samples[i - 1] >= 0f || clip.Samples[i] < 0f) continue;
            crossings++;
            if (first < 0) first = i;
            last = i;
        }
        // N crossings enclose N - 1 whole periods, timed from the first to the last, so part
        // periods at the window's edges don't skew the result. Five crossings spread over 0.01 s
        // give 4 / 0.01 = 400 Hz. Fewer than two enclose no period and give 0, which also avoids
        // dividing by zero.
        return crossings < 2 ? 0f : (crossings - 1) / ((last - first) / (float)clip.SampleRate);
    }

    /// <summary>
    /// A freqEnd of 0 means no sweep: the tone holds its start frequency.
    /// </summary>
    private static SynthRecipe Tone(SynthWave wave, float hz, float seconds = 0.5f, float freqEnd = 0f) => new()
    {
        layers = { new SynthLayer { wave = wave, freq = hz, freqEnd = freqEnd, length = seconds, volume = 0.8f } },
    };

    /// <summary>
    /// The transpose is in semitones, each a factor of 2^(1/12). Twelve up doubles 440 to 880,
    /// twelve down halves it to 220, and seven up gives 440 * 2^(7/12), about 659.3.
    /// </summary>
    [Theory]
    [InlineData(SynthWave.Sine, 440f, 0f, 440f)]
    [InlineData(SynthWave.Square, 220f, 0f, 220f)]
    [InlineData(SynthWave.Triangle, 330f, 0f, 330f)]
    [InlineData(SynthWave.Saw, 110f, 0f, 110f)]
    [InlineData(SynthWave.Sine, 440f, 12f, 880f)]
    [InlineData(SynthWave.Sine, 440f, -12f, 220f)]
    [InlineData(SynthWave.Sine, 440f, 7f, 659.3f)]
    public void A_tone_sounds_at_its_frequency_shifted_by_the_transpose(SynthWave wave, float hz, float transpose, float expected)
    {
        var clip = SoundSynth.Render(Tone(wave, hz), transpose);
        // Transposing changes the pitch but not the length, which stays 0.5 s in each row.
        Assert.Equal(0.5f, clip.Duration, 3);
        Assert.InRange(MeasuredHz(clip, 0.05f, 0.45f), expected * 0.98f, expected * 1.02f);
    }

    [Fact]
    public void A_sweep_moves_from_its_start_to_its_end_frequency()
    {
        var clip = SoundSynth.Render(Tone(SynthWave.Sine, 200f, 1f, freqEnd: 800f));
        // The measurement is an average over the window, so it lies inside the sweep and not at
        // its ends. A linear sweep would average 230 Hz over the first tenth and 770 Hz over the
        // last.
        Assert.InRange(MeasuredHz(clip, 0f, 0.1f), 180f, 240f);
        Assert.InRange(MeasuredHz(clip, 0.9f, 1f), 700f, 820f);
    }

    [Fact]
    public void A_note_sequence_plays_each_note_in_turn_and_repeats()
    {
        // Notes are semitone offsets from freq, so 0 and 12 play 400 and 800 Hz. Two notes of 0.25
        // s fill half the one-second layer, and the pair then plays again.
        var r = new SynthRecipe { layers = { new SynthLayer { freq = 400f, notes = new[] { 0f, 12f }, noteLength = 0.25f, length = 1f } } };
        var clip = SoundSynth.Render(r);
        // Each window stays 0.02 s clear of the note changes, so no measurement mixes two pitches.
        Assert.InRange(MeasuredHz(clip, 0.02f, 0.23f), 380f, 420f);
        Assert.InRange(MeasuredHz(clip, 0.27f, 0.48f), 770f, 830f);
        Assert.InRange(MeasuredHz(clip, 0.52f, 0.73f), 380f, 420f);
    }

    [Fact]
    public void The_envelope_starts_and_ends_in_silence_and_the_mix_never_clips_past_full_scale()
    {
        var r = new SynthRecipe
        {
            layers =
            {
                new SynthLayer { wave = SynthWave.Square, freq = 300f, length = 0.4f, volume = 1f, attack = 0.05f, release = 0.1f },
                new SynthLayer { wave = SynthWave.Noise, length = 0.4f, volume = 1f, attack = 0.05f, release = 0.1f },
            },
        };
        var clip = SoundSynth.Render(r);
        // The first 2 ms are a 25th of the attack and the last 2 ms a 50th of the release, so the
        // level should have barely left zero.
        Assert.True(clip.Rms(0f, 0.002f) < 0.05f);
        Assert.True(clip.Rms(0.398f, 0.4f) < 0.05f);
        // This window lies between the end of the attack at 0.05 s and the start of the release at
        // 0.3 s, where both layers are at full level.
        Assert.True(clip.Rms(0.15f, 0.25f) > 0.5f);

        r.gain = 4f;
        var loud = SoundSynth.Render(r);
        // Exact equality checks both sides: the raised gain does reach full scale, and nothing
        // goes beyond it.
        Assert.Equal(1f, loud.Peak());
    }

    [Fact]
    public void A_decay_to_zero_sustain_leaves_a_short_hit()
    {
        // Attack and decay are over by 0.101 s, and with no sustain the rest of the 0.5 s must be
        // silent. The second window starts at 0.15 s to stay clear of the tail.
        var r = new SynthRecipe { layers = { new SynthLayer { freq = 200f, length = 0.5f, volume = 1f, attack = 0.001f, decay = 0.1f, sustain = 0f } } };
        var clip = SoundSynth.Render(r);
        Assert.True(clip.Rms(0f, 0.05f) > 0.2f);
        Assert.Equal(0f, clip.Rms(0.15f, 0.5f), 4);
    }

    /// <summary>
    /// The pitches don't fit the 0.5 s loop in whole cycles: 441.3 Hz makes 220.65 and 57.7 Hz
    /// makes 28.85. Simply cutting the wave there would leave a jump.
    /// </summary>
    [Theory]
    [InlineData(SynthWave.Sine, 441.3f)]
    [InlineData(SynthWave.Saw, 57.7f)]
    [InlineData(SynthWave.Noise, 0f)]
    public void A_loop_runs_on_from_its_end_into_its_start_without_a_jump(SynthWave wave, float hz)
    {
        // Attack and release are zero so that no fade can hide a jump at the ends. The noise is
        // low-passed because raw noise steps so far between neighbouring samples that almost any
        // seam would pass.
        var r = new SynthRecipe
        {
            duration = 0.5f, loop = true,
            layers = { new SynthLayer { wave = wave, freq = hz, volume = 0.8f, attack = 0f, release = 0f, lowpass = wave == SynthWave.Noise ? 400f : 0f } },
        };
        var s = SoundSynth.Render(r).Samples;
        float largestStep = 0f;
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        float seam = MathF.Abs(s[0] - s[^1]);
        // The seam is the step heard when playback wraps, judged against the largest step inside
        // the sound. The small constant allows for rounding.
        Assert.True(seam <= largestStep * 1.5f + 1e-4f, $"seam {seam} against largest step {largestStep}");
    }

    [Fact]
    public void A_sound_rendered_into_an_array_made_ahead_fills_that_array_with_the_same_samples_and_makes_nothing_its_size()
    {
        // A second of a looping chord whose layers run past the end (the overhang folded over the start), and a plain hit.
        var loop = new SynthRecipe
        {
            duration = 1f, loop = true, gain = 1.5f,
            layers =
            {
                new SynthLayer { wave = SynthWave.Saw, freq = 110f, chord = new[] { 0f, 7f }, volume = 0.7f, lowpass = 900f, lowpassEnd = 300f },
                new SynthLayer { wave = SynthWave.Noise, start = 0.5f, volume = 0.3f, seed = 9 },
            },
        };
        var hit = new SynthRecipe { layers = { new SynthLayer { wave = SynthWave.Square, freq = 300f, length = 0.25f, release = 0.1f } } };
        foreach (var (recipe, transpose) in new[] { (loop, 0f), (loop, 5f), (hit, -3f) })
        {
            // Rendered first, so anything set up once on first use falls outside the allocation
            // count below.
            var plain = SoundSynth.Render(recipe, transpose);
            // Frames takes no transpose, so one size must fit the recipe at any shift.
            var ahead = new float[SoundSynth.Frames(recipe)];
            Array.Fill(ahead, 0.25f); // what an array made without clearing may hold
            // The counter covers the current thread only, so tests running in parallel don't add
            // to it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var filled = SoundSynth.Render(recipe, ahead, transpose);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Same(ahead, filled.Samples);
            Assert.Equal(plain.Samples, filled.Samples);
            // The limit in bytes equals the number of samples, a quarter of what they occupy at 4
            // bytes each. A clip object and small buffers fit under it, but a second sample array
            // would not.
            Assert.True(made < ahead.Length, $"{made} B made rendering {ahead.Length * 4} B of samples");
        }
        // An array of another length is left alone and the sound gets its own.
        var wrong = new float[10];
        var own = SoundSynth.Render(hit, wrong);
        Assert.NotSame(wrong, own.Samples);
        Assert.Equal(SoundSynth.Render(hit).Samples, own.Samples);
        Assert.All(wrong, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Rendering_is_repeatable_and_the_noise_seed_changes_the_noise()
    {
        // Builds a new recipe on each call, so equal output must come from equal values and not
        // from a shared object.
        SynthRecipe Noise(int seed) => new() { layers = { new SynthLayer { wave = SynthWave.Noise, length = 0.1f, seed = seed } } };
        Assert.Equal(SoundSynth.Render(Noise(3)).Samples, SoundSynth.Render(Noise(3)).Samples);
        Assert.NotEqual(SoundSynth.Render(Noise(3)).Samples, SoundSynth.Render(Noise(4)).Samples);
    }

    [Fact]
    public void Nonsense_values_give_a_bounded_sound_instead_of_an_error()
    {
        // NaN spreads through any sum or product it enters, so a single value let through would
        // show up in the samples checked below.
        var r = new SynthRecipe
        {
            duration = 1e9f, gain = float.NaN,
            layers =
            {
                new SynthLayer { freq = float.NaN, length = -3f, attack = float.PositiveInfinity, noteLength = -1f, notes = new[] { 0f } },
                new SynthLayer { freq = -50f, start = -2f, lowpass = float.NaN, vibratoHz = 1e6f, vibratoDepth = float.NaN },
            },
        };
        var clip = SoundSynth.Render(r);
        // The billion seconds asked for are cut to MaxSeconds, which also bounds the memory a
        // render can take.
        Assert.Equal(SoundSynth.MaxSeconds, clip.Duration, 2);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f));
        // A recipe with no layers still yields at least one sample, so reading the first one is
        // valid.
        Assert.True(SoundSynth.Render(new SynthRecipe()).Samples.Length >= 1);
    }
}
