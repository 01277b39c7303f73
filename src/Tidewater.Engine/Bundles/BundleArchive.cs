using System.IO.Compression;
using System.Text.Json;

namespace Tidewater.Engine.Bundles;

/// <summary>
/// The opened archive of a bundle: its index, checked against the entries, and payload reads verified by CRC.
/// Reads are serialised because the zip reader is not thread-safe and async loads read on workers.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    private readonly object _gate = new();
    private readonly ZipArchive _zip;

    private BundleArchive(ZipArchive zip, BundleIndex index)
    {
        _zip = zip;
        Index = index;
    }

    public BundleIndex Index { get; }

    /// <summary>Opens <paramref name="data"/> as a bundle; null with <paramref name="error"/> set when it is not one.</summary>
    public static BundleArchive? Open(byte[] data, out string error)
    {
        ZipArchive? zip = null;
        if (data.Length > BundleLimits.MaxBundleFileBytes)
        {
            error = $"the bundle is {data.Length} bytes, above the cap of {BundleLimits.MaxBundleFileBytes}";
            return null;
        }
        try
        {
            zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            var indexEntry = zip.GetEntry(BundleFormat.IndexEntry);
            if (indexEntry is null) { error = "no " + BundleFormat.IndexEntry; zip.Dispose(); return null; }
            var indexBytes = ReadVerified(indexEntry, BundleLimits.MaxIndexBytes);
            var index = JsonSerializer.Deserialize<BundleIndex>(indexBytes, BundleFormat.Json);
            if (index?.Assets is null) { error = "index has no asset list"; zip.Dispose(); return null; }
            if (index.Format != BundleFormat.Version) { error = $"index format {index.Format} is not {BundleFormat.Version}"; zip.Dispose(); return null; }
            foreach (var a in index.Assets)
            {
                if (a is null || string.IsNullOrEmpty(a.Name)) { error = "an asset has no name"; zip.Dispose(); return null; }
                if (!AssetKinds.TryParse(a.Kind, out _)) { error = $"asset {a.Name} has unknown kind \"{a.Kind}\""; zip.Dispose(); return null; }
                if (zip.GetEntry(a.Entry ?? "") is null) { error = $"asset {a.Name} has no payload entry \"{a.Entry}\""; zip.Dispose(); return null; }
                a.File ??= a.Name;
                a.Path ??= a.File;
            }
            error = "";
            return new BundleArchive(zip, index);
        }
        catch (Exception e)
        {
            // Whatever the bytes provoke in the zip or JSON reader is a damaged bundle, never a crash.
            zip?.Dispose();
            error = e.Message;
            return null;
        }
    }

    /// <summary>Reads every payload once: true when the whole archive is intact.</summary>
    public bool VerifyAll(out string error)
    {
        foreach (var a in Index.Assets)
        {
            if (ReadPayload(a, out error) is null) return false;
        }
        error = "";
        return true;
    }

    public byte[]? ReadPayload(AssetEntry asset, out string error)
    {
        lock (_gate)
        {
            try
            {
                var e = _zip.GetEntry(asset.Entry);
                if (e is null) { error = $"payload entry \"{asset.Entry}\" is missing"; return null; }
                error = "";
                return ReadVerified(e, BundleLimits.MaxEntryBytes);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or ObjectDisposedException or NotSupportedException)
            {
                error = ex.Message;
                return null;
            }
        }
    }

    /// <summary>
    /// The entry's bytes, allocated only after its declared size passed <paramref name="cap"/> and the expansion
    /// check; then the length read and the CRC must both match what the entry declares. An entry holding more
    /// than it declares is read up to its declared length, and its CRC (taken over all it holds) gives it away.
    /// </summary>
    internal static byte[] ReadVerified(ZipArchiveEntry e, long cap)
    {
        long declared = e.Length;
        if (BundleLimits.CheckDeclared(e.FullName, declared, e.CompressedLength, cap) is { } refused)
            throw new InvalidDataException(refused);
        var buffer = new byte[declared];
        using (var s = e.Open())
        {
            int read = 0;
            while (read < buffer.Length)
            {
                int n = s.Read(buffer, read, buffer.Length - read);
                if (n == 0) throw new InvalidDataException($"entry {e.FullName} ends after {read} of {declared} bytes");
                read += n;
            }
        }
        if (Crc32.Compute(buffer) != e.Crc32) throw new InvalidDataException($"entry {e.FullName} is damaged (CRC mismatch)");
        return buffer;
    }

    public void Dispose()
    {
        lock (_gate) _zip.Dispose();
    }
}
