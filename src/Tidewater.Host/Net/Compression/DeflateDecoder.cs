using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Tidewater.Host.Net.Compression;

/// <summary>Decodes one raw deflate stream (RFC 1951) into a buffer of known size, reusing its tables from
/// stream to stream. Tuned for small frames: the root tables are only as wide as the codes need, the fixed
/// code's tables are built once, stored blocks are copied in bulk. Every write is checked against the
/// output's end and every distance against the bytes already written; any fault is an
/// <see cref="InvalidDataException"/> whose message starts with "bad frame".</summary>
internal sealed class DeflateDecoder
{
    private static readonly uint[] FixedLiteralLengths = new uint[HuffmanTable.Capacity(9, HuffmanTable.LiteralLengthSymbols)];
    private static readonly uint[] FixedDistances = new uint[HuffmanTable.Capacity(5, HuffmanTable.DistanceSymbols)];
    private static readonly int FixedLiteralLengthBits;
    private static readonly int FixedDistanceBits;

    /// <summary>The fixed code's literal for each 9-bit lookup, or 0x100 where the code is something else.</summary>
    private static readonly ushort[] FixedLiterals = new ushort[512];

    /// <summary>The order in which a dynamic block sends the code-length code's lengths.</summary>
    private static readonly byte[] CodeLengthOrder = [16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15];

    private static readonly uint[] CodeLengthEntries = BuildCodeLengthEntries();

    // the dynamic codes' tables (about 60 KB) are made at the first dynamic block: a connection that never sees one goes without
    private uint[] literalLengths = [];
    private uint[] distances = [];
    private readonly uint[] codeLengthTable = new uint[1 << 7];
    private readonly byte[] codeLengthLengths = new byte[19];
    private readonly HuffmanTable.BuildScratch scratch = new();
    // the input's nine-bit marks for fixed-code literal runs, made at a member's first fixed-code block
    private byte[] marks = [];

    /// <summary>Whether fixed-code literal runs use marks made beforehand (<see cref="MarkNines"/>): by default where
    /// 512-bit vectors make them cheap. Tests turn it off to reach the other path.</summary>
    internal bool MarkRuns { get; set; } = Vector512.IsHardwareAccelerated;
    // sixteen bytes of slack for the code lengths' eight-byte writes
    private readonly byte[] lengths = new byte[HuffmanTable.LiteralLengthSymbols + HuffmanTable.DistanceSymbols + 16];

    static DeflateDecoder()
    {
        Span<byte> l = stackalloc byte[HuffmanTable.LiteralLengthSymbols];
        l[..144].Fill(8);
        l[144..256].Fill(9);
        l[256..280].Fill(7);
        l[280..].Fill(8);
        FixedLiteralLengthBits = HuffmanTable.Build(l, HuffmanTable.LiteralLengthEntries, FixedLiteralLengths, 9);
        l[..HuffmanTable.DistanceSymbols].Fill(5);
        FixedDistanceBits = HuffmanTable.Build(l[..HuffmanTable.DistanceSymbols], HuffmanTable.DistanceEntries, FixedDistances, 5);
        for (var i = 0; i < FixedLiterals.Length; i++)
        {
            var e = FixedLiteralLengths[i];
            var literal = (e & HuffmanTable.KindMask) == HuffmanTable.Literal;
            FixedLiterals[i] = literal ? (ushort)(e >> 16) : (ushort)0x100;
        }
    }

    /// <summary>A code-length symbol's entry (from bit 16): the length it writes (8 bits), whether it repeats the
    /// previous length instead (1 bit), and how many it writes before its extra bits are added (7 bits); its
    /// extra bits in the usual place and also in the shift count, to which the table adds the code's length.</summary>
    private const int RepeatsPrevious = 1 << 24;
    private const int RepeatShift = 25;

    private static uint[] BuildCodeLengthEntries()
    {
        var e = new uint[19];
        for (var s = 0; s < 16; s++)
            e[s] = HuffmanTable.Literal | ((uint)s << 16) | (1u << RepeatShift);
        e[16] = HuffmanTable.Literal | (2u << HuffmanTable.ExtraShift) | RepeatsPrevious | (3u << RepeatShift) | 2;
        e[17] = HuffmanTable.Literal | (3u << HuffmanTable.ExtraShift) | (3u << RepeatShift) | 3;
        e[18] = HuffmanTable.Literal | (7u << HuffmanTable.ExtraShift) | (11u << RepeatShift) | 7;
        return e;
    }

    /// <summary>Bytes past the output that a match copy may scribble on (it copies sixteen at once, then eight at a time).</summary>
    internal const int Slack = 16;

    /// <summary>Decodes the stream at the start of <paramref name="input"/> so that it fills the first
    /// <paramref name="size"/> bytes of <paramref name="buffer"/> exactly; the <see cref="Slack"/> bytes after them may change.</summary>
    /// <returns>The bytes of <paramref name="input"/> the stream took (whole bytes, up to its final block's end).</returns>
    /// <exception cref="InvalidDataException">The stream is corrupt, cut short, or inflates to more or less than <paramref name="size"/>.</exception>
    internal int Decode(ReadOnlySpan<byte> input, Span<byte> buffer, int size)
    {
        if ((uint)size > (uint)(buffer.Length - Slack))
            throw new ArgumentException("the buffer has no room for the output and its slack", nameof(buffer));
        var output = buffer[..size];
        var bits = new BitInput(input);
        var written = 0;
        var marked = false;
        bool final;
        do
        {
            bits.Fill();
            final = bits.Take(1) != 0;
            var type = bits.Take(2);
            switch (type)
            {
                case 0:
                    written = Stored(ref bits, output, written);
                    break;
                case 1:
                    // worth it only where 64 bytes take one step; elsewhere the run makes the mask as it goes
                    if (!marked && MarkRuns)
                    {
                        MarkNines(input);
                        marked = true;
                    }
                    written = FixedCodes(ref bits, buffer, size, written, ref MemoryMarshal.GetArrayDataReference(marks), marked);
                    break;
                case 2:
                    ReadDynamicCodes(ref bits, out var litBits, out var distBits);
                    written = DynamicCodes(ref bits, buffer, size, written, literalLengths, litBits, distances, distBits);
                    break;
                default:
                    throw Bad("deflate block of the reserved type 3");
            }
        }
        while (!final);
        var used = bits.ConsumedBytes();
        if (used > input.Length)
            throw Bad("gzip payload is cut short");
        if (written != output.Length)
            throw Bad("gzip payload inflates to " + written + " bytes, its trailer says " + output.Length);
        return used;
    }

    private static int Stored(ref BitInput bits, Span<byte> output, int written)
    {
        bits.AlignToByte();
        bits.Fill();
        var len = (int)bits.Take(16);
        var nlen = (int)bits.Take(16);
        if ((len ^ 0xFFFF) != nlen)
            throw Bad("stored deflate block with a broken length");
        var from = bits.ConsumedBytes();
        if (from > bits.Input.Length - len)
            throw Bad("gzip payload is cut short");
        if (len > output.Length - written)
            throw Bad("gzip payload inflates past its trailer's length " + output.Length);
        bits.Input.Slice(from, len).CopyTo(output[written..]);
        bits.Restart(from + len);
        return written + len;
    }

    private void ReadDynamicCodes(ref BitInput bits, out int litBits, out int distBits)
    {
        if (literalLengths.Length == 0)
        {
            literalLengths = new uint[HuffmanTable.Capacity(HuffmanTable.LiteralLengthRootBits, HuffmanTable.LiteralLengthSymbols)];
            distances = new uint[HuffmanTable.Capacity(HuffmanTable.DistanceRootBits, HuffmanTable.DistanceSymbols)];
        }
        bits.Fill();
        var hlit = (int)bits.Take(5) + 257;
        var hdist = (int)bits.Take(5) + 1;
        var hclen = (int)bits.Take(4) + 4;
        if (hlit > 286 || hdist > 30)
            throw Bad("dynamic deflate block with too many codes");
        var clen = codeLengthLengths.AsSpan();
        clen.Clear();
        // three bits each: eighteen of them fit one fill of the buffer, the nineteenth takes another
        bits.Fill();
        var first = Math.Min(hclen, 18);
        for (var i = 0; i < first; i++)
            clen[CodeLengthOrder[i]] = (byte)bits.Take(3);
        if (hclen > 18)
        {
            bits.Fill();
            clen[CodeLengthOrder[18]] = (byte)bits.Take(3);
        }
        var clBits = HuffmanTable.Build(clen, CodeLengthEntries, codeLengthTable, 7, scratch);
        if (clBits < 0)
            throw Bad("dynamic deflate block with a broken code-length code");
        var total = hlit + hdist;
        var all = lengths.AsSpan(0, total);
        var clMask = (1ul << clBits) - 1;
        // the bit buffer in locals, as in the block loop; a code (7 bits at most) and its extra bits (7) take 14
        var buf = bits.Buffer;
        var count = bits.Count;
        var inPos = bits.Pos;
        var fastEnd = bits.Input.Length - 8;
        ref var inRef = ref MemoryMarshal.GetReference(bits.Input);
        ref var cl = ref MemoryMarshal.GetArrayDataReference(codeLengthTable);
        ref var len = ref MemoryMarshal.GetArrayDataReference(lengths);
        for (var i = 0; i < total;)
        {
            if (count < 14)
            {
                if (inPos <= fastEnd)
                {
                    var word = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref inRef, inPos));
                    if (!BitConverter.IsLittleEndian)
                        word = BinaryPrimitives.ReverseEndianness(word);
                    buf |= word << count;
                    inPos += (63 - count) >> 3;
                    count |= 56;
                }
                else
                {
                    bits.Buffer = buf;
                    bits.Count = count;
                    bits.Pos = inPos;
                    bits.Fill();
                    buf = bits.Buffer;
                    count = bits.Count;
                    inPos = bits.Pos;
                }
            }
            // the table has 1 << clBits entries and clMask keeps the index inside it
            var e = Unsafe.Add(ref cl, (nint)(buf & clMask));
            if ((e & HuffmanTable.KindMask) == HuffmanTable.Invalid)
                throw Bad("dynamic deflate block with an undefined code-length code");
            // one length and a run of them take the same path: which one it is would be a branch the data decides.
            // The entry's shift count covers the code and its extra bits, so the next lookup waits for one shift;
            // the extra bits are read beside it
            var extra = (int)(e >> HuffmanTable.ExtraShift) & 15;
            var repeat = (int)(e >> RepeatShift) + (int)((buf >> ((int)(e & 15) - extra)) & ((1ul << extra) - 1));
            buf >>= (int)e;
            count -= (int)(e & 15);
            var previous = (e & RepeatsPrevious) != 0;
            if (previous & i == 0)
                throw Bad("dynamic deflate block repeats a length before the first");
            if (repeat > total - i)
                throw Bad("dynamic deflate block with code lengths past its count");
            ulong own = (e >> 16) & 0xFF;
            ulong last = Unsafe.Add(ref len, Math.Max(i, 1) - 1);
            var pick = 0ul - ((e >> 24) & 1);
            var value = ((last & pick) | (own & ~pick)) * 0x0101010101010101ul;
            // sixteen at once, more in eights for long runs: what lands past the run is overwritten by the lengths
            // after it, or lies past the count inside the array's slack
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref len, i), value);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref len, i + 8), value);
            for (var k = 16; k < repeat; k += 8)
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref len, i + k), value);
            i += repeat;
        }
        bits.Buffer = buf;
        bits.Count = count;
        bits.Pos = inPos;
        if (all[256] == 0)
            throw Bad("dynamic deflate block without an end-of-block code");
        litBits = HuffmanTable.Build(all[..hlit], HuffmanTable.LiteralLengthEntries, literalLengths, HuffmanTable.LiteralLengthRootBits, scratch);
        distBits = HuffmanTable.Build(all.Slice(hlit, hdist), HuffmanTable.DistanceEntries, distances, HuffmanTable.DistanceRootBits, scratch);
        if (litBits < 0 || distBits < 0)
            throw Bad("dynamic deflate block with an over-subscribed or incomplete code");
    }

    /// <summary>A block of the fixed code: <see cref="Codes"/> with its literal runs.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int FixedCodes(ref BitInput bits, Span<byte> buffer, int size, int written, ref byte marksRef, bool marked) =>
        Codes(ref bits, buffer, size, written, FixedLiteralLengths, FixedLiteralLengthBits, FixedDistances, FixedDistanceBits, fixedCode: true,
            ref marksRef, marked);

    /// <summary>A block of dynamic codes: <see cref="Codes"/> compiled on its own, without the fixed code's runs and their registers.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int DynamicCodes(ref BitInput bits, Span<byte> buffer, int size, int written, uint[] litTable, int litBits, uint[] distTable, int distBits) =>
        Codes(ref bits, buffer, size, written, litTable, litBits, distTable, distBits, fixedCode: false, ref MemoryMarshal.GetReference(buffer), marked: false);

    /// <summary>One block of literals and matches, until its end-of-block code.</summary>
    /// <param name="fixedCode">The block uses the fixed code: runs of literals go through <see cref="FixedLiteralRun"/>.</param>
    /// <param name="marksRef">The input's nine-bit marks, when <paramref name="marked"/>.</param>
    /// <param name="marked">The marks are made: runs go through <see cref="MarkedLiteralRun"/>.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Codes(ref BitInput bits, Span<byte> buffer, int size, int written, uint[] litTable, int litBits, uint[] distTable, int distBits,
        bool fixedCode, ref byte marksRef, bool marked)
    {
        // the state in locals for the loop; written back before anything else reads it
        var buf = bits.Buffer;
        var count = bits.Count;
        var inPos = bits.Pos;
        var fastEnd = bits.Input.Length - 8;
        ref var inRef = ref MemoryMarshal.GetReference(bits.Input);
        var pos = written;
        // writes are checked against the output's end; only match copies use the slack past it
        var end = size;
        ref var outRef = ref MemoryMarshal.GetReference(buffer);
        // root indexes are masked to the root's size and sub-table entries point inside the table as built
        ref var lit = ref MemoryMarshal.GetArrayDataReference(litTable);
        ref var dist = ref MemoryMarshal.GetArrayDataReference(distTable);
        var litMask = (1ul << litBits) - 1;
        var distMask = (1ul << distBits) - 1;
        while (true)
        {
            // a literal/length code, its extra bits, a distance code and its extra bits take at most 48 bits
            if (count < 48)
            {
                if (inPos <= fastEnd)
                {
                    var word = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref inRef, inPos));
                    if (!BitConverter.IsLittleEndian)
                        word = BinaryPrimitives.ReverseEndianness(word);
                    buf |= word << count;
                    inPos += (63 - count) >> 3;
                    count |= 56;
                }
                else
                {
                    bits.Buffer = buf;
                    bits.Count = count;
                    bits.Pos = inPos;
                    bits.Fill();
                    buf = bits.Buffer;
                    count = bits.Count;
                    inPos = bits.Pos;
                }
            }
            var e = Unsafe.Add(ref lit, (nint)(buf & litMask));
            if (fixedCode && (e & HuffmanTable.KindMask) == HuffmanTable.Literal && end - pos >= 6 && inPos <= fastEnd)
            {
                // a literal starts a run: called only then, since most other codes are followed by another of
                // their kind (a match by the end of the block, say) and the call would come straight back.
                // Through copies: a local whose address is taken lives in memory, and these are on every symbol's path
                var runBuf = buf;
                var runCount = count;
                var runPos = inPos;
                pos = marked
                    ? MarkedLiteralRun(ref runBuf, ref runCount, ref runPos, pos, end, fastEnd, ref inRef, ref outRef, ref marksRef)
                    : FixedLiteralRun(ref runBuf, ref runCount, ref runPos, pos, end, fastEnd, ref inRef, ref outRef);
                buf = runBuf;
                count = runCount;
                inPos = runPos;
                continue;
            }
            if ((e & HuffmanTable.KindMask) == HuffmanTable.SubTable)
            {
                buf >>= litBits;
                count -= litBits;
                e = Unsafe.Add(ref lit, (nint)((e >> 16) + (buf & ((1ul << ((int)(e >> HuffmanTable.ExtraShift) & 15)) - 1))));
            }
            // bits 4 and 5 of an entry are clear: it is its own shift count
            buf >>= (int)e;
            count -= (int)(e & 15);
            var kind = e & HuffmanTable.KindMask;
            if (kind == HuffmanTable.Literal)
            {
                if (pos >= end)
                    throw Bad("gzip payload inflates past its trailer's length " + end);
                Unsafe.Add(ref outRef, pos++) = (byte)(e >> 16);
                continue;
            }
            if (kind != HuffmanTable.Length)
            {
                if (kind == HuffmanTable.EndOfBlock)
                    break;
                throw Bad("deflate stream uses an undefined literal/length code");
            }
            var extra = (int)(e >> HuffmanTable.ExtraShift) & 15;
            var length = (int)(e >> 16) + (int)(buf & ((1ul << extra) - 1));
            buf >>= extra;
            count -= extra;

            var d = Unsafe.Add(ref dist, (nint)(buf & distMask));
            if ((d & HuffmanTable.KindMask) == HuffmanTable.SubTable)
            {
                buf >>= distBits;
                count -= distBits;
                d = Unsafe.Add(ref dist, (nint)((d >> 16) + (buf & ((1ul << ((int)(d >> HuffmanTable.ExtraShift) & 15)) - 1))));
            }
            if ((d & HuffmanTable.KindMask) != HuffmanTable.Distance)
                throw Bad("deflate stream uses an undefined distance code");
            buf >>= (int)d;
            count -= (int)(d & 15);
            extra = (int)(d >> HuffmanTable.ExtraShift) & 15;
            var distance = (int)(d >> 16) + (int)(buf & ((1ul << extra) - 1));
            buf >>= extra;
            count -= extra;

            if (distance > pos)
                throw Bad("deflate match reaches " + distance + " bytes back from byte " + pos);
            if (length > end - pos)
                throw Bad("gzip payload inflates past its trailer's length " + end);
            Copy(ref outRef, pos, distance, length);
            pos += length;
        }
        bits.Buffer = buf;
        bits.Count = count;
        bits.Pos = inPos;
        return pos;
    }

    /// <summary>A run of literals of the fixed code, six to a fill of the buffer (six take at most 54 bits), up to
    /// the first other code or the last few bytes of input or output. Its own method, so that its many values
    /// stay in registers.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int FixedLiteralRun(ref ulong bufState, ref int countState, ref int inPosState, int pos, int end, int fastEnd,
        ref byte inRef, ref byte outRef) =>
        LiteralRun(ref bufState, ref countState, ref inPosState, pos, end, fastEnd, ref inRef, ref outRef, ref inRef, marked: false);

    /// <summary><see cref="FixedLiteralRun"/> with the input's nine-bit marks made beforehand (<see cref="MarkNines"/>):
    /// the mask comes with the buffer's fill instead of after it, off the chain from one step to the next.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int MarkedLiteralRun(ref ulong bufState, ref int countState, ref int inPosState, int pos, int end, int fastEnd,
        ref byte inRef, ref byte outRef, ref byte marksRef) =>
        LiteralRun(ref bufState, ref countState, ref inPosState, pos, end, fastEnd, ref inRef, ref outRef, ref marksRef, marked: true);

    /// <summary>The body of both runs, <paramref name="marked"/> a constant in each.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int LiteralRun(ref ulong bufState, ref int countState, ref int inPosState, int pos, int end, int fastEnd,
        ref byte inRef, ref byte outRef, ref byte marksRef, bool marked)
    {
        if (end - pos < 6 || inPosState > fastEnd)
            return pos;
        var buf = bufState;
        var count = countState;
        // input and output walked by reference, each with the last place a whole step may start
        ref var input = ref Unsafe.Add(ref inRef, inPosState);
        ref var inputLast = ref Unsafe.Add(ref inRef, fastEnd);
        ref var o = ref Unsafe.Add(ref outRef, pos);
        ref var oLast = ref Unsafe.Add(ref outRef, end - 6);
        ref var fixedLit = ref MemoryMarshal.GetArrayDataReference(FixedLiterals);
        // the marks are filled like the buffer, from the same place: the buffer is filled afresh from the byte its
        // next bit is in, with seven bytes counted (the bits above them are the eighth's, read again next)
        ref var marks = ref marksRef;
        ulong nines = 0;
        if (marked)
        {
            var bitPos = inPosState * 8 - count;
            var at = bitPos >> 3;
            var skip = bitPos & 7;
            input = ref Unsafe.Add(ref inRef, at);
            marks = ref Unsafe.Add(ref marksRef, at);
            buf = Little(Unsafe.ReadUnaligned<ulong>(ref input)) >> skip;
            nines = Unsafe.ReadUnaligned<ulong>(ref marks) >> skip;
            count = 56 - skip;
            input = ref Unsafe.Add(ref input, 7);
            marks = ref Unsafe.Add(ref marks, 7);
            if (Unsafe.IsAddressGreaterThan(ref input, ref inputLast))
            {
                bufState = buf;
                countState = count;
                inPosState = (int)Unsafe.ByteOffset(ref inRef, ref input);
                return pos;
            }
        }
        while (true)
        {
            // every step takes 48 to 54 bits, so the buffer always needs filling: no branch on its count. The bits
            // above the count are the bytes this read gets again, so OR-ing keeps them right
            var word = Little(Unsafe.ReadUnaligned<ulong>(ref input));
            buf |= word << count;
            if (marked)
            {
                nines |= Unsafe.ReadUnaligned<ulong>(ref marks) << count;
                marks = ref Unsafe.Add(ref marks, (63 - count) >> 3);
            }
            input = ref Unsafe.Add(ref input, (63 - count) >> 3);
            count |= 56;
            // A literal of the fixed code has 9 bits when its first bits (as sent) are 11 and not 11000, else 8:
            // one mask says that for a code starting at every bit at once, a second for the code after it,
            // so that where each literal starts takes one step per two literals. Positions carry a field
            // length of one in bits 8 up, so each is its own bit-field control
            var nine = marked ? nines : NineMask(buf);
            var nextNine = (nine & (nine >> 9)) | (~nine & (nine >> 8));
            var at1 = OneBit + 8 + (int)(nine & 1);
            var at2 = at1 + 8 + (int)Field(nine, at1);
            var at3 = at2 + 8 + (int)Field(nine, at2);
            var at4 = at2 + 16 + (int)(Field(nine, at2) + Field(nextNine, at2));
            var at5 = at4 + 8 + (int)Field(nine, at4);
            var at6 = at4 + 16 + (int)(Field(nine, at4) + Field(nextNine, at4));
            int b0 = Unsafe.Add(ref fixedLit, (nint)(buf & 511));
            int b1 = Unsafe.Add(ref fixedLit, (nint)Field(buf, at1 + NineBits));
            int b2 = Unsafe.Add(ref fixedLit, (nint)Field(buf, at2 + NineBits));
            int b3 = Unsafe.Add(ref fixedLit, (nint)Field(buf, at3 + NineBits));
            int b4 = Unsafe.Add(ref fixedLit, (nint)Field(buf, at4 + NineBits));
            int b5 = Unsafe.Add(ref fixedLit, (nint)Field(buf, at5 + NineBits));
            // bytes past a code that is no literal are written too, and overwritten by what it decodes to
            o = (byte)b0;
            Unsafe.Add(ref o, 1) = (byte)b1;
            Unsafe.Add(ref o, 2) = (byte)b2;
            Unsafe.Add(ref o, 3) = (byte)b3;
            Unsafe.Add(ref o, 4) = (byte)b4;
            Unsafe.Add(ref o, 5) = (byte)b5;
            if (((b0 | b1 | b2 | b3 | b4 | b5) & 0x100) != 0)
                break;
            o = ref Unsafe.Add(ref o, 6);
            buf >>= at6 & 63;
            nines >>= at6 & 63;
            count -= at6 - OneBit;
            if (Unsafe.IsAddressGreaterThan(ref o, ref oLast) || Unsafe.IsAddressGreaterThan(ref input, ref inputLast))
            {
                bufState = buf;
                countState = count;
                inPosState = (int)Unsafe.ByteOffset(ref inRef, ref input);
                return (int)Unsafe.ByteOffset(ref outRef, ref o);
            }
        }
        // a code that is no literal among the six: keep the literals before it, one by one
        while (true)
        {
            var b = Unsafe.Add(ref fixedLit, (nint)(buf & 511));
            if ((b & 0x100) != 0)
                break;
            o = (byte)b;
            o = ref Unsafe.Add(ref o, 1);
            var n = 8 + (int)(NineMask(buf) & 1);
            buf >>= n;
            count -= n;
        }
        bufState = buf;
        countState = count;
        inPosState = (int)Unsafe.ByteOffset(ref inRef, ref input);
        return (int)Unsafe.ByteOffset(ref outRef, ref o);
    }

    /// <summary>For every bit, whether a fixed-code literal starting there has nine bits: its first bits (as sent)
    /// are 11 and not 11000.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong NineMask(ulong b) => b & (b >> 1) & ((b >> 2) | (b >> 3) | (b >> 4));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Little(ulong word) => BitConverter.IsLittleEndian ? word : BinaryPrimitives.ReverseEndianness(word);

    /// <summary>Marks, for every bit of <paramref name="input"/>, whether a fixed-code literal starting there has nine
    /// bits, into <see cref="marks"/> (bit j of byte k for the input's bit 8k + j); bits past the input read as zero,
    /// as the bit input reads them. Sixty-four bytes to a step where the processor has 512-bit vectors.</summary>
    private void MarkNines(ReadOnlySpan<byte> input)
    {
        if (marks.Length < input.Length + 8)
            marks = new byte[Math.Max(input.Length + 8, Math.Min(marks.Length * 2, 1 << 20))];
        ref var src = ref MemoryMarshal.GetReference(input);
        ref var dst = ref MemoryMarshal.GetArrayDataReference(marks);
        var k = 0;
        for (; k <= input.Length - 72; k += 64)
        {
            var lo = Vector512.LoadUnsafe(ref src, (nuint)k).AsUInt64();
            var hi = Vector512.LoadUnsafe(ref src, (nuint)(k + 8)).AsUInt64();
            var t1 = (lo >> 1) | (hi << 63);
            var t2 = (lo >> 2) | (hi << 62);
            var t3 = (lo >> 3) | (hi << 61);
            var t4 = (lo >> 4) | (hi << 60);
            (lo & t1 & (t2 | t3 | t4)).AsByte().StoreUnsafe(ref dst, (nuint)k);
        }
        for (; k < input.Length; k += 8)
        {
            var lo = Padded(input, k);
            var hi = Padded(input, k + 8);
            var t1 = (lo >> 1) | (hi << 63);
            var t2 = (lo >> 2) | (hi << 62);
            var t3 = (lo >> 3) | (hi << 61);
            var t4 = (lo >> 4) | (hi << 60);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref dst, k), lo & t1 & (t2 | t3 | t4));
        }
    }

    /// <summary>The eight bytes from <paramref name="at"/> as a little-endian word, zero past the input.</summary>
    private static ulong Padded(ReadOnlySpan<byte> input, int at)
    {
        if (at <= input.Length - 8)
            return BinaryPrimitives.ReadUInt64LittleEndian(input[at..]);
        ulong w = 0;
        for (var i = 0; at + i < input.Length && i < 8; i++)
            w |= (ulong)input[at + i] << (8 * i);
        return w;
    }

    /// <summary>A bit-field control's length of one bit (the length sits in bits 8 up, the start below).</summary>
    private const int OneBit = 1 << 8;

    /// <summary>Added to a one-bit control: a nine-bit field at the same start.</summary>
    private const int NineBits = 8 << 8;

    /// <summary>The field of <paramref name="value"/> that <paramref name="control"/> names (start in bits 0 to 7, at
    /// most 63; length in bits 8 up, at most 9): one instruction where the processor has it, off the literal run's
    /// chain of dependent steps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Field(ulong value, int control) =>
        Bmi1.X64.IsSupported
            ? Bmi1.X64.BitFieldExtract(value, (ushort)control)
            : (value >> (control & 63)) & ((1ul << (control >> 8)) - 1);

    /// <summary>Copies a match whose bounds were checked: <paramref name="length"/> bytes from
    /// <paramref name="distance"/> back, overlapping when the distance is shorter than the length. May write
    /// up to fifteen bytes past the match, inside the buffer's slack.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Copy(ref byte o, int pos, int distance, int length)
    {
        ref var dst = ref Unsafe.Add(ref o, pos);
        ref var src = ref Unsafe.Add(ref o, pos - distance);
        if (distance >= length)
        {
            // no overlap: sixteen bytes at a time, cheaper than a call for the short matches most are. Bytes read past
            // the match's source only feed the bytes written past its end. (Overlapping copies go below: eight-byte
            // reads of bytes just written in pieces stall the store buffer.)
            // The first sixteen unconditionally: whether a short match takes more would be a branch the data decides.
            Unsafe.WriteUnaligned(ref dst, Unsafe.ReadUnaligned<Vector128<byte>>(ref src));
            for (var i = 16; i < length; i += 16)
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref dst, i), Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref src, i)));
            return;
        }
        if (distance == 1)
        {
            Unsafe.InitBlockUnaligned(ref dst, src, (uint)length);
            return;
        }
        // a repeating pattern: copy it in growing non-overlapping pieces
        var done = 0;
        var piece = distance;
        while (done < length)
        {
            var n = Math.Min(piece, length - done);
            Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref dst, done), ref src, (uint)n);
            done += n;
            piece = done + distance;
        }
    }

    private static InvalidDataException Bad(string what) => new("bad frame: " + what);
}
