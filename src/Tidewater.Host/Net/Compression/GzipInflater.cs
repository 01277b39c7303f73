using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Tidewater.Host.Net.Compression;

/// <summary>Gunzips frame payloads of one connection with one reused decoder and one reused output
/// buffer. A payload must be exactly one complete gzip member (RFC 1952): the deflate stream ends, the
/// CRC-32 and the length in its trailer match, and no bytes follow; anything else is an
/// <see cref="InvalidDataException"/> (an empty payload is empty). The output is sized from the trailer's length, which is checked
/// first against the cap and against deflate's largest possible ratio, so memory follows bytes received.
/// Members whose first block uses the fixed code or is stored (what a fast compressor writes) go through
/// the managed decoder, which is faster on them at every size; so do members with dynamic codes (a
/// compressor's default level) up to <see cref="DefaultDynamicManagedUpTo"/> bytes, where its table build is
/// cheaper; larger dynamic ones go to the system's libdeflate when it loads, whose block loop is faster.</summary>
public sealed class GzipInflater : IDisposable
{
    /// <summary>Deflate cannot expand data by more than about 1032 to 1; a member whose trailer claims more
    /// is a lie, refused before anything is allocated.</summary>
    public const int MaxRatio = 1032;

    /// <summary>By default libdeflate takes only dynamic-coded members, whatever their size.</summary>
    public const int DefaultNativeFrom = int.MaxValue;

    /// <summary>Dynamic-coded members up to this inflated size stay managed: measured faster than libdeflate at
    /// 1 KiB of text-like data, slower from 2 KiB.</summary>
    public const int DefaultDynamicManagedUpTo = 1536;

    private const int HeaderSize = 10;
    private const int TrailerSize = 8;

    private readonly LibDeflate.Decompressor? native;
    private readonly DeflateDecoder managed = new();
    private readonly int nativeFrom;
    private readonly int dynamicManagedUpTo;
    private byte[] output = [];

    /// <param name="maxOutput">Largest inflated payload accepted.</param>
    /// <param name="useNative">Use the system's libdeflate for dynamic-coded members when it loads (the default); false keeps every member managed.</param>
    /// <param name="nativeFrom">Inflated size from which libdeflate takes members of any coding; 0 sends every member to it.</param>
    /// <param name="dynamicManagedUpTo">Inflated size up to which dynamic-coded members stay managed; -1 sends all of them to libdeflate.</param>
    public GzipInflater(int maxOutput, bool useNative = true, int nativeFrom = DefaultNativeFrom, int dynamicManagedUpTo = DefaultDynamicManagedUpTo)
    {
        MaxOutput = maxOutput;
        this.nativeFrom = nativeFrom;
        this.dynamicManagedUpTo = dynamicManagedUpTo;
        if (useNative && LibDeflate.Available)
            native = LibDeflate.libdeflate_alloc_decompressor();
    }

    /// <summary>Largest inflated payload accepted.</summary>
    public int MaxOutput { get; }

    /// <summary>The managed decoder's fixed-code literal runs use marks made beforehand (the default where 512-bit
    /// vectors make them cheap); false makes each run find them as it goes.</summary>
    internal bool MarkLiteralRuns
    {
        get => managed.MarkRuns;
        set => managed.MarkRuns = value;
    }

    /// <summary>True when the system's libdeflate takes the larger dynamic-coded members.</summary>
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
        // room for the managed decoder's slack past the output
        if (output.Length < n + DeflateDecoder.Slack)
            output = new byte[Math.Max(n, Math.Min(Math.Max(output.Length * 2, 4096), MaxOutput)) + DeflateDecoder.Slack];
        // checked here for both decoders: libdeflate skips the optional fields without checking the header's CRC
        var headerEnd = HeaderEnd(member);
        // the first block's type sits in bits 1 and 2 of the first byte after the header (2: dynamic codes)
        if (native is not null && (n >= nativeFrom || (n > dynamicManagedUpTo && ((member[headerEnd] >> 1) & 3) == 2)))
            InflateNative(member, n);
        else
            InflateManaged(member[headerEnd..], member, n);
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

    private void InflateManaged(ReadOnlySpan<byte> afterHeader, ReadOnlySpan<byte> member, int size)
    {
        var body = afterHeader[..^TrailerSize];
        var inflated = output.AsSpan(0, size);
        var used = managed.Decode(body, output, size);
        if (used != body.Length)
            throw new InvalidDataException("bad frame: " + (body.Length - used) + " bytes after the gzip member");
        if (Crc32.Compute(inflated) != BinaryPrimitives.ReadUInt32LittleEndian(member[^8..]))
            throw new InvalidDataException("bad frame: gzip payload fails its CRC");
    }

    /// <summary>Where the deflate stream starts: after the fixed header and the optional fields its flags announce.</summary>
    private static int HeaderEnd(ReadOnlySpan<byte> member)
    {
        const byte HeaderCrc = 2, Extra = 4, Name = 8, Comment = 16, Reserved = 0xE0;
        var flags = member[3];
        if ((flags & Reserved) != 0)
            throw new InvalidDataException("bad frame: gzip header with reserved flags set");
        var limit = member.Length - TrailerSize;
        var at = HeaderSize;
        if ((flags & Extra) != 0)
        {
            if (at + 2 > limit)
                throw new InvalidDataException("bad frame: gzip header is cut short");
            at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(member[at..]);
            if (at > limit)
                throw new InvalidDataException("bad frame: gzip header is cut short");
        }
        if ((flags & Name) != 0)
            at = AfterZero(member, at, limit);
        if ((flags & Comment) != 0)
            at = AfterZero(member, at, limit);
        if ((flags & HeaderCrc) != 0)
        {
            if (at + 2 > limit)
                throw new InvalidDataException("bad frame: gzip header is cut short");
            if ((ushort)Crc32.Compute(member[..at]) != BinaryPrimitives.ReadUInt16LittleEndian(member[at..]))
                throw new InvalidDataException("bad frame: gzip header fails its CRC");
            at += 2;
        }
        return at;
    }

    private static int AfterZero(ReadOnlySpan<byte> member, int at, int limit)
    {
        var zero = member[at..limit].IndexOf((byte)0);
        if (zero < 0)
            throw new InvalidDataException("bad frame: gzip header is cut short");
        return at + zero + 1;
    }

    public void Dispose() => native?.Dispose();
}
