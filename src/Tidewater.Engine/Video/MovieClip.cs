using System.Buffers.Binary;
using System.IO.Compression;

namespace Tidewater.Engine.Video;

/// <summary>
/// The game's movie format: a small header ("TWMV", version 1, width, height, frames per second, frame count,
/// all little-endian) and one deflate block per frame holding the frame's RGBA bytes (rows bottom-up, as
/// textures keep them) XOR the previous frame, so still parts compress to almost nothing. Encoding is
/// deterministic (same frames, same bytes) and decoding needs no codec library, process or thread.
/// </summary>
public static class MovieClip
{
    public const int HeaderSize = 17;
    public const int MaxSide = 2048;
    public const int MaxFrames = 36_000;
    public const int MaxFps = 120;
    private static ReadOnlySpan<byte> Magic => "TWMV"u8;

    /// <summary>Encodes frames of <paramref name="width"/> × <paramref name="height"/> RGBA bytes.</summary>
    public static byte[] Encode(int width, int height, int fps, IEnumerable<byte[]> frames)
    {
        if (width is < 1 or > MaxSide || height is < 1 or > MaxSide) throw new ArgumentOutOfRangeException(nameof(width), "1 to 2048 pixels");
        if (fps is < 1 or > MaxFps) throw new ArgumentOutOfRangeException(nameof(fps));
        int size = width * height * 4;
        using var output = new MemoryStream();
        Span<byte> header = stackalloc byte[HeaderSize];
        Magic.CopyTo(header);
        header[4] = 1;
        BinaryPrimitives.WriteUInt16LittleEndian(header[5..], (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(header[7..], (ushort)height);
        BinaryPrimitives.WriteUInt16LittleEndian(header[9..], (ushort)fps);
        output.Write(header);
        var previous = new byte[size];
        var delta = new byte[size];
        int count = 0;
        var len = new byte[4];
        foreach (var frame in frames)
        {
            if (frame.Length != size) throw new ArgumentException($"frame {count} has {frame.Length} bytes, expected {size}");
            for (int i = 0; i < size; i++) delta[i] = (byte)(frame[i] ^ previous[i]);
            Buffer.BlockCopy(frame, 0, previous, 0, size);
            using var block = new MemoryStream();
            using (var z = new DeflateStream(block, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(delta);
            BinaryPrimitives.WriteUInt32LittleEndian(len, (uint)block.Length);
            output.Write(len);
            block.Position = 0;
            block.CopyTo(output);
            count++;
        }
        if (count is < 1 or > MaxFrames) throw new ArgumentException("1 to 36000 frames");
        var bytes = output.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(11), (uint)count);
        return bytes;
    }
}
