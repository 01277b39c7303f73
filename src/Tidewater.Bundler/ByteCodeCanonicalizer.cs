namespace Tidewater.Bundler;

/// <summary>
/// Makes LuaJIT byte code independent of the compiling process. LuaJIT seeds its string hash per process,
/// and a constant table written into byte code (a table constructor with constant keys) lists its hash
/// part in hash-slot order, so the same script dumps to different bytes on every run. Loading re-inserts
/// those pairs one by one, so their order carries no meaning: sorting them by their encoded bytes gives
/// one canonical dump with the same behaviour. Everything else is copied byte for byte.
/// </summary>
public static class ByteCodeCanonicalizer
{
    private const int FlagStrip = 0x02;
    private const int KgcChild = 0, KgcTab = 1, KgcI64 = 2, KgcU64 = 3, KgcComplex = 4, KgcStr = 5;
    private const int KtabNil = 0, KtabFalse = 1, KtabTrue = 2, KtabInt = 3, KtabNum = 4, KtabStr = 5;

    /// <summary>The canonical form of a LuaJIT 2.1 dump; throws <see cref="FormatException"/> when it is not one.</summary>
    public static byte[] Canonicalize(byte[] dump)
    {
        var r = new Reader(dump);
        if (dump.Length < 4 || dump[0] != 0x1B || dump[1] != (byte)'L' || dump[2] != (byte)'J')
            throw new FormatException("not LuaJIT byte code");
        if (dump[3] != 2) throw new FormatException($"LuaJIT byte code version {dump[3]} is not supported");
        r.Pos = 4;
        int flags = (int)r.Uleb();
        bool strip = (flags & FlagStrip) != 0;
        if (!strip) r.Skip((int)r.Uleb()); // chunk name

        var output = (byte[])dump.Clone();
        while (true)
        {
            uint length = r.Uleb();
            if (length == 0) break;
            int end = checked(r.Pos + (int)length);
            if (end > dump.Length) throw new FormatException("truncated prototype");
            CanonicalizePrototype(r, end, strip, output);
            r.Pos = end;
        }
        return output;
    }

    private static void CanonicalizePrototype(Reader r, int end, bool strip, byte[] output)
    {
        r.Skip(1); // flags
        r.Skip(1); // parameters
        r.Skip(1); // frame size
        int upvalues = r.Byte();
        uint constants = r.Uleb();
        r.Uleb(); // numeric constants
        uint instructions = r.Uleb();
        if (!strip && r.Uleb() != 0) { r.Uleb(); r.Uleb(); } // debug info size, first line, line count
        r.Skip(checked((int)instructions * 4 + upvalues * 2));
        for (uint i = 0; i < constants; i++)
        {
            uint kind = r.Uleb();
            if (kind >= KgcStr) r.Skip((int)(kind - KgcStr));
            else if (kind == KgcTab) CanonicalizeTable(r, output);
            else if (kind is KgcI64 or KgcU64) { r.Uleb(); r.Uleb(); }
            else if (kind == KgcComplex) { r.Uleb(); r.Uleb(); r.Uleb(); r.Uleb(); }
            else if (kind != KgcChild) throw new FormatException($"unknown constant kind {kind}");
            if (r.Pos > end) throw new FormatException("constant runs past its prototype");
        }
    }

    private static void CanonicalizeTable(Reader r, byte[] output)
    {
        uint arrayCount = r.Uleb();
        uint hashCount = r.Uleb();
        for (uint i = 0; i < arrayCount; i++) SkipTableValue(r);
        int start = r.Pos;
        var pairs = new List<(int KeyStart, int KeyEnd, int End)>((int)Math.Min(hashCount, 4096));
        for (uint i = 0; i < hashCount; i++)
        {
            int keyStart = r.Pos;
            SkipTableValue(r);
            int keyEnd = r.Pos;
            SkipTableValue(r);
            pairs.Add((keyStart, keyEnd, r.Pos));
        }
        var dump = r.Data;
        pairs.Sort((a, b) => dump.AsSpan(a.KeyStart, a.KeyEnd - a.KeyStart).SequenceCompareTo(dump.AsSpan(b.KeyStart, b.KeyEnd - b.KeyStart)));
        int w = start;
        foreach (var (keyStart, _, pairEnd) in pairs)
        {
            Array.Copy(dump, keyStart, output, w, pairEnd - keyStart);
            w += pairEnd - keyStart;
        }
    }

    private static void SkipTableValue(Reader r)
    {
        uint kind = r.Uleb();
        if (kind >= KtabStr) r.Skip((int)(kind - KtabStr));
        else if (kind == KtabInt) r.Uleb();
        else if (kind == KtabNum) { r.Uleb(); r.Uleb(); }
        else if (kind is not (KtabNil or KtabFalse or KtabTrue)) throw new FormatException($"unknown table value kind {kind}");
    }

    private sealed class Reader(byte[] data)
    {
        public readonly byte[] Data = data;
        public int Pos;

        public int Byte()
        {
            if (Pos >= Data.Length) throw new FormatException("truncated byte code");
            return Data[Pos++];
        }

        public void Skip(int n)
        {
            if (n < 0 || Pos + n > Data.Length) throw new FormatException("truncated byte code");
            Pos += n;
        }

        public uint Uleb()
        {
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                int b = Byte();
                v |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) return v;
            }
            throw new FormatException("bad number in byte code");
        }
    }
}
