using System.Buffers.Binary;
using System.Text;

namespace Tidewater.Engine.Tests.Bundles;

/// <summary>Rewrites the sizes a zip's headers declare for one entry, to build lying archives from honest ones.
/// Shared by the engine and host tests (linked into the host test project).</summary>
internal static class ZipHeaders
{
    /// <summary>A copy of <paramref name="zip"/> whose entries named <paramref name="entry"/> declare <paramref name="uncompressed"/> bytes.</summary>
    public static byte[] WithDeclaredSize(byte[] zip, string entry, uint uncompressed)
    {
        var bytes = (byte[])zip.Clone();
        var name = Encoding.UTF8.GetBytes(entry);
        int patched = 0;
        for (int i = 0; i + 46 <= bytes.Length; i++)
        {
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i));
            if (sig == 0x04034b50 && NameAt(bytes, i + 30, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i + 26)), name))
            {
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 22), uncompressed);
                patched++;
            }
            else if (sig == 0x02014b50 && NameAt(bytes, i + 46, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i + 28)), name))
            {
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 24), uncompressed);
                patched++;
            }
        }
        if (patched != 2) throw new InvalidOperationException($"entry {entry} found {patched} times, expected a local and a central header");
        return bytes;
    }

    private static bool NameAt(byte[] bytes, int at, int length, byte[] name) =>
        length == name.Length && at + length <= bytes.Length && bytes.AsSpan(at, length).SequenceEqual(name);
}
