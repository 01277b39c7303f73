/*
 * Checks GzipInflater through its native and managed decoders, and DeflateDecoder on its own. Good
 * members come from the platform's gzip or MinaClient.Gzip. Bad ones come from Damage, which
 * alters a good member, or from the Crafted table, whose streams are written bit by bit with
 * DeflateWriter. Make turns a theory's native flag into an inflater, and two theories inflate a
 * good member after a refusal to show that the instance can still be used. The last test puts
 * buffers against protected pages, so that an access past their end stops the process.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tidewater.Host.Net.Compression;
using Tidewater.Host.Net.Mina;

namespace Tidewater.Host.Tests.Net;

public class GzipInflaterTests
{
    /// <summary>
    /// 8,000 random bytes followed by 12,000 zeros. The noise takes up nearly all of the compressed
    /// member, so its middle, where Damage cuts and flips, lies in compressed data and not in the
    /// header or trailer.
    /// </summary>
    private static readonly byte[] Data = MakeData();

    private static byte[] MakeData()
    {
        var d = new byte[20_000];
        new Random(9).NextBytes(d.AsSpan(0, 8_000));
        return d;
    }

    public static TheoryData<bool> Inflaters => new() { true, false };

    /// <summary>Each case is a way a member arrives damaged; every one must be refused.</summary>
    public static TheoryData<bool, string> Damages()
    {
        var t = new TheoryData<bool, string>();
        // Nine kinds of damage for each of the two decoders give 18 rows. The names must match the
        // arms in Damage, where an unknown name falls through to the "not gzip" case.
        foreach (var native in new[] { true, false })
            foreach (var d in new[] { "cut in the trailer", "cut in the data", "cut to the header", "data bit", "crc bit", "length bit", "trailing bytes", "two members", "not gzip" })
                t.Add(native, d);
        return t;
    }

    /// <summary>
    /// A gzip member ends with four CRC bytes and four length bytes, both little-endian, so Length
    /// - 6 hits the CRC and Length - 3 the length. For Data, the length flip turns 20000 (0x4E20)
    /// into 24096 (0x5E20). Cutting to 18 bytes leaves just enough for a 10-byte header and an
    /// 8-byte trailer. The last arm changes the method byte from 8 to 9. Two joined members are
    /// valid gzip, but a frame here may carry one.
    /// </summary>
    private static byte[] Damage(byte[] gz, string how) => how switch
    {
        "cut in the trailer" => gz[..^1],
        "cut in the data" => gz[..(gz.Length / 2)],
        "cut to the header" => gz[..18],
        "data bit" => Flip(gz, gz.Length / 2),
        "crc bit" => Flip(gz, gz.Length - 6),
        "length bit" => Flip(gz, gz.Length - 3),
        "trailing bytes" => [.. gz, 1, 2, 3],
        "two members" => [.. gz, .. gz],
        _ => [.. gz[..2], 9, .. gz[3..]],
    };

    private static byte[] Flip(byte[] b, int at)
    {
        // Works on a copy, so the caller's member stays intact; XOR with a nonzero mask is certain
        // to change the byte.
        var c = (byte[])b.Clone();
        c[at] ^= 0x10;
        return c;
    }

    /// <summary>Native: every member goes to libdeflate; managed: every member to the managed decoder.</summary>
    private static GzipInflater Make(bool native)
    {
        // The 1 MiB limit lies above the largest payload used with this helper, 300,000 bytes.
        // With nativeFrom at 0, no member is too small for the native path. The check below can
        // fail just when a managed inflater was asked for and a native one came back.
        var g = new GzipInflater(1 << 20, native, nativeFrom: 0);
        // on a machine without libdeflate both rows test the managed inflater
        Assert.Equal(native && g.IsNative, g.IsNative);
        return g;
    }

    [Theory]
    [MemberData(nameof(Inflaters))]
    public void An_intact_member_inflates_and_the_inflater_is_reused_across_frames(bool native)
    {
        using var g = Make(native);
        for (var i = 0; i < 5; i++)
        {
            // Each part is 1000 bytes longer than the last, so the reused output must grow while
            // stale bytes from the previous round are still in it.
            var part = Data[..(1000 * (i + 1))];
            Assert.Equal(part, g.Inflate(MinaClient.Gzip(part)).ToArray());
        }
        // An empty payload and an input of no bytes at all both give an empty result, not a
        // refusal.
        Assert.Empty(g.Inflate(MinaClient.Gzip([])).ToArray());
        Assert.Empty(g.Inflate([]).ToArray());
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_cut_or_altered_member_is_refused(bool native, string how)
    {
        using var g = Make(native);
        // The same member is damaged in one way at a time, so each row shows one check at work.
        var bad = Damage(MinaClient.Gzip(Data), how);
        var e = Assert.Throws<InvalidDataException>(() => g.Inflate(bad).ToArray());
        Assert.StartsWith("bad frame", e.Message);
        // and it still inflates the next good one
        Assert.Equal(Data, g.Inflate(MinaClient.Gzip(Data)).ToArray());
    }

    [Theory]
    [MemberData(nameof(Inflaters))]
    public void A_trailer_that_claims_more_than_deflate_can_give_is_refused_before_allocating(bool native)
    {
        // The limit is the largest int, so the claimed billion bytes can't be refused merely for
        // being over the limit.
        using var g = new GzipInflater(int.MaxValue, native);
        var gz = MinaClient.Gzip([1, 2, 3]);
        // The last four bytes hold the inflated length. Deflate gives at most 258 bytes for two
        // bits, or 1032 for each input byte, so a member of 30 bytes could yield about 31,000 and
        // the claim is impossible.
        BinaryPrimitives.WriteUInt32LittleEndian(gz.AsSpan(gz.Length - 4), 1_000_000_000);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => g.Inflate(gz).ToArray());
        // 64 KiB leaves room for the exception and small buffers, while a buffer of the claimed
        // size would go far past it.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
    }

    public static TheoryData<bool, int, string, CompressionLevel> Payloads()
    {
        // 2 decoders, 12 sizes, 4 kinds and 4 levels make 384 rows. 33,000 is just over deflate's
        // 32 KiB window, and 70,000 is more than the 65,535 bytes that one stored block can hold.
        var t = new TheoryData<bool, int, string, CompressionLevel>();
        foreach (var native in new[] { false, true })
            foreach (var size in new[] { 1, 2, 3, 7, 100, 257, 1000, 1024, 4096, 33_000, 70_000, 300_000 })
                foreach (var kind in new[] { "random", "text", "runs", "mixed" })
                    foreach (var level in new[] { CompressionLevel.NoCompression, CompressionLevel.Fastest, CompressionLevel.Optimal, CompressionLevel.SmallestSize })
                        t.Add(native, size, kind, level);
        return t;
    }

    /// <summary>
    /// Fills the array segment by segment. The same size, kind and seed give the same bytes, so a
    /// failing row can be repeated.
    /// </summary>
    private static byte[] Payload(int size, string kind, int seed)
    {
        var rng = new Random(seed);
        var p = new byte[size];
        var words = new[] { "harbour ", "gold ", "timber ", "the ", "ship ", "of ", "and ", "{\"id\":", "},", "stone " };
        for (var i = 0; i < size;)
        {
            var k = kind == "mixed" ? new[] { "random", "text", "runs" }[rng.Next(3)] : kind;
            // At least one byte is taken each time, so the loop ends, and the Min keeps the
            // segment inside the array. Mixed payloads use segments of at most 300 bytes so that
            // the kinds alternate often.
            var n = Math.Min(size - i, 1 + rng.Next(kind == "mixed" ? 300 : size));
            switch (k)
            {
                case "random":
                    rng.NextBytes(p.AsSpan(i, n));
                    break;
                case "text":
                    for (var j = 0; j < n; j++)
                    {
                        var w = words[rng.Next(words.Length)];
                        // Copies one word, and cuts it short if the segment ends first.
                        for (var c = 0; c < w.Length && j < n; c++, j++)
                            p[i + j] = (byte)w[c];
                        // The inner loop has already moved j past the word, and the outer loop
                        // will add one more. Stepping back keeps the words adjacent: after "gold "
                        // from 0, j goes 5, 4, 5.
                        j--;
                    }
                    break;
                default:
                    // runs of one byte and of short patterns: overlapping matches of every distance below the length
                    for (var j = 0; j < n;)
                    {
                        var period = 1 + rng.Next(9);
                        var run = Math.Min(n - j, 3 + rng.Next(400));
                        // Repeats a pattern of period bytes: period 2 gives C, J, C, J. The
                        // largest value, for period 9, is 65 + 56 + 9 = 130, which fits in a byte.
                        for (var r = 0; r < run; r++)
                            p[i + j + r] = (byte)('A' + (r % period) * 7 + period);
                        j += run;
                    }
                    break;
            }
            i += n;
        }
        return p;
    }

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Members_of_every_kind_inflate_as_the_system_gunzip_reads_them(bool native, int size, string kind, CompressionLevel level)
    {
        using var g = Make(native);
        for (var seed = 0; seed < 3; seed++)
        {
            var p = Payload(size, kind, seed * 31 + size);
            using var ms = new MemoryStream();
            // Disposed before ToArray, as the member has no trailer until then.
            using (var z = new GZipStream(ms, level, leaveOpen: true))
                z.Write(p);
            var member = ms.ToArray();
            // The expected bytes come from the platform's own decompressor, which makes it the
            // reference for the member as written.
            using var reference = new MemoryStream();
            using (var z = new GZipStream(new MemoryStream(member), CompressionMode.Decompress))
                z.CopyTo(reference);
            Assert.Equal(reference.ToArray(), g.Inflate(member).ToArray());
        }
    }

    /// <summary>Fixed-code members (a fast compressor's) of sizes around the literal run's steps and the marks'
    /// 64-byte steps, through the managed decoder with the literal runs' marks made beforehand and without.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fixed_code_members_inflate_alike_with_and_without_marks_made_beforehand(bool marks)
    {
        using var g = new GzipInflater(1 << 20, useNative: false) { MarkLiteralRuns = marks };
        // Confirms that the option took effect; if it were ignored, both rows would test the same
        // path.
        Assert.Equal(marks, g.MarkLiteralRuns);
        foreach (var size in new[] { 1, 5, 6, 7, 8, 13, 63, 64, 65, 71, 72, 73, 127, 128, 200, 1024, 5000, 70_000 })
            foreach (var kind in new[] { "random", "text", "runs", "mixed" })
                for (var seed = 0; seed < 3; seed++)
                {
                    var p = Payload(size, kind, seed * 17 + size);
                    var member = MinaClient.Gzip(p);
                    // Byte 10 is the first after a plain gzip header. Its bit 0 marks the final
                    // block and bits 1 and 2 give the type, where 1 means fixed codes. The check
                    // stops the test from silently covering another block type if the compressor
                    // changes.
                    Assert.Equal(1, (member[10] >> 1) & 3);
                    Assert.Equal(p, g.Inflate(member).ToArray());
                }
    }

    // The dynamic blocks below send their code-length code with HCLEN = 18 (the last sent is symbol 1) and
    // four symbols of length 2, canonically 00, 01, 10, 11 in symbol order; litlen has 257 symbols, distances 1.
    private static DeflateWriter Dynamic(int hlit, int hdist, params int[] codeLengthSymbols)
    {
        // The first two writes mark a final block with dynamic codes. The three counts are sent
        // less their minimums of 257, 1 and 4, so 258 literal/length symbols go out as 1, and 18
        // code-length entries as 14.
        var w = new DeflateWriter().Bits(1, 1).Bits(2, 2).Bits((uint)(hlit - 257), 5).Bits((uint)(hdist - 1), 5).Bits(14, 4);
        // Deflate fixes this order. Symbols not asked for get length 0, which means unused; four
        // codes of two bits fill the code space exactly.
        foreach (var s in new[] { 16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1 })
            w.Bits(codeLengthSymbols.Contains(s) ? 2u : 0u, 3);
        return w;
    }

    /// <summary>Litlen 'a' 0, end-of-block 10, length 3 11; a single distance code (distance 1) of one bit, 0.</summary>
    private static DeflateWriter OneDistance() =>
        Dynamic(258, 1, 0, 1, 2, 18)
            .Code(3, 2).Bits(86, 7) // 97 zeros
            .Code(1, 2) // 'a': 1
            .Code(3, 2).Bits(127, 7).Code(3, 2).Bits(9, 7) // 158 zeros
            .Code(2, 2).Code(2, 2) // end of block and length 3: 2
            .Code(1, 2); // distance 1: 1

    /// <summary>HCLEN = 19: code-length symbols 0, 1, 2 of two bits (00, 01, 10), 15 and 18 of three (110, 111);
    /// the code is complete only when the last length sent (symbol 15's) is read. Litlen 'a' 0, end-of-block 10,
    /// length 3 11; one distance code of one bit.</summary>
    private static DeflateWriter AllNineteen()
    {
        // Sends 258 literal/length symbols as 1, one distance as 0 and nineteen code-length
        // entries as 15.
        var w = new DeflateWriter().Bits(1, 1).Bits(2, 2).Bits(1, 5).Bits(0, 5).Bits(15, 4);
        // Three codes of two bits take 3/4 of the code space and two of three bits the other 2/8.
        // Until the last entry is read, the code is 1/8 short.
        foreach (var s in new[] { 16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15 })
            w.Bits(s is 0 or 1 or 2 ? 2u : s is 15 or 18 ? 3u : 0u, 3);
        // Symbol 18 repeats zero 11 times plus its seven extra bits: 86 gives 97 zeros, up to 'a',
        // and 127 and 9 give 138 + 20 = 158. With the one length for 'a', that reaches 97 + 1 +
        // 158 = 256, the end-of-block symbol. The two lengths after it complete the 258, and the
        // last one belongs to the distance code.
        return w.Code(7, 3).Bits(86, 7) // 97 zeros
            .Code(1, 2) // 'a': 1
            .Code(7, 3).Bits(127, 7).Code(7, 3).Bits(9, 7) // 158 zeros
            .Code(2, 2).Code(2, 2) // end of block and length 3: 2
            .Code(1, 2); // distance 1: 1
    }

    /// <summary>
    /// These two arrays must stay above Crafted. Static fields are initialised in the order they
    /// are written, and Crafted stores the references at once; declared later, they would be stored
    /// as null, which the table reads as "must be refused".
    /// </summary>
    private static readonly byte[] A = "a"u8.ToArray();
    private static readonly byte[] Ab = "ab"u8.ToArray();

    /// <summary>Hand-made members: what they must inflate to, or null when they must be refused.</summary>
    private static readonly Dictionary<string, (Func<byte[]> Member, byte[]? Inflated)> Crafted = new()
    {
        ["stored block"] = (() => new DeflateWriter().Bits(1, 1).Bits(0, 2).Raw(2, 0, 0xfd, 0xff, (byte)'a', (byte)'b').Member(Ab), Ab),
        ["empty stored block then a fixed one"] = (() => new DeflateWriter().Bits(0, 1).Bits(0, 2).Raw(0, 0, 0xff, 0xff)
            .Bits(1, 1).Bits(1, 2).FixedLiteral((byte)'a').FixedLiteral((byte)'b').FixedEnd().Member(Ab), Ab),
        ["fixed block, literal above 143"] = (() => new DeflateWriter().Bits(1, 1).Bits(1, 2).FixedLiteral(200).FixedEnd().Member([200]), [200]),
        ["a dynamic block with a single distance code"] = (() => OneDistance().Code(0, 1).Code(3, 2).Code(0, 1).Code(2, 2).Member("aaaa"u8.ToArray()), "aaaa"u8.ToArray()),
        ["a dynamic block sending all nineteen code-length lengths"] = (() => AllNineteen().Code(0, 1).Code(2, 2).Member(A), A),
        ["header with extra field, name, comment and header CRC"] = (() => new DeflateWriter().Bits(1, 1).Bits(1, 2).FixedLiteral((byte)'a').FixedEnd()
            .Member(A, header: WithHeaderCrc([0x1f, 0x8b, 8, 4 | 8 | 16 | 2, 0, 0, 0, 0, 0, 3, 2, 0, 7, 7, (byte)'n', 0, (byte)'c', 0])), A),

        ["reserved block type"] = (() => new DeflateWriter().Bits(1, 1).Bits(3, 2).Raw(0, 0).Member(A), null),
        ["stored length not matching its complement"] = (() => new DeflateWriter().Bits(1, 1).Bits(0, 2).Raw(1, 0, 1, 0, (byte)'a').Member(A), null),
        ["stored block longer than the member"] = (() => new DeflateWriter().Bits(1, 1).Bits(0, 2).Raw(9, 0, 0xf6, 0xff, (byte)'a').Member(A), null),
        ["match before the first byte"] = (() => new DeflateWriter().Bits(1, 1).Bits(1, 2).Code(1, 7).Code(0, 5).FixedEnd().Member([0, 0, 0]), null),
        ["match further back than written"] = (() => new DeflateWriter().Bits(1, 1).Bits(1, 2).FixedLiteral((byte)'a').Code(1, 7).Code(1, 5).FixedEnd().Member("aaaa"u8.ToArray()), null),
        ["literal/length code 286"] = (() => new DeflateWriter().Bits(1, 1).Bits(1, 2).FixedLiteral((byte)'a').Code(0xC6, 8).FixedEnd().Member(A), null),
        ["distance code 30"] = (() => new DeflateWriter().Bits(1, 1).Bits(1, 2).FixedLiteral((byte)'a').Code(1, 7).Code(30, 5).FixedEnd().Member("aaaa"u8.ToArray()), null),
        ["no final block"] = (() => new DeflateWriter().Bits(0, 1).Bits(1, 2).FixedLiteral((byte)'a').FixedEnd().Member(A), null),
        ["more bytes than the trailer says"] = (() => new DeflateWriter().Bits(1, 1).Bits(1, 2).FixedLiteral((byte)'a').FixedLiteral((byte)'b').FixedEnd().Member(Ab, claimedLength: 1), null),
        ["a match past the trailer's length"] = (() => new DeflateWriter().Bits(1, 1).Bits(1, 2).FixedLiteral((byte)'a').Code(2, 7).Code(0, 5).FixedEnd().Member("aaaaa"u8.ToArray(), claimedLength: 3), null),
        ["fewer bytes than the trailer says"] = (() => new DeflateWriter().Bits(1, 1).Bits(1, 2).FixedLiteral((byte)'a').FixedEnd().Member(A, claimedLength: 2), null),
        ["too many literal/length codes"] = (() => Dynamic(287, 1, 0, 1, 2, 18).Raw(0, 0, 0, 0).Member(A), null),
        ["over-subscribed code-length code"] = (() => new DeflateWriter().Bits(1, 1).Bits(2, 2).Bits(0, 5).Bits(0, 5).Bits(15, 4).Bits(0x49249249, 30).Bits(0x49249249, 27).Raw(0, 0, 0).Member(A), null),
        ["a repeat before the first length"] = (() => Dynamic(257, 1, 0, 1, 16, 18).Code(2, 2).Bits(0, 2).Raw(0, 0, 0).Member(A), null),
        ["no end-of-block code"] = (() => Dynamic(257, 1, 0, 1, 2, 18).Code(3, 2).Bits(86, 7).Code(2, 2).Code(3, 2).Bits(127, 7).Code(3, 2).Bits(10, 7).Code(1, 2).Raw(0, 0).Member(A), null),
        ["code lengths past their count"] = (() => Dynamic(257, 1, 0, 1, 2, 18).Code(3, 2).Bits(86, 7).Code(2, 2).Code(3, 2).Bits(127, 7).Code(3, 2).Bits(127, 7).Raw(0, 0).Member(A), null),
        ["over-subscribed literal/length code"] = (() => Dynamic(257, 1, 0, 1, 2, 18).Code(1, 2).Code(1, 2).Code(1, 2).Code(3, 2).Bits(127, 7).Code(3, 2).Bits(104, 7).Code(1, 2).Code(1, 2).Raw(0, 0).Member(A), null),
        ["the unused bit of a single distance code"] = (() => OneDistance().Code(0, 1).Code(3, 2).Code(1, 1).Code(2, 2).Member("aaaa"u8.ToArray()), null),
        ["an incomplete literal/length code"] = (() => Dynamic(257, 1, 0, 1, 2, 18).Code(3, 2).Bits(86, 7).Code(2, 2).Code(3, 2).Bits(127, 7).Code(3, 2).Bits(9, 7)
            .Code(2, 2).Code(1, 2).Code(0, 2).Code(1, 2).Member(A), null),
        ["reserved header flags"] = (() => new DeflateWriter().Bits(1, 1).Bits(1, 2).FixedLiteral((byte)'a').FixedEnd().Member(A, header: [0x1f, 0x8b, 8, 0x20, 0, 0, 0, 0, 0, 3]), null),
        ["name without its end"] = (() => new DeflateWriter().Bits(1, 1).Bits(1, 2).FixedLiteral((byte)'a').FixedEnd().Member(A, header: [0x1f, 0x8b, 8, 8, 0, 0, 0, 0, 0, 3, (byte)'n', (byte)'n']), null),
        ["extra field past the end"] = (() => new DeflateWriter().Bits(1, 1).Bits(1, 2).FixedLiteral((byte)'a').FixedEnd().Member(A, header: [0x1f, 0x8b, 8, 4, 0, 0, 0, 0, 0, 3, 200, 0]), null),
        ["wrong header CRC"] = (() => new DeflateWriter().Bits(1, 1).Bits(1, 2).FixedLiteral((byte)'a').FixedEnd().Member(A, header: [0x1f, 0x8b, 8, 2, 0, 0, 0, 0, 0, 3, 0x12, 0x34]), null),
    };

    private static byte[] WithHeaderCrc(byte[] header)
    {
        // The gzip header check is the low 16 bits of the CRC-32 over the header bytes before it,
        // stored low byte first.
        var crc = (ushort)System.IO.Hashing.Crc32.HashToUInt32(header);
        return [.. header, (byte)crc, (byte)(crc >> 8)];
    }

    public static TheoryData<bool, string> CraftedCases()
    {
        // Rows carry the case's name, not its bytes, so the test list stays readable and the
        // theory looks the member up in Crafted.
        var t = new TheoryData<bool, string>();
        foreach (var native in new[] { false, true })
            foreach (var name in Crafted.Keys)
            {
                // libdeflate reads the unused bit as the one distance there is; the managed decoder refuses it
                if (!native || name != "the unused bit of a single distance code")
                    t.Add(native, name);
            }
        return t;
    }

    [Theory]
    [MemberData(nameof(CraftedCases))]
    public void A_hand_made_member_inflates_to_its_bytes_or_is_refused_as_a_bad_frame(bool native, string name)
    {
        using var g = Make(native);
        // Member is a function, so the stream is built when its own row runs. A null in the second
        // place means refusal, while an empty array would mean an empty result.
        var (member, inflated) = Crafted[name];
        if (inflated is not null)
            Assert.Equal(inflated, g.Inflate(member()).ToArray());
        else
            Assert.StartsWith("bad frame", Assert.Throws<InvalidDataException>(() => g.Inflate(member()).ToArray()).Message);
        // Runs after both outcomes, so tables or output left by a crafted member, even one
        // abandoned halfway, must not affect the next.
        Assert.Equal(Data, g.Inflate(MinaClient.Gzip(Data)).ToArray());
    }

    [Theory]
    [InlineData(1000)]
    [InlineData(GzipInflater.DefaultDynamicManagedUpTo)]
    [InlineData(GzipInflater.DefaultDynamicManagedUpTo + 1)]
    [InlineData(5000)]
    public void Dynamic_members_either_side_of_the_managed_limit_inflate_alike_on_every_path(int size)
    {
        // The first inflater keeps the default limits, so its choice of decoder may differ between
        // the rows. The second has no native path, and the third sets no minimum size for it.
        using var chosen = new GzipInflater(1 << 20);
        using var managed = new GzipInflater(1 << 20, useNative: false);
        using var native = new GzipInflater(1 << 20, nativeFrom: 0);
        for (var seed = 0; seed < 3; seed++)
        {
            // Text has uneven letter counts, which leads the compressor at this level to dynamic
            // codes; the type check below confirms it.
            var p = Payload(size, "text", seed * 7 + size);
            using var ms = new MemoryStream();
            using (var z = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true))
                z.Write(p);
            var member = ms.ToArray();
            // the first block has dynamic codes: these are the members the limit is about
            Assert.Equal(2, (member[10] >> 1) & 3);
            Assert.Equal(p, chosen.Inflate(member).ToArray());
            Assert.Equal(p, managed.Inflate(member).ToArray());
            Assert.Equal(p, native.Inflate(member).ToArray());
        }
    }

    [Fact]
    public void Members_are_split_between_the_decoders_by_size_and_both_give_the_same_bytes()
    {
        // Sizes 4095 and 4096 lie either side of nativeFrom, so an error at the boundary would
        // show up as a difference from the source bytes.
        using var split = new GzipInflater(1 << 20, useNative: true, nativeFrom: 4096);
        using var managed = new GzipInflater(1 << 20, useNative: false);
        foreach (var size in new[] { 100, 4095, 4096, 20_000 })
        {
            var member = MinaClient.Gzip(Data[..size]);
            Assert.Equal(Data[..size], split.Inflate(member).ToArray());
            Assert.Equal(Data[..size], managed.Inflate(member).ToArray());
        }
    }

    /// <summary>
    /// The address and offset are pointer-sized, and failure is reported as -1, not as zero, which
    /// is why the constructor of GuardedBytes compares with -1.
    /// </summary>
    [DllImport("libc", EntryPoint = "mmap")]
    private static extern nint Map(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [DllImport("libc", EntryPoint = "munmap")]
    private static extern int Unmap(nint address, nuint length);

    /// <summary>
    /// Returns 0 on success. The address must be the start of a page.
    /// </summary>
    [DllImport("libc", EntryPoint = "mprotect")]
    private static extern int Protect(nint address, nuint length, int protection);

    /// <summary>Memory of <paramref name="length"/> bytes that ends where a page nobody may touch begins: a read or
    /// write past the end stops the process instead of landing in someone else's bytes.</summary>
    private sealed class GuardedBytes : IDisposable
    {
        private readonly nint start;
        private readonly nuint size;

        public GuardedBytes(int length)
        {
            // Rounds the length up to whole pages of 4096 bytes and adds one for the guard: 1 and
            // 4096 bytes both need 2 pages, 4097 needs 3, and 0 needs just the guard.
            var pages = (length + 4095) / 4096 + 1;
            size = (nuint)(pages * 4096);
            start = Map(0, size, 3, 0x22, -1, 0); // read and write, private and anonymous
            Assert.NotEqual(-1, start);
            // Protection 0 takes away all access to the last page, so touching it raises a fault
            // in the process, not a .NET exception that a test could catch.
            Assert.Equal(0, Protect(start + (pages - 1) * 4096, 4096, 0));
            Length = length;
            End = start + (pages - 1) * 4096;
        }

        private nint End { get; }

        public int Length { get; }

        /// <summary>
        /// The bytes are placed at the end of the usable pages, not at their start. With a length
        /// of 10 they fill offsets 4086 to 4095, and index 10 would already be in the guard page.
        /// The span is made from a bare address, so it must not be used after Dispose.
        /// </summary>
        public Span<byte> Span => MemoryMarshal.CreateSpan(ref Unsafe.AddByteOffset(ref Unsafe.NullRef<byte>(), (nuint)(End - Length)), Length);

        /// <summary>
        /// Unmaps the guard page together with the rest, using the size that was mapped.
        /// </summary>
        public void Dispose() => Unmap(start, size);
    }

    /// <summary>
    /// Passes if the stream decodes or is refused with a "bad frame" message. The decoded bytes
    /// aren't compared here, since most streams given to it have no known content; the point is
    /// which memory gets touched.
    /// </summary>
    private static void DecodeAtPageEnds(DeflateDecoder decoder, byte[] stream, int size)
    {
        using var input = new GuardedBytes(stream.Length);
        stream.CopyTo(input.Span);
        // The decoder may write beyond size, but no further than Slack bytes, so the guard page
        // starts right after the slack.
        using var buffer = new GuardedBytes(size + DeflateDecoder.Slack);
        try
        {
            decoder.Decode(input.Span, buffer.Span, size);
        }
        catch (InvalidDataException e)
        {
            Assert.StartsWith("bad frame", e.Message);
        }
    }

    /// <summary>
    /// Gives bare deflate data with no gzip header or trailer, which is the form that
    /// DeflateDecoder reads.
    /// </summary>
    private static byte[] RawDeflate(byte[] data, CompressionLevel level)
    {
        var ms = new MemoryStream();
        using (var z = new DeflateStream(ms, level, leaveOpen: true))
            z.Write(data);
        return ms.ToArray();
    }

    // Short, cut, bit-flipped and random streams with the input and the output's slack each ending at a page no
    // one may read: a read past the input or a write past the slack ends the test run
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_stream_reads_past_its_input_or_writes_past_the_slack(bool marks)
    {
        // The mapping flags used above have their Linux values, so elsewhere the test returns
        // without checking anything.
        if (!OperatingSystem.IsLinux())
            return;
        // One decoder handles all the streams, so tables left by a refused stream are still there
        // when the next one starts.
        var decoder = new DeflateDecoder { MarkRuns = marks };
        var random = new Random(5);
        for (var length = 0; length <= 80; length++)
            for (var k = 0; k < 40; k++)
            {
                var b = new byte[length];
                // The block type sits in bits 1 and 2 of the first byte, where 2 means fixed codes
                // and 4 dynamic. Out of each four values of k, one keeps its random bits, one gets
                // fixed codes and two get dynamic ones.
                random.NextBytes(b);
                // fixed and dynamic block headers more often than chance gives them
                if (length > 0 && k % 4 != 0)
                    b[0] = (byte)((b[0] & ~6) | (k % 2 == 0 ? 2 : 4));
                // The sizes cover no output at all, a few bytes, and room for as many or three
                // times as many bytes as the input has.
                foreach (var size in new[] { 0, 1, 6, 7, length, length * 3 })
                    DecodeAtPageEnds(decoder, b, size);
            }
        foreach (var level in new[] { CompressionLevel.Fastest, CompressionLevel.Optimal })
            foreach (var n in new[] { 1, 6, 7, 12, 64, 200 })
            {
                var data = new byte[n];
                random.NextBytes(data);
                // Setting each third byte to 'a' makes one symbol common, so the data isn't plain
                // noise.
                for (var i = 0; i < n; i += 3)
                    data[i] = (byte)'a';
                var z = RawDeflate(data, level);
                // the output exactly full, one short, one over, for every cut of the stream
                for (var cut = 0; cut <= z.Length; cut++)
                    foreach (var size in new[] { n, n - 1, n + 1 })
                        DecodeAtPageEnds(decoder, z[..cut], size);
                // Flips one bit at a time through the whole stream: bit 10 is in byte 1 with mask
                // 4.
                for (var bit = 0; bit < z.Length * 8; bit++)
                {
                    var c = (byte[])z.Clone();
                    c[bit / 8] ^= (byte)(1 << (bit % 8));
                    DecodeAtPageEnds(decoder, c, n);
                }
                // The intact stream must decode fully between the same guard pages, which shows
                // that the refusals above don't come from the tight buffers. Decode returns the
                // number of input bytes used, so it must equal the stream's length.
                using var input = new GuardedBytes(z.Length);
                z.CopyTo(input.Span);
                using var output = new GuardedBytes(n + DeflateDecoder.Slack);
                Assert.Equal(z.Length, decoder.Decode(input.Span, output.Span, n));
                Assert.Equal(data, output.Span[..n].ToArray());
            }
    }
}
