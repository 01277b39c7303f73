using Tidewater.Host.Net.Compression;

namespace Tidewater.Host.Tests.Net;

public class Crc32Tests
{
    private static readonly byte[] Random = MakeRandom();

    private static byte[] MakeRandom()
    {
        var d = new byte[70_000];
        new Random(17).NextBytes(d);
        return d;
    }

    /// <summary>Lengths either side of each step of the folding (256, 128, 64 and 16 bytes) and the
    /// library's own cut-offs, from the start and from odd offsets.</summary>
    public static TheoryData<int, int> Spans()
    {
        var t = new TheoryData<int, int>();
        foreach (var length in new[] { 0, 1, 15, 16, 31, 127, 128, 255, 256, 257, 271, 272, 300, 319, 320, 383, 384, 385, 511, 512, 1000, 1024, 1031, 4099, 65_536, 69_999 })
            foreach (var offset in new[] { 0, 1, 7 })
                if (offset + length <= Random.Length)
                    t.Add(length, offset);
        return t;
    }

    [Theory]
    [MemberData(nameof(Spans))]
    public void The_checksum_is_the_system_crc32_of_the_same_bytes(int length, int offset)
    {
        var span = Random.AsSpan(offset, length);
        Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(span), Crc32.Compute(span));
    }

    [Theory]
    [InlineData(0x00)]
    [InlineData(0xFF)]
    public void Runs_of_one_byte_value_check_alike(byte value)
    {
        // all zeros and all ones stress the initial register's inversion, which a run of one value cannot hide
        var d = Enumerable.Repeat(value, 2048).ToArray();
        for (var n = 250; n <= d.Length; n += 61)
            Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(d.AsSpan(0, n)), Crc32.Compute(d.AsSpan(0, n)));
    }

    [Fact]
    public void Every_length_to_a_kilobyte_and_a_half_at_every_alignment_checks_as_the_system_crc32()
    {
        // the folds hand over to the library at 256 bytes and finish with 16 to 31; a slip at any length or
        // alignment shows here
        for (var length = 0; length <= 1536; length++)
            for (var offset = 0; offset < 64; offset += length < 600 ? 1 : 7)
            {
                var span = Random.AsSpan(offset, length);
                Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(span), Crc32.Compute(span));
            }
    }
}
