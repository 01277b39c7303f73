using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tidewater.Host.Net.Compression;

/// <summary>Deflate's bit stream (least significant bit first) read through a 64-bit buffer. Past the end
/// of the input it reads zero bytes, a few at most: a stream that needs more of them is cut short, and the
/// caller checks <see cref="ConsumedBytes"/> against the input once it is done.</summary>
internal ref struct BitInput
{
    /// <summary>Zero bytes read past the end before the stream counts as cut short: the buffer's whole look-ahead.</summary>
    private const int MaxOverrun = 8;

    internal readonly ReadOnlySpan<byte> Input;
    internal ulong Buffer;
    internal int Count;
    internal int Pos;

    internal BitInput(ReadOnlySpan<byte> input) => Input = input;

    /// <summary>At least 56 bits in the buffer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Fill()
    {
        if (Pos <= Input.Length - 8)
        {
            var word = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref MemoryMarshal.GetReference(Input), Pos));
            if (!BitConverter.IsLittleEndian)
                word = BinaryPrimitives.ReverseEndianness(word);
            // the bits above Count are the same bytes the next fill reads again, so OR-ing keeps them right
            Buffer |= word << Count;
            Pos += (63 - Count) >> 3;
            Count |= 56;
            return;
        }
        FillSlowly();
    }

    private void FillSlowly()
    {
        while (Count <= 56)
        {
            if (Pos >= Input.Length + MaxOverrun)
                throw new InvalidDataException("bad frame: gzip payload is cut short");
            ulong b = Pos < Input.Length ? Input[Pos] : 0u;
            Buffer |= b << Count;
            Pos++;
            Count += 8;
        }
    }

    /// <summary>The next bits, not consumed.</summary>
    internal readonly ulong Peek() => Buffer;

    internal void Skip(int n)
    {
        Buffer >>= n;
        Count -= n;
    }

    /// <summary>The next <paramref name="n"/> bits (at most <see cref="Count"/>), consumed.</summary>
    internal uint Take(int n)
    {
        var v = (uint)(Buffer & ((1ul << n) - 1));
        Buffer >>= n;
        Count -= n;
        return v;
    }

    internal void AlignToByte() => Skip(Count & 7);

    /// <summary>Input bytes consumed, a partly read byte included.</summary>
    internal readonly int ConsumedBytes() => Pos - (Count >> 3);

    /// <summary>Continues reading at byte <paramref name="at"/> with an empty buffer.</summary>
    internal void Restart(int at)
    {
        Pos = at;
        Buffer = 0;
        Count = 0;
    }
}
