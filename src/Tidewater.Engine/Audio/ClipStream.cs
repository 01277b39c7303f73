/*
 * Gives the clip formats one pull-style reader: Open picks a decoder from the clip's format, and
 * the caller then calls Read until it returns 0, or Rewind to start over, and disposes the stream
 * at the end. WAV samples are converted directly from the clip's bytes, Ogg goes through NVorbis,
 * and clips without encoded data produce zeros. Each stream keeps its own read position while
 * reading the clip's encoded array in place, so several voices can play one clip independently.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Tidewater.Engine.Audio;

/// <summary>
/// Decodes a clip a block at a time into interleaved float samples, so a long piece of music is never
/// held decoded in memory. Open one per voice with <see cref="Open"/>.
/// </summary>
public abstract class ClipStream : IDisposable
{
    public abstract int Channels { get; }

    public abstract int SampleRate { get; }

    /// <summary>Fills <paramref name="interleaved"/> with whole frames; returns frames read, 0 at the end.</summary>
    public abstract int Read(Span<float> interleaved);

    /// <summary>Back to the first frame (loops).</summary>
    public abstract void Rewind();

    public virtual void Dispose() { }

    /// <summary>A stream over the clip's encoded data; null (with the reason) when it cannot be decoded.</summary>
    public static ClipStream? Open(AudioClip clip, out string? error)
    {
        // The decoders check their headers in their constructors, so the listed failures surface
        // here as a null result with the message in error. Other exception types still reach the
        // caller.
        error = null;
        try
        {
            return clip.Format switch
            {
                AudioClipFormat.Wav => new WavStream(clip),
                AudioClipFormat.Ogg => new OggStream(clip),
                _ => new SilenceStream(clip),
            };
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException or InvalidOperationException or EndOfStreamException or IOException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    private sealed class SilenceStream(AudioClip clip) : ClipStream
    {
        /// <summary>
        /// Frames still to deliver, not floats; Rewind restores the full count.
        /// </summary>
        private long _left = clip.Samples;

        public override int Channels => clip.Channels;

        public override int SampleRate => clip.Frequency;

        public override int Read(Span<float> interleaved)
        {
            int frames = (int)Math.Min(_left, interleaved.Length / Channels);
            // The zeros must be written, since the caller's buffer may still hold samples from an
            // earlier block.
            interleaved[..(frames * Channels)].Clear();
            _left -= frames;
            return frames;
        }

        public override void Rewind() => _left = clip.Samples;
    }

    private sealed class WavStream : ClipStream
    {
        private readonly byte[] _bytes;
        /// <summary>
        /// _start and _end are byte offsets of the sample data in _bytes, with _end exclusive;
        /// _block is the bytes in one frame over all channels.
        /// </summary>
        private readonly int _start, _end, _bits, _block;
        private readonly bool _float;
        private int _pos;

        public WavStream(AudioClip clip)
        {
            _bytes = clip.EncodedBytes;
            var s = _bytes.AsSpan();
            // Chunks begin after the 12-byte RIFF/WAVE header. The walk stops at the first data
            // chunk, so a format chunk must come before it; otherwise Channels stays 0 and the
            // check below throws.
            int pos = 12, format = 0;
            _start = -1;
            while (pos + 8 <= s.Length)
            {
                uint size = BinaryPrimitives.ReadUInt32LittleEndian(s.Slice(pos + 4, 4));
                int body = pos + 8;
                if (s.Slice(pos, 4).SequenceEqual("fmt "u8) && body + 16 <= s.Length)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body, 2));
                    Channels = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 2, 2));
                    SampleRate = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(body + 4, 4));
                    _bits = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 14, 2));
                }
                else if (s.Slice(pos, 4).SequenceEqual("data"u8))
                {
                    _start = body;
                    // Added as long so that a huge declared size cannot overflow, then cut to the
                    // array's end; a size left open by a streaming writer thus means "to the end
                    // of the file".
                    _end = (int)Math.Min((long)body + size, s.Length);
                    break;
                }

                // Chunks are padded to an even length: a body at 20 with size 5 puts the next
                // header at 26.
                long next = (long)body + size + (size & 1);
                if (next > int.MaxValue) break;
                pos = (int)next;
            }

            _float = format == 3 || (format == 0xFFFE && _bits == 32);
            // Passing this check also guarantees that _block is at least 1, so Read can divide by
            // it and by Channels.
            if (_start < 0 || Channels <= 0 || SampleRate <= 0 || (_bits is not (8 or 16 or 24 or 32)))
                throw new FormatException($"audio clip \"{clip.Name}\": WAV data cannot be decoded ({_bits}-bit, {Channels} channels)");
            // 16-bit stereo gives 2 * 16 / 8 = 4 bytes per frame.
            _block = Channels * _bits / 8;
            _pos = _start;
        }

        public override int Channels { get; }

        public override int SampleRate { get; }

        public override int Read(Span<float> interleaved)
        {
            // The smaller of what fits and what is left, both rounded down to whole frames: 1025
            // floats of stereo hold 512 frames, and a partial frame at the end of the data is
            // never read.
            int frames = Math.Min(interleaved.Length / Channels, (_end - _pos) / _block);
            int n = frames * Channels, step = _bits / 8;
            var s = _bytes.AsSpan(_pos, frames * _block);
            for (int i = 0; i < n; i++)
            {
                var b = s.Slice(i * step, step);
                // Integers are scaled by their full negative range to -1 up to just under 1. 8-bit
                // samples are unsigned with 128 as silence; for 24 bits the sbyte cast on the top
                // byte carries the sign, so bytes 00 00 80 give -8388608 and thus -1. _float
                // matters only for 32-bit data.
                interleaved[i] = _bits switch
                {
                    8 => (b[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                    24 => ((b[0] | (b[1] << 8) | ((sbyte)b[2] << 16))) / 8388608f,
                    _ => _float ? BinaryPrimitives.ReadSingleLittleEndian(b) : BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
                };
            }

            _pos += frames * _block;
            return frames;
        }

        public override void Rewind() => _pos = _start;
    }

    private sealed class OggStream : ClipStream
    {
        private readonly VorbisReader _reader;

        public OggStream(AudioClip clip)
        {
            // The reader owns the memory stream and closes it when Dispose disposes the reader.
            _reader = new VorbisReader(new MemoryStream(clip.EncodedBytes, writable: false), closeOnDispose: true);
            if (_reader.Channels <= 0 || _reader.SampleRate <= 0)
                throw new FormatException($"audio clip \"{clip.Name}\": Ogg stream has no Vorbis audio");
        }

        public override int Channels => _reader.Channels;

        public override int SampleRate => _reader.SampleRate;

        public override int Read(Span<float> interleaved)
        {
            // Rounds the request down to a multiple of Channels so that a frame is never split
            // between two reads; dividing the result by Channels turns it back into frames.
            int want = interleaved.Length / Channels * Channels;
            try
            {
                return _reader.ReadSamples(interleaved[..want]) / Channels;
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException or EndOfStreamException or IndexOutOfRangeException or NullReferenceException)
            {
                // A damaged page ends the sound instead of the program.
                return 0;
            }
        }

        public override void Rewind() => _reader.SeekTo(0);

        public override void Dispose() => _reader.Dispose();
    }
}
