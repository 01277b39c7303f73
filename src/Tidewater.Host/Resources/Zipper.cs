using System.IO.Compression;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Logging;
using Tidewater.Host.Resources.Update;

namespace Tidewater.Host.Resources;

/// <summary>
/// Unpacks one zip archive into a directory on a pool thread; Lua polls <see cref="progress"/> and
/// <see cref="isDone"/>. The archive is deleted afterwards, also when extraction failed. Once
/// <see cref="isDone"/> reads true, <see cref="isError"/> and <see cref="error"/> are final.
/// </summary>
/// <remarks>
/// An archive is outside data. Before anything is written, the sizes its entries declare are checked against
/// <see cref="MaxEntryBytes"/>, <see cref="MaxTotalBytes"/> and <see cref="MaxRatio"/>; an archive over any cap
/// is refused whole. Each file entry is written to a fresh temporary file beside its target and moved into place
/// only when its length and CRC match what the entry declares, so a lying or damaged entry ends the extraction
/// with an error and leaves whatever was at its target untouched. Files of entries before it stay, as with any
/// other error. No path is written through a symbolic link found inside the output directory.
/// </remarks>
public class Zipper
{
    private const int BufferSize = 4096;

    /// <summary>The uncompressed size one entry may declare.</summary>
    public const long MaxEntryBytes = 512L * 1024 * 1024;

    /// <summary>The uncompressed size all entries together may declare.</summary>
    public const long MaxTotalBytes = 2L * 1024 * 1024 * 1024;

    /// <summary>Uncompressed bytes the archive may declare per byte of archive file (above <see cref="RatioAllowance"/>).</summary>
    public const int MaxRatio = 100;

    /// <summary>Uncompressed bytes any archive may declare whatever its ratio, so tiny archives of small files pass.</summary>
    public const long RatioAllowance = 1024 * 1024;

    private readonly string _zipFile;
    private readonly string _outDir;
    private volatile float _progress;
    private volatile bool _isDone;
    private volatile bool _isError;
    private volatile string _error = string.Empty;

    public Zipper(string zipFile, string outDir)
    {
        _zipFile = zipFile ?? string.Empty;
        _outDir = outDir ?? string.Empty;
    }

    /// <summary>Entries processed over entries in the archive; 1 at the end.</summary>
    public float progress => _progress;

    /// <summary>Message of the last error; empty when none.</summary>
    public string error => _error;

    public bool isDone => _isDone;

    public bool isError => _isError;

    /// <summary>Starts the extraction on a pool thread and returns at once.</summary>
    public ZipperAsyncOperation UnZipFile()
    {
        var operation = new ZipperAsyncOperation(() => ExecuteUnZip(_zipFile, _outDir));
        operation.Begin();
        return operation;
    }

    /// <summary>Extracts <paramref name="zipFile"/> into <paramref name="outDir"/> (inside the data directory), then deletes the archive.</summary>
    public void ExecuteUnZip(string zipFile, string outDir)
    {
        var outFull = UpdatePaths.InsideDataDirectory(outDir);
        if (outFull is null)
        {
            SetError("the output directory lies outside the data directory: " + outDir);
        }
        else
        {
            try
            {
                Directory.CreateDirectory(outFull);
                Extract(zipFile, outFull);
            }
            catch (Exception e)
            {
                // Whatever a broken archive provokes in the zip reader is an error of the archive.
                SetError(e.Message);
            }

            try
            {
                // Only archives the update owns are deleted; anything else is left where it is.
                if (File.Exists(zipFile) && UpdatePaths.InsideDataDirectory(zipFile) is not null)
                    File.Delete(zipFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                SetError(e.Message);
            }
        }

        _progress = 1;
        _isDone = true;
    }

    private void Extract(string zipFile, string outFull)
    {
        using var archive = ZipFile.OpenRead(zipFile);
        _progress = 0;
        var entries = archive.Entries;
        CheckDeclaredSizes(entries, new FileInfo(zipFile).Length);
        var buffer = new byte[BufferSize];
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            _progress = (float)(i + 1) / entries.Count;
            var target = UpdatePaths.Inside(Path.Combine(outFull, entry.FullName), outFull)
                ?? throw new InvalidDataException("archive entry \"" + entry.FullName + "\" lies outside " + outFull);
            if (LinkOnPath(outFull, target) is { } link)
                throw new InvalidDataException("archive entry \"" + entry.FullName + "\" would be written through the symbolic link " + link);
            if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\'))
            {
                Directory.CreateDirectory(target);
                continue;
            }

            WriteEntry(entry, target, buffer);
        }
    }

    /// <summary>Refuses the whole archive when what its entries declare passes a cap, before anything is written.</summary>
    private static void CheckDeclaredSizes(IReadOnlyList<ZipArchiveEntry> entries, long archiveBytes)
    {
        long total = 0;
        foreach (var entry in entries)
        {
            if (entry.Length < 0 || entry.Length > MaxEntryBytes)
                throw new InvalidDataException($"archive entry \"{entry.FullName}\" declares {entry.Length} bytes, above the cap of {MaxEntryBytes}");
            total += entry.Length;
            if (total > MaxTotalBytes)
                throw new InvalidDataException($"the archive declares more than {MaxTotalBytes} bytes in all, above the cap");
        }

        long allowed = Math.Max(RatioAllowance, archiveBytes * MaxRatio);
        if (total > allowed)
            throw new InvalidDataException($"the archive declares {total} bytes from {archiveBytes}, more than {MaxRatio} times its size");
    }

    /// <summary>
    /// Writes one entry to a new temporary file in the target's folder and moves it into place once its length
    /// and CRC match the declaration; on any failure the temporary file goes and the target is as it was.
    /// </summary>
    private static void WriteEntry(ZipArchiveEntry entry, string target, byte[] buffer)
    {
        // A file whose folder has no entry of its own fails here, as the archive is incomplete.
        var folder = Path.GetDirectoryName(target)!;
        var temp = Path.Combine(folder, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            long written = 0;
            uint crc = 0;
            using (var input = entry.Open())
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                int n;
                while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    written += n;
                    if (written > entry.Length)
                        throw new InvalidDataException($"archive entry \"{entry.FullName}\" holds more than the {entry.Length} bytes it declares");
                    crc = Crc32.Append(crc, buffer.AsSpan(0, n));
                    output.Write(buffer, 0, n);
                }
            }

            if (written != entry.Length)
                throw new InvalidDataException($"archive entry \"{entry.FullName}\" ends after {written} of the {entry.Length} bytes it declares");
            if (crc != entry.Crc32)
                throw new InvalidDataException($"archive entry \"{entry.FullName}\" is damaged (CRC mismatch)");
            // A rename replaces the name itself; it never writes through whatever the old name pointed at.
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    /// <summary>The first symbolic link at or below <paramref name="root"/> on the way to <paramref name="target"/>, or null.</summary>
    private static string? LinkOnPath(string root, string target)
    {
        var current = Path.TrimEndingDirectorySeparator(root);
        var relative = Path.GetRelativePath(current, target);
        if (relative == ".")
            return null;
        foreach (var part in relative.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
        {
            if (part.Length == 0)
                continue;
            current = Path.Combine(current, part);
            // Read without following, so a link to a missing place counts as well.
            if (new FileInfo(current).LinkTarget is not null)
                return current;
        }

        return null;
    }

    private void SetError(string message)
    {
        Log.Error("Zipper: " + message);
        _error = message;
        _isError = true;
    }
}
