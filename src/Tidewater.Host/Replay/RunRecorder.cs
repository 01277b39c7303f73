using System.Collections.Concurrent;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Web;

namespace Tidewater.Host.Replay;

/// <summary>
/// Records a run: each frame's input, the moment every worker result runs on the main thread, the web answers,
/// the download worker's reports, the game-server and socket traffic and the values read from workers. A value
/// the file cannot hold stops the recording with an error, and the file is left without its end entry, so it
/// is refused rather than replayed wrongly.
/// </summary>
public sealed class RunRecorder : IResultGate, IWebTap, IDisposable
{
    private readonly RecordWriter _writer;
    private readonly ConcurrentQueue<(ResultTicket Ticket, Action Action)> _arrived = new();
    private volatile bool _failed;

    /// <summary>Creates <paramref name="path"/> for a run started with <paramref name="header"/>.</summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be written.</exception>
    public RunRecorder(string path, RecordHeader header)
    {
        Header = header;
        _writer = new RecordWriter(path, header);
    }

    public RecordHeader Header { get; }

    /// <summary>The file being written.</summary>
    public string FilePath => _writer.FilePath;

    /// <summary>True once something could not be recorded (the file will not replay).</summary>
    public bool Failed => _failed;

    /// <summary>Entries written so far.</summary>
    public uint Count => _writer.Count;

    /// <summary>Keeps an entry of the current frame (any thread).</summary>
    public void Write(RecordKind kind, object value)
    {
        if (_failed) return;
        try
        {
            _writer.Write(RecordSession.Frame, kind, value);
        }
        catch (Exception e) when (e is ArgumentException or IOException or ObjectDisposedException)
        {
            Fail(e.Message);
        }
    }

    /// <summary>Stops the recording: something the replay would need cannot be kept.</summary>
    public void Fail(string why)
    {
        if (_failed) return;
        _failed = true;
        Log.Error($"Recording stopped: {why}; {FilePath} is left unfinished and will not replay");
    }

    /// <summary>The frame's input, right after the devices reported it.</summary>
    public void Frame(FrameInput input) => Write(RecordKind.Frame, input);

    internal void Observe(ObservedValue what, long value) => Write(RecordKind.Observation, new ObservationEntry(what, value));

    void IResultGate.Arrived(ResultTicket ticket, Action action) => _arrived.Enqueue((ticket, action));

    void IResultGate.Drain()
    {
        int n = _arrived.Count;
        for (int i = 0; i < n && _arrived.TryDequeue(out var item); i++)
        {
            Write(RecordKind.Delivered, item.Ticket);
            try { item.Action(); }
            catch (Exception e) { Log.Error($"posted main-thread work failed: {e}"); }
        }
    }

    WebAnswer? IWebTap.Answer(long work, WebRequest request) => null;

    void IWebTap.Answered(long work, WebRequest request, WebAnswer? answer)
    {
        if (answer is null) Fail($"the answer of {request.Url} is longer than the {RecordFormat.MaxBodyLength} bytes a recording keeps");
        else Write(RecordKind.WebAnswer, new WebAnswerEntry(work, request.Url, answer));
    }

    long IWebTap.MaxKeptBody => RecordFormat.MaxBodyLength;

    /// <summary>Writes the end entry (unless the recording failed) and closes the file.</summary>
    public void Dispose()
    {
        if (_failed)
        {
            _writer.Abandon();
            return;
        }
        try
        {
            _writer.Dispose();
            Log.Info($"Recording written: {FilePath} ({_writer.Count} entries)");
        }
        catch (IOException e)
        {
            Log.Error($"Recording could not be finished: {e.Message}");
        }
    }
}
