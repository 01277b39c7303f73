using System.Runtime.CompilerServices;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tidewater.Host.Net.Compression;

/// <summary>Decode tables for deflate's prefix codes (RFC 1951), looked up with the next bits of the stream
/// (least significant first). The root table has only as many bits as the longest code needs, up to a cap;
/// longer codes go to sub-tables reached from the root. An entry packs, from bit 0: the bits this level
/// consumes (4, with bits 4 and 5 clear so the entry itself is the shift count), the kind (3, from bit 8),
/// the extra bits that follow or a sub-table's bits (4, from bit 11) and, from bit 16, the value (a
/// literal, a length or distance base, or a sub-table's start). The code's length is added to a symbol's entry,
/// so an entry may carry bits of its own in the shift count (a code-length symbol its extra bits).</summary>
internal static class HuffmanTable
{
    internal const uint KindShift = 8;
    internal const uint KindMask = 7u << (int)KindShift;
    internal const uint Literal = 0u << (int)KindShift;
    internal const uint Length = 1u << (int)KindShift;
    internal const uint Distance = 1u << (int)KindShift;
    internal const uint EndOfBlock = 2u << (int)KindShift;
    internal const uint SubTable = 3u << (int)KindShift;
    internal const uint Invalid = 4u << (int)KindShift;
    internal const int ExtraShift = 11;

    internal const int MaxCodeLength = 15;
    internal const int LiteralLengthSymbols = 288;
    internal const int DistanceSymbols = 32;
    internal const int LiteralLengthRootBits = 10;
    internal const int DistanceRootBits = 8;

    /// <summary>Room for the root and every sub-table: a sub-table holds at least one code longer than the root.</summary>
    internal static int Capacity(int rootBits, int symbols) => (1 << rootBits) + symbols * (1 << (MaxCodeLength - rootBits));

    /// <summary>Per literal/length symbol: its entry without the code length.</summary>
    internal static readonly uint[] LiteralLengthEntries = BuildLiteralLengthEntries();

    /// <summary>Per distance symbol: its entry without the code length.</summary>
    internal static readonly uint[] DistanceEntries = BuildDistanceEntries();

    private static uint[] BuildLiteralLengthEntries()
    {
        var e = new uint[LiteralLengthSymbols];
        for (var s = 0; s < 256; s++)
            e[s] = Literal | ((uint)s << 16);
        e[256] = EndOfBlock;
        uint baseLength = 3;
        for (var s = 257; s < 285; s++)
        {
            var extra = s < 265 ? 0 : (s - 261) / 4;
            e[s] = Length | ((uint)extra << ExtraShift) | (baseLength << 16);
            baseLength += 1u << extra;
        }
        e[285] = Length | (258u << 16);
        // 286 and 287 take part in the fixed code but never occur in valid data
        e[286] = e[287] = Invalid;
        return e;
    }

    private static uint[] BuildDistanceEntries()
    {
        var e = new uint[DistanceSymbols];
        uint baseDistance = 1;
        for (var s = 0; s < 30; s++)
        {
            var extra = s < 4 ? 0 : (s - 2) / 2;
            e[s] = Distance | ((uint)extra << ExtraShift) | (baseDistance << 16);
            baseDistance += 1u << extra;
        }
        e[30] = e[31] = Invalid;
        return e;
    }

    /// <summary>Fills <paramref name="table"/> for the code with these lengths (0 = symbol unused).</summary>
    /// <returns>The root bits, or -1 when the lengths over-subscribe the code space or leave room unused
    /// (other than a lone one-bit code). No lengths at all give a table where every entry is <see cref="Invalid"/>.</returns>
    internal static int Build(ReadOnlySpan<byte> lengths, ReadOnlySpan<uint> symbolEntries, uint[] table, int maxRootBits) =>
        Build(lengths, symbolEntries, table, maxRootBits, new BuildScratch());

    /// <summary>The working space of <see cref="Build(ReadOnlySpan{byte}, ReadOnlySpan{uint}, uint[], int, BuildScratch)"/>,
    /// kept by its caller: stack space would be cleared on every call, and a method with stack allocations is not re-compiled with its profile.</summary>
    internal sealed class BuildScratch
    {
        // room for the padding of the last quarter (three entries of length 0)
        internal readonly ushort[] Used = new ushort[LiteralLengthSymbols + 4];
        internal readonly byte[] UsedLength = new byte[LiteralLengthSymbols + 4];
        internal readonly ushort[] Sorted = new ushort[LiteralLengthSymbols + 4];
        internal readonly int[] Count = new int[MaxCodeLength + 1];

        /// <summary>Per quarter of the symbols in use, a count (or a place) per code length.</summary>
        internal readonly int[] Quarters = new int[4 * 16];
    }

    /// <inheritdoc cref="Build(ReadOnlySpan{byte}, ReadOnlySpan{uint}, uint[], int)"/>
    internal static int Build(ReadOnlySpan<byte> lengths, ReadOnlySpan<uint> symbolEntries, uint[] table, int maxRootBits, BuildScratch scratch)
    {
        // the symbols in use first, without a branch per symbol: which lengths are zero is the data's to decide,
        // and a small code's table leaves most of them zero
        Span<ushort> used = scratch.Used;
        Span<byte> usedLength = scratch.UsedLength;
        ref var lengthRef = ref MemoryMarshal.GetReference(lengths);
        var inUse = 0;
        var from = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // thirty-two lengths to a compare (then sixteen), then one step per symbol in use (about one in four)
            for (; from <= lengths.Length - 32; from += 32)
                inUse = Gather(~Vector256.Equals(Vector256.LoadUnsafe(ref lengthRef, (nuint)from), Vector256<byte>.Zero).ExtractMostSignificantBits(),
                    from, ref lengthRef, used, usedLength, inUse);
            if (from <= lengths.Length - 16)
            {
                inUse = Gather(~Vector128.Equals(Vector128.LoadUnsafe(ref lengthRef, (nuint)from), Vector128<byte>.Zero).ExtractMostSignificantBits() & 0xFFFF,
                    from, ref lengthRef, used, usedLength, inUse);
                from += 16;
            }
        }
        for (var s = from; s < lengths.Length; s++)
        {
            var l = Unsafe.Add(ref lengthRef, s);
            used[inUse] = (ushort)s;
            usedLength[inUse] = (byte)(l & 15);
            inUse += l != 0 ? 1 : 0;
        }
        // counted and sorted in four quarters of that list at once: one counter bumped symbol after symbol waits
        // for its own last store when neighbours share a length, as most do. The last quarter is padded with
        // lengths of 0, counted apart and sorted past the end
        var quarter = (inUse + 3) >> 2;
        usedLength.Slice(inUse, 4).Clear();
        Span<int> q = scratch.Quarters;
        q.Clear();
        for (var i = 0; i < quarter; i++)
        {
            q[usedLength[i]]++;
            q[16 + usedLength[i + quarter]]++;
            q[32 + usedLength[i + 2 * quarter]]++;
            q[48 + usedLength[i + 3 * quarter]]++;
        }
        Span<int> count = scratch.Count;
        for (var len = 0; len <= MaxCodeLength; len++)
            count[len] = q[len] + q[16 + len] + q[32 + len] + q[48 + len];
        count[0] = 0;
        var maxLength = MaxCodeLength;
        while (maxLength > 0 && count[maxLength] == 0)
            maxLength--;
        if (maxLength == 0)
        {
            // no codes at all: anything read is an error
            table[0] = table[1] = Invalid | 1;
            return 1;
        }
        var left = 1;
        for (var len = 1; len <= MaxCodeLength; len++)
        {
            left = (left << 1) - count[len];
            if (left < 0)
                return -1;
        }
        // an incomplete code is kept only in its one harmless form: a single code of one bit (a block with
        // one distance); its other bit pattern decodes as Invalid
        var incomplete = left > 0;
        if (incomplete && (maxLength != 1 || count[1] != 1))
            return -1;
        var root = Math.Min(maxLength, maxRootBits);
        if (incomplete)
            table.AsSpan(0, 1 << root).Fill(Invalid | (uint)root);

        // symbols in canonical order: by length, then by value; each quarter's symbols of a length after the
        // earlier quarters'
        var start = 0;
        for (var len = 1; len <= maxLength; len++)
        {
            var place = start;
            for (var k = 0; k < 64; k += 16)
            {
                var n = q[k + len];
                q[k + len] = place;
                place += n;
            }
            start = place;
        }
        // the padding (at most three) all in one place past the symbols: none of it is read
        q[0] = q[16] = q[32] = q[48] = start;
        Span<ushort> sorted = scratch.Sorted;
        for (var i = 0; i < quarter; i++)
        {
            sorted[q[usedLength[i]]++] = used[i];
            sorted[q[16 + usedLength[i + quarter]]++] = used[i + quarter];
            sorted[q[32 + usedLength[i + 2 * quarter]]++] = used[i + 2 * quarter];
            sorted[q[48 + usedLength[i + 3 * quarter]]++] = used[i + 3 * quarter];
        }

        var rootSize = 1u << root;
        // canonical codes counted up as such; the index is the code bit-reversed, as the stream sends them
        // most significant bit first (a table instead of a bit-by-bit loop whose branches the data decides)
        uint canonical = 0;
        var next = 0;
        // the root grows with the code length: doubling it repeats every shorter code for the new bit, so each
        // code is written once, at its own index (no shorter code is a prefix of it, so that slot is its own)
        var minLength = 1;
        while (count[minLength] == 0)
            minLength++;
        var size = 1 << Math.Min(minLength, root);
        for (var len = minLength; len <= root; len++)
        {
            if (len > minLength)
            {
                table.AsSpan(0, size).CopyTo(table.AsSpan(size));
                size <<= 1;
            }
            for (var n = count[len]; n > 0; n--)
                table[Reversed(canonical++, len)] = symbolEntries[sorted[next++]] + (uint)len;
            canonical <<= 1;
        }

        // longer codes: the codes sharing their first root bits are consecutive, and share one sub-table
        var free = (int)rootSize;
        var subStart = 0;
        var subBits = 0;
        var prefix = uint.MaxValue;
        for (var len = root + 1; len <= maxLength; len++)
        {
            for (; count[len] > 0; count[len]--)
            {
                var code = Reversed(canonical++, len);
                var p = code & (rootSize - 1);
                if (p != prefix)
                {
                    // as many bits as the codes under this prefix need: grow until they fill it
                    subBits = len - root;
                    var room = 1 << subBits;
                    while (subBits + root < maxLength)
                    {
                        room -= count[subBits + root];
                        if (room <= 0)
                            break;
                        subBits++;
                        room <<= 1;
                    }
                    subStart = free;
                    free += 1 << subBits;
                    table[p] = SubTable | ((uint)subBits << ExtraShift) | (uint)root | ((uint)subStart << 16);
                    prefix = p;
                }
                var entry = symbolEntries[sorted[next++]] + (uint)(len - root);
                var subSize = 1u << subBits;
                for (var j = code >> root; j < subSize; j += 1u << (len - root))
                    table[subStart + j] = entry;
            }
            canonical <<= 1;
        }
        return root;
    }

    /// <summary>Adds the symbols whose bits are set in <paramref name="set"/> (counted from <paramref name="from"/>) to the list in use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Gather(uint set, int from, ref byte lengthRef, Span<ushort> used, Span<byte> usedLength, int inUse)
    {
        for (; set != 0; set &= set - 1)
        {
            var s = from + BitOperations.TrailingZeroCount(set);
            used[inUse] = (ushort)s;
            usedLength[inUse++] = (byte)(Unsafe.Add(ref lengthRef, s) & 15);
        }
        return inUse;
    }

    private static readonly byte[] ReversedBytes = BuildReversedBytes();

    private static byte[] BuildReversedBytes()
    {
        var r = new byte[256];
        for (var i = 0; i < 256; i++)
        {
            var v = 0;
            for (var k = 0; k < 8; k++)
                v |= ((i >> k) & 1) << (7 - k);
            r[i] = (byte)v;
        }
        return r;
    }

    /// <summary>The low <paramref name="len"/> bits of <paramref name="code"/> (at most 15) in reverse order.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static uint Reversed(uint code, int len) =>
        (uint)((ReversedBytes[(int)(code & 0xFF)] << 8) | ReversedBytes[(int)((code >> 8) & 0xFF)]) >> (16 - len);
}
