using Tidewater.Host.Net.Compression;

namespace Tidewater.Host.Tests.Net;

public class HuffmanTableTests
{
    /// <summary>Codes of every size from one symbol to the whole alphabet (so every way the symbols in use
    /// split into quarters), shallow and up to fifteen bits deep, for both alphabets and root caps.</summary>
    public static TheoryData<int, int, int> Codes()
    {
        var t = new TheoryData<int, int, int>();
        foreach (var used in new[] { 1, 2, 3, 4, 5, 7, 17, 30, 31, 32, 33, 72, 143, 255, 256, 286, 288 })
            foreach (var seed in new[] { 1, 2, 3 })
                t.Add(used, seed, used <= HuffmanTable.DistanceSymbols ? 0 : 1);
        foreach (var used in new[] { 1, 2, 3, 4, 5, 16, 19, 29, 30, 31, 32 })
            t.Add(used, 7, 2);
        return t;
    }

    /// <summary>Every symbol's canonical code, looked up with any bits after it, gives that symbol's entry and
    /// the bits it takes; the code's own lengths decide the table, whichever lengths are in use.</summary>
    [Theory]
    [MemberData(nameof(Codes))]
    public void Each_code_looks_up_its_own_symbol(int used, int seed, int alphabet)
    {
        var rng = new Random(seed * 1000 + used);
        var symbols = alphabet == 2 ? HuffmanTable.DistanceSymbols : HuffmanTable.LiteralLengthSymbols;
        var entries = alphabet == 2 ? HuffmanTable.DistanceEntries : HuffmanTable.LiteralLengthEntries;
        var cap = alphabet == 2 ? HuffmanTable.DistanceRootBits : HuffmanTable.LiteralLengthRootBits;
        var lengths = CompleteLengths(rng, symbols, used);
        var table = new uint[HuffmanTable.Capacity(cap, symbols)];
        var root = HuffmanTable.Build(lengths, entries, table, cap);
        Assert.Equal(Math.Min(lengths.Max(), cap), root);

        foreach (var (symbol, code, length) in Canonical(lengths))
        {
            // the code as the stream sends it (first bit lowest), then random bits after it
            var bits = Reverse(code, length) | ((ulong)rng.NextInt64() << length);
            var e = table[(int)(bits & ((1ul << root) - 1))];
            var taken = length;
            if ((e & HuffmanTable.KindMask) == HuffmanTable.SubTable && length > root)
            {
                var subBits = (int)(e >> HuffmanTable.ExtraShift) & 15;
                e = table[(int)((e >> 16) + ((bits >> root) & ((1ul << subBits) - 1)))];
                taken = length - root;
            }
            Assert.Equal(entries[symbol] + (uint)taken, e);
        }
    }

    [Fact]
    public void Over_subscribed_and_incomplete_codes_are_refused()
    {
        var table = new uint[HuffmanTable.Capacity(HuffmanTable.LiteralLengthRootBits, HuffmanTable.LiteralLengthSymbols)];
        var three = new byte[HuffmanTable.LiteralLengthSymbols];
        three[0] = three[40] = three[200] = 1;
        Assert.Equal(-1, HuffmanTable.Build(three, HuffmanTable.LiteralLengthEntries, table, HuffmanTable.LiteralLengthRootBits));
        var gap = new byte[HuffmanTable.LiteralLengthSymbols];
        gap[3] = 1;
        gap[100] = gap[250] = 3;
        Assert.Equal(-1, HuffmanTable.Build(gap, HuffmanTable.LiteralLengthEntries, table, HuffmanTable.LiteralLengthRootBits));
    }

    /// <summary>Lengths of a complete prefix code over <paramref name="used"/> random symbols (one symbol: one bit),
    /// made by splitting random leaves of a tree no deeper than fifteen.</summary>
    private static byte[] CompleteLengths(Random rng, int symbols, int used)
    {
        var depths = new List<int> { used == 1 ? 1 : 0 };
        while (depths.Count < used)
        {
            var i = rng.Next(depths.Count);
            if (depths[i] >= HuffmanTable.MaxCodeLength)
                continue;
            var d = depths[i] + 1;
            depths[i] = d;
            depths.Add(d);
        }
        var lengths = new byte[symbols];
        var order = Enumerable.Range(0, symbols).OrderBy(_ => rng.Next()).Take(used).ToArray();
        for (var k = 0; k < used; k++)
            lengths[order[k]] = (byte)depths[k];
        return lengths;
    }

    /// <summary>RFC 1951's canonical codes: shorter first, then by symbol.</summary>
    private static IEnumerable<(int Symbol, uint Code, int Length)> Canonical(byte[] lengths)
    {
        uint code = 0;
        for (var len = 1; len <= HuffmanTable.MaxCodeLength; len++)
        {
            for (var s = 0; s < lengths.Length; s++)
                if (lengths[s] == len)
                    yield return (s, code++, len);
            code <<= 1;
        }
    }

    private static ulong Reverse(uint code, int length)
    {
        ulong r = 0;
        for (var i = 0; i < length; i++)
            r |= ((code >> i) & 1ul) << (length - 1 - i);
        return r;
    }
}
