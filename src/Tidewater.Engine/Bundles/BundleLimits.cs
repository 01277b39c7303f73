namespace Tidewater.Engine.Bundles;

/// <summary>
/// The caps on every size a bundle file announces. A bundle is data from outside (an update server, a web
/// address, a damaged disk), so each announced size is checked against these before anything is allocated
/// for it, and every entry is checked again after reading (length and CRC). Past a cap the bundle does not
/// open (or the one asset does not load) and the reason goes to the error log.
/// </summary>
public static class BundleLimits
{
    /// <summary>A bundle file is read whole into memory; larger files are refused before reading.</summary>
    public const long MaxBundleFileBytes = 512L * 1024 * 1024;

    /// <summary>The uncompressed size one payload entry may declare.</summary>
    public const long MaxEntryBytes = 256L * 1024 * 1024;

    /// <summary>The uncompressed size "index.json" may declare.</summary>
    public const long MaxIndexBytes = 4L * 1024 * 1024;

    /// <summary>The manifest's JSON text.</summary>
    public const long MaxManifestBytes = 16L * 1024 * 1024;

    /// <summary>
    /// Deflate cannot expand a byte into more than about 1,032; an entry declaring more than this many bytes
    /// per stored byte (plus a small allowance for tiny entries) is lying about its size and is refused unread.
    /// </summary>
    public const int MaxExpansion = 1040;

    /// <summary>Nesting the bundle readers' JSON (index, manifest, materials, controllers) may have.</summary>
    public const int MaxJsonDepth = 64;

    /// <summary>
    /// Why an entry announcing <paramref name="declared"/> bytes from <paramref name="compressed"/> stored bytes
    /// cannot be read under <paramref name="cap"/>; null when it may be read.
    /// </summary>
    public static string? CheckDeclared(string entry, long declared, long compressed, long cap)
    {
        if (declared < 0 || compressed < 0) return $"entry {entry} declares a negative size";
        if (declared > cap) return $"entry {entry} declares {declared} bytes, above the cap of {cap}";
        if (declared > compressed * MaxExpansion + 1024) return $"entry {entry} declares {declared} bytes from {compressed} stored bytes, more than deflate can expand";
        return null;
    }
}
