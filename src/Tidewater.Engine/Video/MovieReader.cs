using System.Buffers.Binary;
using System.IO.Compression;

namespace Tidewater.Engine.Video;

/// <summary>
/// Decodes a movie of the game's format frame by frame. Every size read from the file is checked before use;
/// a bad or truncated file gives an error text, never an exception from <see cref="TryOpen"/> or
/// <see cref="TryDecodeNext"/>.
/// </summary>
public sealed class MovieReader
{
    private readonly byte[] _data;
    private readonly byte[] _frame;
    private int _pos;

    private MovieReader(byte[] data, int width, int height, int fps, int frameCount)
    {
        _data = data;
        Width = width;
        Height = height;
        Fps = fps;
        FrameCount = frameCount;
        _frame = new byte[width * height * 4];
        _pos = MovieClip.HeaderSize;
    }

    public int Width { get; }
    public int Height { get; }
    public int Fps { get; }
    public int FrameCount { get; }

    /// <summary>Frames decoded so far; the next frame's index.</summary>
    public int FramesDecoded { get; private set; }

    /// <summary>Length in seconds.</summary>
    public double Duration => (double)FrameCount / Fps;

    /// <summary>The last decoded frame, RGBA rows bottom-up.</summary>
    public ReadOnlySpan<byte> Frame => _frame;

    /// <summary>A reader over <paramref name="data"/>, or null with the reason when the header is not a valid movie.</summary>
    public static MovieReader? TryOpen(byte[]? data, out string error)
    {
        error = "";
        if (data is null || data.Length < MovieClip.HeaderSize || !data.AsSpan(0, 4).SequenceEqual("TWMV"u8))
        {
            error = "not a movie file";
            return null;
        }
        if (data[4] != 1)
        {
            error = "unsupported movie version " + data[4];
            return null;
        }
        int w = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(5));
        int h = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(7));
        int fps = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(9));
        uint frames = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(11));
        if (w is < 1 or > MovieClip.MaxSide || h is < 1 or > MovieClip.MaxSide || fps is < 1 or > MovieClip.MaxFps || frames is < 1 or > MovieClip.MaxFrames)
        {
            error = $"movie header out of range ({w}x{h}, {fps} fps, {frames} frames)";
            return null;
        }
        return new MovieReader(data, w, h, fps, (int)frames);
    }

    /// <summary>Decodes the next frame into <see cref="Frame"/>; false with the reason at the end or on damage.</summary>
    public bool TryDecodeNext(out string error)
    {
        error = "";
        if (FramesDecoded >= FrameCount)
        {
            error = "end of movie";
            return false;
        }
        if (_data.Length - _pos < 4)
        {
            error = $"movie truncated at frame {FramesDecoded}";
            return false;
        }
        uint len = BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(_pos));
        if (len == 0 || len > (uint)(_data.Length - _pos - 4))
        {
            error = $"movie truncated at frame {FramesDecoded}";
            return false;
        }
        try
        {
            using var z = new DeflateStream(new MemoryStream(_data, _pos + 4, (int)len, writable: false), CompressionMode.Decompress);
            Span<byte> chunk = stackalloc byte[4096];
            int at = 0;
            while (true)
            {
                int n = z.Read(chunk);
                if (n == 0) break;
                if (at + n > _frame.Length)
                {
                    error = $"movie frame {FramesDecoded} is larger than the picture";
                    return false;
                }
                for (int i = 0; i < n; i++) _frame[at + i] ^= chunk[i];
                at += n;
            }
            if (at != _frame.Length)
            {
                error = $"movie frame {FramesDecoded} is shorter than the picture";
                return false;
            }
        }
        catch (InvalidDataException)
        {
            error = $"movie frame {FramesDecoded} is damaged";
            return false;
        }
        _pos += 4 + (int)len;
        FramesDecoded++;
        return true;
    }
}
