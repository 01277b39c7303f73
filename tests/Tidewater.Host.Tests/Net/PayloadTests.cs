/*
 * Checks MinaClient's static payload and header helpers without a connection, with Gzip supplying
 * the compressed input that Unpack must restore, cap or reject.
 */
using Tidewater.Host.Net.Mina;

namespace Tidewater.Host.Tests.Net;

public class PayloadTests
{
    [Theory]
    [InlineData(new byte[] { 1, 0, 2, 0, 0 }, new byte[] { 1, 0, 2 })]
    [InlineData(new byte[] { 0, 0, 0 }, new byte[0])]
    [InlineData(new byte[0], new byte[0])]
    [InlineData(new byte[] { 0, 5 }, new byte[] { 0, 5 })]
    public void Trailing_zero_bytes_are_left_out_plain_and_gzipped(byte[] payload, byte[] expected)
    {
        Assert.Equal(expected, MinaClient.Unpack(false, payload, 1 << 20));
        Assert.Equal(expected, MinaClient.Unpack(true, MinaClient.Gzip(payload), 1 << 20));
    }

    [Fact]
    public void A_gzip_payload_that_inflates_past_the_cap_is_a_bad_frame()
    {
        // Ten million zeros compress to under 100,000 bytes, so only the inflated size can trip
        // the cap. The cap is inclusive: at exactly 10,000,000 Unpack succeeds, and trimming the
        // zeros leaves an empty array.
        var bomb = MinaClient.Gzip(new byte[10_000_000]);
        Assert.True(bomb.Length < 100_000);
        var e = Assert.Throws<InvalidDataException>(() => MinaClient.Unpack(true, bomb, 1_000_000));
        Assert.Contains("inflates past", e.Message);
        Assert.Empty(MinaClient.Unpack(true, bomb, 10_000_000));
    }

    [Fact]
    public void Corrupt_gzip_data_is_an_error_not_a_crash()
    {
        var bad = MinaClient.Gzip([1, 2, 3, 4, 5, 6, 7, 8]);
        // Index 12 lies past gzip's ten-byte header, in the compressed data; ^8 is the first byte
        // of the CRC in the eight-byte trailer.
        bad[12] ^= 0xFF;
        bad[^8] ^= 0xFF;
        Assert.ThrowsAny<InvalidDataException>(() => MinaClient.Unpack(true, bad, 1 << 20));
        Assert.ThrowsAny<InvalidDataException>(() => MinaClient.Unpack(true, [1, 2, 3], 1 << 20));
    }

    [Fact]
    public void The_request_header_is_twenty_big_endian_bytes()
    {
        // 40000 is 0x9C40 and exceeds a short, hence the unchecked cast. The header fields take
        // 4+2+2+4+8 bytes.
        var f = MinaClient.BuildRequest(unchecked((short)40000), 0x01020304, [0xAA], true, 0x1122334455667788);
        Assert.Equal(new byte[]
        {
            0, 0, 0, 1, 0, 1, 0x9C, 0x40, 1, 2, 3, 4, 0x11, 0x22, 0x33, 0x44, 0x55, 0x66, 0x77, 0x88, 0xAA,
        }, f);
    }
}
