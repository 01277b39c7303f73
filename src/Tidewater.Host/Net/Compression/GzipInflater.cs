using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Tidewater.Host.Net.Compression;

/// <summary>Gunzips frame payloads of one connection with one reused decompressor and one reused output
/// buffer. A payload must be exactly one complete gzip member (RFC 1952): the deflate stream ends, the
/// CRC-32 and the length in its trailer match, and no bytes follow; anything else is an
/// <see cref="InvalidDataException"/> (an empty payload is empty). The output is sized from the trailer's length, which is checked
/// first against the cap and against deflate's largest possible ratio, so memory follows bytes received.</summary>
public sealed class GzipInflater : IDisposable
{
    /// <summary>Deflate cannot expand data by more than about 1032 to 1; a member whose trailer claims more
    /// is a lie, refused before anything is allocated.</summary>
    public const int MaxRatio = 1032;

    private const int HeaderSize = 10;
    private const int TrailerSize = 8;

    private readonly LibDeflate.Decompressor? native;
    private byte[] output = [];

    /// <param name="maxOutput">Largest inflated payload accepted.</param>
    /// <param name="useNative">Use the system's libdeflate when it loads (the default); false forces the managed inflater.</param>
    public GzipInflater(int maxOutput, bool useNative = true)
    {
        MaxOutput = maxOutput;
        if (useNative && LibDeflate.Available)
            native = LibDeflate.libdeflate_alloc_decompressor();
    }

    /// <summary>Largest inflated payload accepted.</summary>
    public int MaxOutput { get; }

    /// <summary>True when the system's libdeflate does the work.</summary>
    public bool IsNative => native is not null;

    /// <summary>The inflated bytes; valid until the next call.</summary>
    /// <exception cref="InvalidDataException">Not one complete, intact gzip member, or larger than the cap.</exception>
    public ReadOnlySpan<byte> Inflate(ReadOnlySpan<byte> member)
    {
        // an empty payload stays empty: older senders wrote nothing at all for an empty message
        if (member.IsEmpty)
            return [];
        if (member.Length < HeaderSize + TrailerSize || member[0] != 0x1f || member[1] != 0x8b || member[2] != 8)
            throw new InvalidDataException("bad frame: payload is not a gzip member");
        var size = BinaryPrimitives.ReadUInt32LittleEndian(member[^4..]);
        if (size > (uint)MaxOutput)
            throw new InvalidDataException("bad frame: gzip payload inflates past the limit of " + MaxOutput + " bytes");
        if (size > (ulong)member.Length * MaxRatio)
            throw new InvalidDataException("bad frame: gzip trailer claims " + size + " bytes from " + member.Length);
        var n = (int)size;
        if (output.Length < n)
            output = new byte[Math.Max(n, Math.Min(Math.Max(output.Length * 2, 4096), MaxOutput))];
        if (native is not null)
            InflateNative(member, n);
        else
        {
            try
            {
                InflateManaged(member, n);
            }
            catch (InvalidDataException e) when (!e.Message.StartsWith("bad frame", StringComparison.Ordinal))
            {
                throw new InvalidDataException("bad frame: corrupt gzip payload (" + e.Message + ")", e);
            }
        }
        return output.AsSpan(0, n);
    }

    private void InflateNative(ReadOnlySpan<byte> member, int size)
    {
        // exactly the trailer's length: a stream that would inflate further fails with InsufficientSpace
        var result = LibDeflate.libdeflate_gzip_decompress_ex(native!, ref MemoryMarshal.GetReference(member), (nuint)member.Length,
            ref MemoryMarshal.GetArrayDataReference(output), (nuint)size, out var usedIn, out var produced);
        if (result != LibDeflate.Result.Success)
            throw new InvalidDataException("bad frame: corrupt or truncated gzip payload (" + result + ")");
        if (produced != (nuint)size)
            throw new InvalidDataException("bad frame: gzip payload inflates to " + produced + " bytes, its trailer says " + size);
        if (usedIn != (nuint)member.Length)
            throw new InvalidDataException("bad frame: " + ((nuint)member.Length - usedIn) + " bytes after the gzip member");
    }

    private void InflateManaged(ReadOnlySpan<byte> member, int size)
    {
        // GZipStream stops quietly at a cut-off stream, so the trailer is checked here as well
        using var input = new MemoryStream(member.ToArray(), writable: false);
        using var gz = new GZipStream(input, CompressionMode.Decompress);
        var got = 0;
        int n;
        while (got < size && (n = gz.Read(output, got, size - got)) > 0)
            got += n;
        Span<byte> extra = stackalloc byte[1];
        if (got < size || gz.Read(extra) > 0)
            throw new InvalidDataException("bad frame: gzip payload does not inflate to its trailer's length " + size);
        if (Crc32.Compute(output.AsSpan(0, size)) != BinaryPrimitives.ReadUInt32LittleEndian(member[^8..]))
            throw new InvalidDataException("bad frame: gzip payload fails its CRC");
    }

    public void Dispose() => native?.Dispose();
}
