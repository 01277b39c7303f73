namespace Tidewater.Host.Net.Compression;

/// <summary>CRC-32 of gzip (reflected polynomial 0xEDB88320), for checking a member's trailer.</summary>
internal static class Crc32
{
    // vectorised: a table loop over 1 KiB cost as much as inflating it
    internal static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);
}
