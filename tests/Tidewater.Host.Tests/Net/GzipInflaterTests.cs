using System.Buffers.Binary;
using Tidewater.Host.Net.Compression;
using Tidewater.Host.Net.Mina;

namespace Tidewater.Host.Tests.Net;

public class GzipInflaterTests
{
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
        foreach (var native in new[] { true, false })
            foreach (var d in new[] { "cut in the trailer", "cut in the data", "cut to the header", "data bit", "crc bit", "length bit", "trailing bytes", "two members", "not gzip" })
                t.Add(native, d);
        return t;
    }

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
        var c = (byte[])b.Clone();
        c[at] ^= 0x10;
        return c;
    }

    private static GzipInflater Make(bool native)
    {
        var g = new GzipInflater(1 << 20, native);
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
            var part = Data[..(1000 * (i + 1))];
            Assert.Equal(part, g.Inflate(MinaClient.Gzip(part)).ToArray());
        }
        Assert.Empty(g.Inflate(MinaClient.Gzip([])).ToArray());
        Assert.Empty(g.Inflate([]).ToArray());
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_cut_or_altered_member_is_refused(bool native, string how)
    {
        using var g = Make(native);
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
        using var g = new GzipInflater(int.MaxValue, native);
        var gz = MinaClient.Gzip([1, 2, 3]);
        BinaryPrimitives.WriteUInt32LittleEndian(gz.AsSpan(gz.Length - 4), 1_000_000_000);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => g.Inflate(gz).ToArray());
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
    }
}
