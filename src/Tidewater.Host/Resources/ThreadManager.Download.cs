using System.Globalization;
using Tidewater.Engine.Logging;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources.Update;

namespace Tidewater.Host.Resources;

public partial class ThreadManager
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>Seconds a download may take to connect and answer with its headers; 0 or less waits for ever.
    /// Starts as the range downloader's <see cref="WebRequestDownLoad.DefaultConnectTimeout"/>.</summary>
    public float connectTimeout = WebRequestDownLoad.DefaultConnectTimeout;

    /// <summary>Seconds a download may go without receiving a byte; 0 or less waits for ever.
    /// Starts as the range downloader's <see cref="WebRequestDownLoad.DefaultIdleTimeout"/>.</summary>
    public float idleTimeout = WebRequestDownLoad.DefaultIdleTimeout;

    // Transfers under way, so a caller that stops waiting for one can end it (CancelDownload).
    private readonly List<Transfer> _transfers = new();

    /// <summary>One running transfer. Its file is written, and its reports are sent, only under its own lock and
    /// only while it is not cancelled, so nothing of it lands once <see cref="CancelDownload"/> has returned.</summary>
    private sealed class Transfer(string url, string full, CancellationTokenSource stop)
    {
        public string Url { get; } = url;

        public string Full { get; } = full;

        public CancellationTokenSource Stop { get; } = stop;

        public FileStream? File;

        public bool Cancelled;

        public bool Finished;
    }

    /// <summary>
    /// Ends every download into <paramref name="targetPath"/>: queued ones are dropped, running ones stop at once.
    /// Once this returns, none of them writes to the file or sends another report (one sent just before may still
    /// be delivered at the next frame); the bytes a stopped transfer had written are deleted. True when there was
    /// such a download; false when there was none, or it had already received all its bytes (its report then still
    /// arrives), or the run is a replay.
    /// </summary>
    public bool CancelDownload(string targetPath)
    {
        var full = UpdatePaths.InsideDataDirectory(targetPath);
        // A replay plays back what the recorded transfer reported before its cancel, no more: nothing to stop.
        if (full is null || Replay.RecordSession.Player is not null)
            return false;
        bool any = false;
        lock (m_lockObject)
        {
            int before = events.Count;
            var kept = events.Where(e => !IsDownloadInto(e, full)).ToList();
            if (kept.Count != before)
            {
                events.Clear();
                foreach (var e in kept) events.Enqueue(e);
                any = true;
            }
        }

        List<Transfer> running;
        lock (_transfers)
            running = _transfers.Where(t => t.Full == full).ToList();
        foreach (var t in running)
        {
            lock (t)
            {
                if (t.Finished || t.Cancelled)
                    continue;
                t.Cancelled = true;
                t.Stop.Cancel();
                if (t.File is { } file)
                {
                    file.Dispose();
                    t.File = null;
                    TryDelete(full);
                }
            }
            any = true;
            Log.Info("ThreadManager: download of " + t.Url + " cancelled");
        }
        return any;
    }

    private static bool IsDownloadInto(ThreadEvent e, string full) =>
        e.Key == NotiConst.UPDATE_DOWNLOAD && e.evParams.Count >= 2 && e.evParams[1] is { } target
        && UpdatePaths.InsideDataDirectory(Convert.ToString(target, CultureInfo.InvariantCulture)) == full;

    private static void TryDelete(string full)
    {
        try
        {
            File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ThreadManager: the cancelled download's file " + full + " could not be deleted: " + e.Message);
        }
    }

    /// <summary>Starts the transfer of evParams[0] (URL) into evParams[1] (target path) and returns at once.</summary>
    private void OnDownloadFile(List<object?> evParams, long work)
    {
        if (evParams.Count < 2 || evParams[0] is null || evParams[1] is null)
        {
            Log.Error("ThreadManager: a download needs a URL and a target path, got " + evParams.Count + " parameters");
            return;
        }

        string url = Convert.ToString(evParams[0], CultureInfo.InvariantCulture) ?? string.Empty;
        currDownFile = Convert.ToString(evParams[1], CultureInfo.InvariantCulture) ?? string.Empty;
        string target = currDownFile;
        var full = UpdatePaths.InsideDataDirectory(target);
        if (full is null)
        {
            Log.Error("ThreadManager: refused download target outside the data directory: " + target);
            return;
        }

        lock (sw)
            sw.Start();
        if (Replay.RecordSession.Player is { } player)
        {
            // no HTTP: the recorded reports, with the file they finished
            _ = Task.Run(() => ReplayTransfer(player, work, full));
            return;
        }
        var connect = Seconds(connectTimeout);
        var idle = Seconds(idleTimeout);
        // Registered before the worker lets go of the lock, so a cancel from the main thread always finds it.
        var transfer = new Transfer(url, full, new CancellationTokenSource());
        lock (_transfers)
            _transfers.Add(transfer);
        _ = Task.Run(() => TransferAsync(transfer, target, work, connect, idle));
    }

    private void ReplayTransfer(Replay.RunPlayer player, long work, string full)
    {
        int part = 0;
        foreach (var r in player.ReportsOf(work))
        {
            if (r.Body is { } body)
            {
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                    File.WriteAllBytes(full, body);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("ThreadManager: replayed download into " + full + " failed: " + e.Message);
                    return;
                }
            }
            Report(work, ref part, new NotiData(r.Key, Replay.RecordSession.Local(r.Param)));
        }
    }

    private async Task TransferAsync(Transfer transfer, string target, long work, TimeSpan connect, TimeSpan idle)
    {
        try
        {
            await TransferBodyAsync(transfer, target, work, connect, idle).ConfigureAwait(false);
        }
        finally
        {
            lock (transfer)
            {
                transfer.Finished = true;
                transfer.File?.Dispose();
                transfer.File = null;
            }
            lock (_transfers)
                _transfers.Remove(transfer);
            transfer.Stop.Dispose();
        }
    }

    private async Task TransferBodyAsync(Transfer transfer, string target, long work, TimeSpan connect, TimeSpan idle)
    {
        string url = transfer.Url, full = transfer.Full;
        int part = 0;
        long received = 0;
        long total = -1;
        // One timer for both time-outs: the connect time until the headers are in, then the idle time re-armed
        // after every read, so a server that accepts and then goes quiet ends the transfer instead of holding it.
        // A cancel uses the same source; the transfer's flag tells the two apart.
        var stall = transfer.Stop;
        bool headersIn = false;
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException("not an http address: " + url);
            stall.CancelAfter(connect);
            using var response = await s_client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            headersIn = true;
            response.EnsureSuccessStatusCode();
            total = response.Content.Headers.ContentLength ?? -1;
            stall.CancelAfter(idle);
            await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            lock (transfer)
            {
                if (transfer.Cancelled)
                    return;
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                transfer.File = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
            }
            var buffer = new byte[64 * 1024];
            int n;
            while ((n = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false)) > 0)
            {
                stall.CancelAfter(idle);
                // Written synchronously under the transfer's lock: a cancel waits for this piece and then
                // closes the file, so no piece lands after it.
                lock (transfer)
                {
                    if (transfer.Cancelled)
                        return;
                    transfer.File!.Write(buffer, 0, n);
                    received += n;
                    OnProgress(received, work, ref part);
                }
            }

            lock (transfer)
            {
                if (transfer.Cancelled)
                    return;
                transfer.File!.Dispose();
                transfer.File = null;
                transfer.Finished = true;
            }
        }
        catch (Exception e)
        {
            lock (transfer)
            {
                // Cancelled by the caller: it stopped waiting and knows; nothing to add.
                if (transfer.Cancelled)
                    return;
                transfer.Finished = true;
            }
            // A failed transfer sends no report; the patcher notices the missing "UpdateDownload". A stall fails
            // the same way, with the range downloader's wording for it.
            string why = !stall.IsCancellationRequested ? e.Message : headersIn
                ? string.Format(CultureInfo.InvariantCulture, "Transfer stalled: nothing received for {0:0.###} s", idle.TotalSeconds)
                : string.Format(CultureInfo.InvariantCulture, "Request timeout: no answer within {0:0.###} s", connect.TotalSeconds);
            Log.Warning("ThreadManager: download of " + url + " failed: " + why);
            return;
        }

        // Reported only once the file is closed, so the receiver can hash it at once.
        if (total >= 0 && received == total)
        {
            lock (sw)
                sw.Reset();
            byte[]? kept = null;
            if (Replay.RecordSession.Recorder is not null)
            {
                try
                {
                    kept = received <= Replay.RecordFormat.MaxBodyLength ? await File.ReadAllBytesAsync(full).ConfigureAwait(false) : null;
                }
                catch (IOException)
                {
                }
                if (kept is null) Replay.RecordSession.Recorder.Fail("the downloaded file " + full + " cannot be kept");
            }
            Report(work, ref part, new NotiData(NotiConst.UPDATE_DOWNLOAD, target), kept);
        }
    }

    private static TimeSpan Seconds(float seconds) =>
        seconds > 0 ? TimeSpan.FromSeconds(seconds) : System.Threading.Timeout.InfiniteTimeSpan;

    private void OnProgress(long received, long work, ref int part)
    {
        double seconds;
        lock (sw)
            seconds = sw.Elapsed.TotalSeconds;
        // Loopback transfers can finish within the timer's resolution.
        seconds = Math.Max(seconds, 0.001);
        string speed = (received / 1024d / seconds).ToString("0.00", CultureInfo.InvariantCulture);
        Report(work, ref part, new NotiData(NotiConst.UPDATE_PROGRESS, string.Format(CultureInfo.InvariantCulture, "{0} kb/s", speed)));
    }
}
