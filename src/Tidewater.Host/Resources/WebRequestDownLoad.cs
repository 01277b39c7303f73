using System.Collections;
using System.Globalization;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Routines;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Web;
using Tidewater.Host.Resources.Update;

namespace Tidewater.Host.Resources;

/// <summary>
/// Downloads one file into a path inside the data directory and resumes an interrupted download with a
/// "Range" request. Results reach the callback as 0 (network or HTTP error), 1 (complete), 2 (stopped through
/// <see cref="isStop"/>) or 3 (ended incomplete); a stopped or failed download reports 2 or 0 and then 3.
/// </summary>
/// <remarks>
/// The body streams into the file on the transfer's worker thread, so the file grows while bytes arrive and
/// nothing of it is held in memory. Both requests have a connect time-out (<see cref="connectTimeout"/>) and the
/// transfer an idle time-out (<see cref="idleTimeout"/>); either ends the download as a failed transfer (0, then 3).
/// An answer that does not fit the request (a range from another byte, a 206 without a usable Content-Range, a
/// body longer than asked) is refused the same way, except that a whole body (200, or 206 from byte 0) restarts
/// the file from zero. One transfer runs per component: a new <see cref="DownLoad"/> cancels the one under way,
/// whose callback hears 0 and then 3 before the new one starts.
/// </remarks>
public class WebRequestDownLoad : Behaviour
{
    /// <summary>What <see cref="connectTimeout"/> starts as on a new component: 15 seconds.</summary>
    public static float DefaultConnectTimeout { get; set; } = 15f;

    /// <summary>What <see cref="idleTimeout"/> starts as on a new component: 20 seconds.</summary>
    public static float DefaultIdleTimeout { get; set; } = 20f;

    /// <summary>Fraction of the file on disk, 0 to 1; exactly 1 when complete.</summary>
    public float progress;

    /// <summary>The download has ended, in any way.</summary>
    public bool isDone;

    /// <summary>Set by the caller to stop the running download; not cleared by <see cref="DownLoad"/>.</summary>
    public bool isStop;

    /// <summary>Bytes of the file on disk.</summary>
    public long fileLength;

    /// <summary>The open target file while a download runs (the transfer writes to it; read it only to test for null).</summary>
    public FileStream? fileStream;

    /// <summary>Why the last download failed (a time-out, a refused answer, an HTTP status); empty when it did not.</summary>
    public string error = string.Empty;

    /// <summary>Seconds each request may take to connect and answer with its headers; 0 or less waits for ever.</summary>
    public float connectTimeout = DefaultConnectTimeout;

    /// <summary>Seconds the transfer may go without receiving a byte; 0 or less waits for ever.</summary>
    public float idleTimeout = DefaultIdleTimeout;

    private Job? _job;

    /// <summary>
    /// Cancels a download under way (its callback gets 0, then 3) and starts downloading <paramref name="url"/>
    /// into <paramref name="filePath"/>.
    /// </summary>
    public void DownLoad(string url, string filePath, Action<int>? callBack = null)
    {
        if (_job is { } previous)
        {
            _job = null;
            previous.Cancel(this);
            CloseFile();
            Report(previous.CallBack, 0);
            Report(previous.CallBack, 3);
        }

        CloseFile();
        error = string.Empty;
        var job = new Job(callBack);
        _job = job;
        job.Routine = StartRoutine(Download(job, url, filePath));
    }

    /// <summary>The current <see cref="fileLength"/> as decimal text.</summary>
    public string GetfileLength() => fileLength.ToString(CultureInfo.InvariantCulture);

    protected override void OnDisable() => Abandon();

    protected override void OnDestroy() => Abandon();

    // The routine stops with the component; the transfer must not go on writing behind it.
    private void Abandon()
    {
        var job = _job;
        _job = null;
        job?.Cancel(this);
        CloseFile();
    }

    private IEnumerator Download(Job job, string url, string filePath)
    {
        var callBack = job.CallBack;
        var full = UpdatePaths.InsideDataDirectory(filePath);
        if (full is null)
        {
            error = "the target lies outside the data directory";
            Log.Error("WebRequestDownLoad: refused target outside the data directory: " + filePath);
            Finish(job, fail: true);
            yield break;
        }

        var head = Configure(WebRequest.Head(url));
        job.Request = head;
        head.Send();
        yield return head;
        // Without the remote length nothing can be resumed; end as a failed transfer: 0, then 3.
        if (head.Result != WebRequestResult.Success || !long.TryParse(head.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out long total))
        {
            error = head.Error.Length > 0 ? head.Error : "no usable Content-Length";
            Log.Warning("WebRequestDownLoad: no usable Content-Length for " + url + (head.Error.Length > 0 ? ": " + head.Error : string.Empty));
            Finish(job, fail: true);
            yield break;
        }

        FileStream file;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Unbuffered: every piece the transfer writes is in the file at once, so an interruption keeps it.
            file = new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            Log.Error("WebRequestDownLoad: cannot open " + filePath + ": " + e.Message);
            Finish(job, fail: true);
            yield break;
        }

        var transfer = new RangeTransfer(file, total);
        job.Transfer = transfer;
        fileStream = file;
        fileLength = file.Length;
        // Progress describes this file: a value left by an earlier download on the component would
        // report a failed transfer as complete.
        progress = Fraction(fileLength, total);
        if (fileLength < total)
        {
            var get = Configure(WebRequest.Get(url));
            get.SetRequestHeader("Range", transfer.RangeHeader);
            get.BodyTarget = transfer;
            job.Request = get;
            get.Send();
            while (true)
            {
                if (isStop)
                {
                    get.Abort();
                    transfer.Close();
                    Report(callBack, 2);
                    break;
                }

                // the worker writes while this reads: a recording keeps what was read, a replay reads it back
                fileLength = Replay.RecordSession.Observe(Replay.ObservedValue.DownloadLength, transfer.Length);
                progress = Fraction(fileLength, total);
                if (get.IsDone)
                    break;
                yield return null;
            }

            transfer.Close();
            fileLength = transfer.Length;
            progress = Fraction(fileLength, total);
            if (!isStop && !job.Cancelled && get.Result != WebRequestResult.Success)
            {
                var why = transfer.Refusal.Length > 0 ? transfer.Refusal : get.Error;
                error = why;
                Log.Warning("WebRequestDownLoad: " + url + ": " + why);
                Report(callBack, 0);
            }
        }

        Finish(job, fail: false);
    }

    private WebRequest Configure(WebRequest request)
    {
        request.ConnectTimeout = connectTimeout > 0 ? TimeSpan.FromSeconds(connectTimeout) : System.Threading.Timeout.InfiniteTimeSpan;
        request.IdleTimeout = idleTimeout > 0 ? TimeSpan.FromSeconds(idleTimeout) : System.Threading.Timeout.InfiniteTimeSpan;
        return request;
    }

    private static float Fraction(long length, long total) =>
        length >= total ? 1f : total <= 0 ? 0f : Math.Clamp((float)length / total, 0f, 1f);

    // The last report of a download: 1 when the file is complete, else 3 (after 0 for a failure before the file opened).
    private void Finish(Job job, bool fail)
    {
        job.Transfer?.Close();
        // Cancelled from inside one of its own callbacks: the cancelling call has told it already.
        if (job.Cancelled)
            return;
        if (_job == job)
        {
            _job = null;
            CloseFile();
        }

        if (fail)
        {
            Report(job.CallBack, 0);
            Report(job.CallBack, 3);
        }
        else if (progress >= 1)
        {
            Log.Warning("isDone");
            Report(job.CallBack, 1);
        }
        else
        {
            Report(job.CallBack, 3);
        }

        // A callback that started the next download has already cleared the way for it.
        if (_job is null)
            isDone = true;
    }

    // A failing callback must not end the routine before isDone is set.
    private static void Report(Action<int>? callBack, int code)
    {
        if (callBack is null)
            return;
        try
        {
            callBack(code);
        }
        catch (Exception e)
        {
            Log.Error("WebRequestDownLoad callback (" + code + ") failed: " + e.Message);
        }
    }

    private void CloseFile()
    {
        // The transfer owns the stream and closes it; the field only tells Lua a file is open.
        fileStream = null;
    }

    /// <summary>One call of <see cref="DownLoad"/>: its routine, requests, transfer and callback.</summary>
    private sealed class Job(Action<int>? callBack)
    {
        public Action<int>? CallBack { get; } = callBack;

        public Routine? Routine { get; set; }

        public WebRequest? Request { get; set; }

        public RangeTransfer? Transfer { get; set; }

        public bool Cancelled { get; private set; }

        /// <summary>Stops the routine, aborts the request and closes the file; nothing is reported.</summary>
        public void Cancel(Behaviour owner)
        {
            Cancelled = true;
            if (Routine is { } r)
                owner.StopRoutine(r);
            Request?.Abort();
            Transfer?.Close();
        }
    }
}
