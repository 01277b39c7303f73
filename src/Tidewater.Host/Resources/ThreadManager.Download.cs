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
        _ = Task.Run(() => TransferAsync(url, target, full, work));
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

    private async Task TransferAsync(string url, string target, string full, long work)
    {
        int part = 0;
        long received = 0;
        long total = -1;
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException("not an http address: " + url);
            using var response = await s_client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            total = response.Content.Headers.ContentLength ?? -1;
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            await using (var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false))
            await using (var file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read))
            {
                var buffer = new byte[64 * 1024];
                int n;
                while ((n = await body.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                {
                    await file.WriteAsync(buffer.AsMemory(0, n)).ConfigureAwait(false);
                    received += n;
                    OnProgress(received, work, ref part);
                }
            }
        }
        catch (Exception e)
        {
            // A failed transfer sends no report; the patcher notices the missing "UpdateDownload".
            Log.Warning("ThreadManager: download of " + url + " failed: " + e.Message);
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
