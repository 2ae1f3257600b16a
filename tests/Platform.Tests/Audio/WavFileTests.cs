/*
 * Checks that WavFile turns a clip into bytes and back with little loss, brings other sample
 * layouts to mono floats, and refuses input it cannot read. The round trip reads WavFile's own
 * output, while the other tests mostly build files by hand through Wav, so the reader also meets
 * bytes its own writer did not make. The streams are in memory and the tests share no state.
 */
using System.Text;
using Platform.Audio;

namespace Platform.Tests.Audio;

public sealed class WavFileTests
{
    [Fact]
    public void A_written_clip_reads_back_the_same_within_sixteen_bit_steps()
    {
        var clip = SoundSynth.Render(new SynthRecipe { layers = { new SynthLayer { freq = 300f, length = 0.2f, volume = 0.9f } } }, sampleRate: 22050);
        var bytes = WavFile.ToBytes(clip);
        Assert.Equal(WavFile.ByteLength(clip), bytes.Length);
        var back = WavFile.Read(new MemoryStream(bytes));
        Assert.Equal(22050, back.SampleRate);
        Assert.Equal(clip.Samples.Length, back.Samples.Length);
        // One 16-bit step is about 0.00003, so the tolerance allows roughly three steps of
        // rounding.
        for (int i = 0; i < clip.Samples.Length; i++) Assert.Equal(clip.Samples[i], back.Samples[i], 0.0001f);
    }

    /// <summary>
    /// Lays out a minimal 8000 Hz file. The RIFF size stays 0, so the tests that read these files
    /// pass only if the reader does not depend on it.
    /// </summary>
    private static byte[] Wav(short format, short channels, short bits, byte[] data, bool extraChunk = false)
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m, Encoding.ASCII);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The LIST body is 3 bytes plus a pad byte, as RIFF chunks start on even offsets; a reader
        // that skipped only 3 would miss the fmt chunk.
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); }
        w.Write("fmt "u8); w.Write(16); w.Write(format); w.Write(channels); w.Write(8000); w.Write(8000 * channels * bits / 8);
        w.Write((short)(channels * bits / 8)); w.Write(bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        return m.ToArray();
    }

    [Fact]
    public void Stereo_and_eight_bit_and_float_files_are_mixed_to_mono()
    {
        var stereo = new byte[8];
        BitConverter.GetBytes((short)16384).CopyTo(stereo, 0);   // left 0.5
        BitConverter.GetBytes((short)-16384).CopyTo(stereo, 2);  // right -0.5
        BitConverter.GetBytes((short)8192).CopyTo(stereo, 4);
        BitConverter.GetBytes((short)8192).CopyTo(stereo, 6);
        var s = WavFile.Read(new MemoryStream(Wav(1, 2, 16, stereo, extraChunk: true)));
        // Channels are averaged: (0.5 - 0.5) / 2 = 0, then 8192 / 32768 = 0.25 on both sides.
        Assert.Equal(new[] { 0f, 0.25f }, s.Samples);

        var eight = WavFile.Read(new MemoryStream(Wav(1, 1, 8, new byte[] { 128, 255, 0 })));
        // Eight-bit samples are unsigned around 128, so 255 gives (255 - 128) / 128 and 0 gives
        // -1.
        Assert.Equal(0f, eight.Samples[0]);
        Assert.Equal(127f / 128f, eight.Samples[1], 4);
        Assert.Equal(-1f, eight.Samples[2]);

        var f = WavFile.Read(new MemoryStream(Wav(3, 1, 32, BitConverter.GetBytes(0.75f))));
        Assert.Equal(0.75f, f.Samples[0]);
    }

    [Fact]
    public void Non_finite_float_samples_read_as_silence()
    {
        var data = new[] { 0.5f, float.NaN, float.PositiveInfinity, float.NegativeInfinity }.SelectMany(BitConverter.GetBytes).ToArray();
        var clip = WavFile.Read(new MemoryStream(Wav(3, 1, 32, data)));
        Assert.Equal(new[] { 0.5f, 0f, 0f, 0f }, clip.Samples);
    }

    /// <summary>
    /// The cut at 30 keeps the 12-byte file header, the 8-byte chunk header and 10 of the 16 fmt
    /// bytes.
    /// </summary>
    public static TheoryData<byte[]> BadFiles => new()
    {
        Array.Empty<byte>(),
        Encoding.ASCII.GetBytes("RIFF\0\0\0\0AVI "),
        Encoding.ASCII.GetBytes("hello, this is not a sound file"),
        Wav(1, 1, 16, new byte[4])[..30],        // cut inside the fmt chunk
        Wav(2, 1, 4, new byte[4]),               // compressed format
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_a_readable_wav_is_refused_with_invalid_data(byte[] bytes)
    {
        // Throws matches the exact type, so an EndOfStreamException from the cut file would fail
        // here.
        Assert.Throws<InvalidDataException>(() => WavFile.Read(new MemoryStream(bytes)));
    }
}
