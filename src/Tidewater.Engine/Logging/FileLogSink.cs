using System.Text;

namespace Tidewater.Engine.Logging;

/// <summary>
/// Appends every entry as one line to a log file, flushed line by line so a crash loses nothing that
/// was logged. Safe for many writer threads. Disk failures never reach the caller: the sink records the
/// error, drops lines for a few seconds and then tries to reopen the file.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Folder of the log file inside the data directory.</summary>
    public const string FolderName = "logs";

    /// <summary>Name of the log file.</summary>
    public const string FileName = "tidewater.log";

    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(5);

    private readonly object _gate = new();
    private StreamWriter? _writer;
    private long _retryAtTicks;
    private bool _disposed;

    /// <summary>Opens (creating folders as needed) the log file at <paramref name="filePath"/>.</summary>
    /// <param name="filePath">The log file.</param>
    /// <param name="keepPrevious">
    /// When true an existing non-empty file is first renamed to "<c>name</c>.1" (replacing an older one), so
    /// each run starts a fresh file while the last run's lines stay readable.
    /// </param>
    public FileLogSink(string filePath, bool keepPrevious = true)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        lock (_gate)
        {
            if (keepPrevious)
            {
                KeepPreviousRun();
            }

            TryOpen();
        }
    }

    /// <summary>The full path of the log file.</summary>
    public string FilePath { get; }

    /// <summary>Where the previous run's file is kept.</summary>
    public string PreviousFilePath => FilePath + ".1";

    /// <summary>The last failure to open or write the file, or null.</summary>
    public Exception? LastError { get; private set; }

    /// <summary>Number of entries that could not be written.</summary>
    public long DroppedLines { get; private set; }

    /// <summary>True while the file is open for writing.</summary>
    public bool IsOpen
    {
        get
        {
            lock (_gate)
            {
                return _writer is not null;
            }
        }
    }

    /// <summary>The log file path inside a data directory: "&lt;data&gt;/logs/tidewater.log".</summary>
    public static string PathInDataDirectory(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        return Path.Combine(dataDirectory, FolderName, FileName);
    }

    /// <summary>A sink writing to <see cref="PathInDataDirectory"/>.</summary>
    public static FileLogSink ForDataDirectory(string dataDirectory, bool keepPrevious = true) =>
        new(PathInDataDirectory(dataDirectory), keepPrevious);

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        var line = entry.ToString();
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            if (_writer is null && !TryOpen())
            {
                DroppedLines++;
                return;
            }

            try
            {
                _writer!.WriteLine(line);
            }
            catch (Exception ex)
            {
                DroppedLines++;
                Fail(ex);
            }
        }
    }

    /// <summary>Flushes and closes the file and detaches the sink from <see cref="Log"/>.</summary>
    public void Dispose()
    {
        Log.RemoveSink(this);
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            CloseWriter();
        }
    }

    private void KeepPreviousRun()
    {
        try
        {
            var current = new FileInfo(FilePath);
            if (current.Exists && current.Length > 0)
            {
                File.Move(FilePath, PreviousFilePath, overwrite: true);
            }
        }
        catch (Exception ex)
        {
            // Keeping the old run is a courtesy; appending to it is still a working log.
            LastError = ex;
        }
    }

    private bool TryOpen()
    {
        if (Environment.TickCount64 < _retryAtTicks)
        {
            return false;
        }

        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // Readers (tests, a tail in a terminal) may open the file while we write it.
            var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
            return true;
        }
        catch (Exception ex)
        {
            Fail(ex);
            return false;
        }
    }

    private void Fail(Exception ex)
    {
        LastError = ex;
        CloseWriter();
        _retryAtTicks = Environment.TickCount64 + (long)RetryDelay.TotalMilliseconds;
    }

    private void CloseWriter()
    {
        try
        {
            _writer?.Dispose();
        }
        catch
        {
            // Flushing into a failed disk fails again; the writer is gone either way.
        }

        _writer = null;
    }
}
