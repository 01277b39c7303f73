using System.Buffers.Binary;
using NVorbis;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Audio;

/// <summary>
/// Sound data with its measures (samples per channel, channels, frequency, length). The encoded bytes
/// stay with it for the audio device to decode; the headless side only needs the length.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly byte[] _data;

    private AudioClip(string name, int samples, int channels, int frequency, AudioClipFormat format, byte[] data)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        Format = format;
        _data = data;
    }

    /// <summary>Sample frames (samples per channel).</summary>
    public int Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    public AudioClipFormat Format { get; }

    /// <summary>Seconds of sound.</summary>
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0;

    /// <summary>The encoded file, as given.</summary>
    public ReadOnlySpan<byte> EncodedData => _data;

    /// <summary>The encoded file for the decoders, which read it a block at a time.</summary>
    internal byte[] EncodedBytes => _data;

    /// <summary>A clip of silence of the given measures (generated sounds, tests).</summary>
    public static AudioClip Create(string name, int samples, int channels, int frequency)
    {
        if (samples < 0 || channels <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(samples), "a clip needs samples >= 0, channels > 0, frequency > 0");
        return new AudioClip(name, samples, channels, frequency, AudioClipFormat.Raw, []);
    }

    /// <summary>Reads a RIFF/WAVE file (PCM or float). Bad bytes throw <see cref="FormatException"/> saying what is wrong.</summary>
    public static AudioClip FromWav(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var s = bytes.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException($"audio clip \"{name}\" is not a WAV file (no RIFF/WAVE header)");
        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        long dataBytes = -1;
        int pos = 12;
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(s.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > s.Length) throw new FormatException($"audio clip \"{name}\": WAV format chunk is truncated");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A streamed writer may leave the size open; take what is there.
                dataBytes = Math.Min(size, (uint)(s.Length - body));
            }
            long next = (long)body + size + (size & 1);
            if (next > int.MaxValue) break;
            pos = (int)next;
        }
        if (channels == 0 || rate <= 0 || bits == 0) throw new FormatException($"audio clip \"{name}\": WAV file has no usable format chunk");
        if (dataBytes < 0) throw new FormatException($"audio clip \"{name}\": WAV file has no data chunk");
        if (blockAlign == 0) blockAlign = channels * ((bits + 7) / 8);
        int frames = (int)(dataBytes / blockAlign);
        return new AudioClip(name, frames, channels, rate, AudioClipFormat.Wav, bytes);
    }

    /// <summary>Reads an Ogg Vorbis file. Bad bytes throw <see cref="FormatException"/> saying what is wrong.</summary>
    public static AudioClip FromOgg(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 4 || !bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
            throw new FormatException($"audio clip \"{name}\" is not an Ogg file (no OggS page)");
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            if (reader.Channels <= 0 || reader.SampleRate <= 0) throw new FormatException($"audio clip \"{name}\": Ogg stream has no Vorbis audio");
            long frames = reader.TotalSamples;
            return new AudioClip(name, (int)Math.Clamp(frames, 0, int.MaxValue), reader.Channels, reader.SampleRate, AudioClipFormat.Ogg, bytes);
        }
        catch (FormatException) { throw; }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException or EndOfStreamException or IOException or IndexOutOfRangeException or NullReferenceException)
        {
            throw new FormatException($"audio clip \"{name}\": not a readable Ogg Vorbis stream ({e.Message})", e);
        }
    }
}
