using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Tidewater.Host.Net.Compression;

/// <summary>CRC-32 of gzip (reflected polynomial 0xEDB88320), for checking a member's trailer.</summary>
/// <remarks>The CRC is linear: a 16-byte piece of the message followed by n more bytes contributes the same as
/// the piece times x^(8n) modulo the polynomial, and a carry-less multiply by a constant residue moves it that
/// far in one step. With the 512-bit multiply, eight pieces are carried forward 128 bytes at a time (the library
/// runs at about 10 bytes a nanosecond here, 90 ns for a 1 KiB frame, a tenth of inflating it; this about 30
/// bytes a nanosecond at 1 KiB); the pieces are then folded into one and the last 16 to 31 bytes are finished by
/// the library.</remarks>
internal static class Crc32
{
    /// <summary>The polynomial with its x^32 term, lowest coefficient in bit 0.</summary>
    private const ulong Polynomial = 0x1_04C1_1DB7;

    // each pair: for the piece's first 8 bytes (the higher coefficients) and its last 8, a residue that moves
    // them 512, 384, 256 or 128 bits on
    private static readonly Vector128<ulong> By512 = Pair(512);
    private static readonly Vector128<ulong> By384 = Pair(384);
    private static readonly Vector128<ulong> By256 = Pair(256);
    private static readonly Vector128<ulong> By128 = Pair(128);
    private static readonly Vector512<ulong> By1024Wide = Wide(Pair(1024));
    private static readonly Vector512<ulong> By512Wide = Wide(Pair(512));

    internal static uint Compute(ReadOnlySpan<byte> data)
    {
        // below 256 bytes, or without the wide carry-less multiply, the library is as fast or faster
        if (!Pclmulqdq.V512.IsSupported || data.Length < 256)
            return System.IO.Hashing.Crc32.HashToUInt32(data);
        ref var at = ref MemoryMarshal.GetReference(data);
        // four pieces to an instruction, two such registers carried 128 bytes at a time; the initial register
        // (all ones) is the same as inverting the first four bytes
        var w0 = Unsafe.ReadUnaligned<Vector512<ulong>>(ref at) ^ Vector512.Create(0xFFFF_FFFFul, 0, 0, 0, 0, 0, 0, 0);
        var w1 = Unsafe.ReadUnaligned<Vector512<ulong>>(ref Unsafe.Add(ref at, 64));
        // in locals: read inside a loop, a static field brings a class-initialisation check, and the call behind
        // it would keep the pieces in memory
        var by1024 = By1024Wide;
        var pos = 128;
        for (; pos <= data.Length - 128; pos += 128)
        {
            w0 = FoldWide(w0, by1024, Unsafe.ReadUnaligned<Vector512<ulong>>(ref Unsafe.Add(ref at, pos)));
            w1 = FoldWide(w1, by1024, Unsafe.ReadUnaligned<Vector512<ulong>>(ref Unsafe.Add(ref at, pos + 64)));
        }
        var w = FoldWide(w0, By512Wide, w1);
        var x0 = w.GetLower().GetLower();
        var x1 = w.GetLower().GetUpper();
        var x2 = w.GetUpper().GetLower();
        var x3 = w.GetUpper().GetUpper();
        var by128 = By128;
        if (pos <= data.Length - 64)
        {
            var by512 = By512;
            x0 = Fold(x0, by512, Load(ref at, pos));
            x1 = Fold(x1, by512, Load(ref at, pos + 16));
            x2 = Fold(x2, by512, Load(ref at, pos + 32));
            x3 = Fold(x3, by512, Load(ref at, pos + 48));
            pos += 64;
        }
        var x = Fold(x0, By384, Fold(x1, By256, Fold(x2, by128, x3)));
        for (; pos <= data.Length - 16; pos += 16)
            x = Fold(x, by128, Load(ref at, pos));
        // the folded piece and the tail make a short message with the same CRC register; the library starts its
        // own register at all ones, which inverting the first four bytes here cancels
        var tail = data.Length - pos;
        Vector256<byte> restBytes = default;
        var rest = MemoryMarshal.CreateSpan(ref Unsafe.As<Vector256<byte>, byte>(ref restBytes), 32);
        Unsafe.WriteUnaligned(ref rest[0], (x ^ Vector128.Create(0xFFFF_FFFFul, 0)).AsByte());
        data[pos..].CopyTo(rest[16..]);
        return System.IO.Hashing.Crc32.HashToUInt32(rest[..(16 + tail)]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<ulong> FoldWide(Vector512<ulong> pieces, Vector512<ulong> by, Vector512<ulong> into) =>
        Pclmulqdq.V512.CarrylessMultiply(pieces, by, 0x00) ^ Pclmulqdq.V512.CarrylessMultiply(pieces, by, 0x11) ^ into;

    private static Vector512<ulong> Wide(Vector128<ulong> pair) =>
        Vector512.Create(Vector256.Create(pair, pair), Vector256.Create(pair, pair));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> Load(ref byte at, int offset) =>
        Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref at, offset)).AsUInt64();

    /// <summary><paramref name="piece"/> moved on by the pair's distance and added to <paramref name="into"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> Fold(Vector128<ulong> piece, Vector128<ulong> by, Vector128<ulong> into) =>
        Pclmulqdq.CarrylessMultiply(piece, by, 0x00) ^ Pclmulqdq.CarrylessMultiply(piece, by, 0x11) ^ into;

    /// <summary>The register holds the coefficient of x^(127 - j) in bit j, so a carry-less product of two such
    /// halves comes out one place short: each residue carries one power of x less. The first 8 bytes lie 64 bits
    /// further from the end than the last 8.</summary>
    private static Vector128<ulong> Pair(int distance) =>
        Vector128.Create(Reflected(PowerOfX(distance + 63)), Reflected(PowerOfX(distance - 1)));

    /// <summary>x^n modulo the polynomial, lowest coefficient in bit 0.</summary>
    private static ulong PowerOfX(int n)
    {
        ulong r = 1;
        for (var i = 0; i < n; i++)
        {
            r <<= 1;
            if ((r & (1ul << 32)) != 0)
                r ^= Polynomial;
        }
        return r;
    }

    /// <summary>The 64 bits in reverse order (the register's order: the highest coefficient first).</summary>
    private static ulong Reflected(ulong v)
    {
        ulong r = 0;
        for (var i = 0; i < 64; i++)
            r |= ((v >> i) & 1) << (63 - i);
        return r;
    }
}
