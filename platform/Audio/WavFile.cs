using System.Text;
using Platform.Scenes;

namespace Platform.Audio;

/// <summary>
/// Reads and writes RIFF WAV files: 8, 16, 24 or 32-bit PCM and 32-bit float, any channel count (mixed down to mono on read).
/// Written files are 16-bit mono PCM.
/// </summary>
public static class WavFile
{
    /// <summary>Reads a WAV file into a mono clip.</summary>
    /// <exception cref="InvalidDataException">The file is not a WAV file this reader understands.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static SoundClip Read(string path)
    {
        using var s = SafeFile.OpenRead(path, SafeFile.ContentLimit);
        return Read(s, Path.GetFileName(path));
    }

    /// <summary>Reads WAV data from a stream into a mono clip.</summary>
    /// <exception cref="InvalidDataException">The data is not a WAV file this reader understands.</exception>
    public static SoundClip Read(Stream stream, string name = "")
    {
        using var r = new BinaryReader(stream, Encoding.ASCII, leaveOpen: true);
        try
        {
            if (Tag(r) != "RIFF") throw new InvalidDataException("not a RIFF file");
            r.ReadUInt32();
            if (Tag(r) != "WAVE") throw new InvalidDataException("not a WAVE file");
            int format = 0, channels = 0, rate = 0, bits = 0;
            byte[]? data = null;
            while (stream.Position + 8 <= stream.Length)
            {
                string id = Tag(r);
                uint size = r.ReadUInt32();
                if (size > stream.Length - stream.Position) size = (uint)(stream.Length - stream.Position);
                if (id == "fmt ")
                {
                    format = r.ReadUInt16();
                    channels = r.ReadUInt16();
                    rate = r.ReadInt32();
                    r.ReadInt32();
                    r.ReadUInt16();
                    bits = r.ReadUInt16();
                    if (size > 16)
                    {
                        var extra = r.ReadBytes((int)size - 16);
                        // The extensible format keeps the real format code in its sub-format field.
                        if (format == 0xFFFE && extra.Length >= 10) format = BitConverter.ToUInt16(extra, 8);
                    }
                }
                else if (id == "data") data = r.ReadBytes((int)size);
                else stream.Seek(size, SeekOrigin.Current);
                if ((size & 1) == 1 && stream.Position < stream.Length) stream.Seek(1, SeekOrigin.Current);
            }
            if (data is null || channels <= 0 || rate <= 0) throw new InvalidDataException("missing fmt or data chunk");
            bool isFloat = format == 3 && bits == 32;
            if (!isFloat && (format != 1 || bits is not (8 or 16 or 24 or 32)))
                throw new InvalidDataException($"unsupported sample format {format} with {bits} bits");
            int bytesPer = bits / 8;
            int frames = data.Length / (bytesPer * channels);
            var samples = new float[frames];
            for (int f = 0; f < frames; f++)
            {
                float sum = 0f;
                for (int c = 0; c < channels; c++)
                {
                    int o = (f * channels + c) * bytesPer;
                    sum += isFloat ? BitConverter.ToSingle(data, o) : bits switch
                    {
                        8 => (data[o] - 128) / 128f,
                        16 => BitConverter.ToInt16(data, o) / 32768f,
                        24 => ((data[o] | data[o + 1] << 8 | (sbyte)data[o + 2] << 16)) / 8388608f,
                        _ => BitConverter.ToInt32(data, o) / 2147483648f,
                    };
                }
                // A damaged float file can hold NaN or infinity, which the device would play as full-scale noise.
                samples[f] = float.IsFinite(sum) ? Math.Clamp(sum / channels, -1f, 1f) : 0f;
            }
            return new SoundClip(samples, rate, name);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the file ends early");
        }
    }

    /// <summary>Writes a clip as 16-bit mono PCM.</summary>
    public static void Write(SoundClip clip, Stream stream)
    {
        using var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        int dataBytes = clip.Samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((ushort)1);
        w.Write((ushort)1);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2);
        w.Write((ushort)2);
        w.Write((ushort)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (float s in clip.Samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f));
    }

    /// <summary>How many bytes <see cref="Write"/> writes for <paramref name="clip"/>.</summary>
    public static int ByteLength(SoundClip clip) => 44 + clip.Samples.Length * 2;

    /// <summary>The clip as the bytes of a 16-bit mono WAV file.</summary>
    public static byte[] ToBytes(SoundClip clip)
    {
        using var m = new MemoryStream();
        Write(clip, m);
        return m.ToArray();
    }

    private static string Tag(BinaryReader r)
    {
        var b = r.ReadBytes(4);
        if (b.Length < 4) throw new EndOfStreamException();
        return Encoding.ASCII.GetString(b);
    }
}
