/*
 * Checks Crc32 against the standard CRC-32 check value and the checksums ZipArchive records, then
 * checks that Append can continue from an earlier result.
 */
using System.IO.Compression;
using Tidewater.Engine.Bundles;

namespace Tidewater.Engine.Tests.Bundles;

public sealed class Crc32Tests
{
    [Fact]
    public void Matches_the_check_value_and_the_crc_a_zip_writer_records_for_every_length()
    {
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
        var data = Enumerable.Range(0, 300).Select(i => (byte)(i * 131 + 7)).ToArray();
        using var ms = new MemoryStream();
        // Disposing the archive writes its central directory, so the bytes are taken after this
        // block. Lengths run from 0 to 300 in steps of 15.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            for (int n = 0; n <= 20; n++)
                using (var s = zip.CreateEntry("e" + n).Open()) s.Write(data, 0, n * 15);
        using var read = new ZipArchive(new MemoryStream(ms.ToArray()), ZipArchiveMode.Read);
        for (int n = 0; n <= 20; n++)
        {
            var span = data.AsSpan(0, n * 15);
            Assert.Equal(read.GetEntry("e" + n)!.Crc32, Crc32.Compute(span));
            // Appending in two pieces gives the same value as one pass.
            Assert.Equal(Crc32.Compute(span), Crc32.Append(Crc32.Compute(span[..(span.Length / 3)]), span[(span.Length / 3)..]));
        }
    }
}
