using System.IO.Compression;
using Tidewater.Engine.Logging;
using Tidewater.Host.Resources.Update;

namespace Tidewater.Host.Resources;

/// <summary>
/// Unpacks one zip archive into a directory on a pool thread; Lua polls <see cref="progress"/> and
/// <see cref="isDone"/>. The archive is deleted afterwards, also when extraction failed. Once
/// <see cref="isDone"/> reads true, <see cref="isError"/> and <see cref="error"/> are final.
/// </summary>
public class Zipper
{
    private const int BufferSize = 4096;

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
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
            {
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
        var buffer = new byte[BufferSize];
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            _progress = (float)(i + 1) / entries.Count;
            var target = UpdatePaths.Inside(Path.Combine(outFull, entry.FullName), outFull)
                ?? throw new InvalidDataException("archive entry \"" + entry.FullName + "\" lies outside " + outFull);
            if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\'))
            {
                Directory.CreateDirectory(target);
                continue;
            }

            // A file whose folder has no entry of its own fails here, as the archive is incomplete.
            using var input = entry.Open();
            using var output = new FileStream(target, FileMode.Create, FileAccess.Write);
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                output.Write(buffer, 0, n);
        }
    }

    private void SetError(string message)
    {
        Log.Error("Zipper: " + message);
        _error = message;
        _isError = true;
    }
}
