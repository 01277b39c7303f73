/*
 * Carries one web request from Send to its posted outcome. Send starts RunAsync on a pool thread,
 * which either replays an answer supplied by the tap or runs TransferAsync over HTTP or from a
 * local file. These paths meet in CopyBodyAsync, which feeds a target, a file or memory. Status,
 * lengths and byte counts are published atomically, and headers and the in-memory body under
 * _bodyGate, so other threads can read them mid-transfer. The result itself travels only through
 * MainThread.Post to Publish.
 */
using System.Net.Sockets;
using Tidewater.Engine.Loop;

namespace Tidewater.Engine.Web;

public sealed partial class WebRequest
{
    /// <summary>
    /// Shared by all requests, so connections are pooled. With decompression off, the bytes counted
    /// are those sent on the wire and can be compared with Content-Length. The header limit is set
    /// in kilobytes: 65536 / 1024 gives 64.
    /// </summary>
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        SslOptions = new System.Net.Security.SslClientAuthenticationOptions { RemoteCertificateValidationCallback = CertificatePins.Validate },
        MaxResponseHeadersLength = MaxResponseHeaderBytes / 1024,
    })
    {
        // HttpClient's own default limit would cut off long uploads whatever the request's
        // settings say; the time limits are kept per request in RunAsync and TransferAsync
        // instead.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>Starts the transfer; returns this request so calls can chain. A second call does nothing.</summary>
    public WebRequest Send()
    {
        if (_started) return this;
        _started = true;
        // The number is drawn on the caller's thread, so numbers are requested in the order of the
        // Send calls and not in the order the pool happens to start the workers.
        long work = MainThread.NewWork();
        // Read once and passed along, so the tap asked for an answer is also the one told of the
        // outcome, even if Tap changes meanwhile.
        var tap = Tap;
        _ = Task.Run(() => RunAsync(work, tap));
        return this;
    }

    /// <summary>The tap every request sent from now on passes through; null for none.</summary>
    public static IWebTap? Tap { get; set; }

    private async Task RunAsync(long work, IWebTap? tap)
    {
        var ticket = new ResultTicket(work, 0);
        // A kept answer bypasses the network, the time limits and Answered; only its result is
        // posted, under the same ticket a real transfer would use.
        if (tap?.Answer(work, this) is { } kept)
        {
            var (r, e) = await ReplayAsync(kept).ConfigureAwait(false);
            MainThread.Post(ticket, () => Publish(r, e));
            return;
        }
        if (tap is not null)
        {
            // Set only for a real transfer with a tap. A null _kept tells CopyBodyAsync to collect
            // nothing, which is also the state during a replay.
            _kept = new MemoryStream();
            _keptCap = tap.MaxKeptBody;
        }
        WebRequestResult result;
        string error;
        // This limit covers the whole transfer, headers and body together. With Timeout at 0 or
        // below the source has no timer, so only an abort or the stall timer can cancel.
        using var timeout = Timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(Timeout)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, _abort.Token);
        try
        {
            (result, error) = await TransferAsync(linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            (result, error) = (WebRequestResult.ConnectionError, _abort.IsCancellationRequested ? "Request aborted" : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            (result, error) = (WebRequestResult.ConnectionError, e.InnerException is SocketException se ? se.Message : e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or UriFormatException or NotSupportedException or ArgumentException)
        {
            (result, error) = (WebRequestResult.ConnectionError, e.Message);
        }
        if (tap is not null)
        {
            WebAnswer? answer = null;
            // _kept is null here if the body outgrew the cap, and the tap then hears null. Failed
            // transfers are reported too, with whatever status, headers and bytes had arrived.
            lock (_bodyGate)
            {
                if (_kept is { } kept2)
                    answer = new WebAnswer((int)ResponseCode, new Dictionary<string, string>(_responseHeaders, StringComparer.OrdinalIgnoreCase),
                        ContentLength, kept2.ToArray(), result, error);
            }
            // Called before the result is posted, so the tap has handled the answer by the time
            // the main thread can see the request as done.
            tap.Answered(work, this, answer);
        }
        MainThread.Post(ticket, () => Publish(result, error));
    }

    // A kept answer goes through the same body path as a real one, so files, targets and progress end the same.
    private async Task<(WebRequestResult, string)> ReplayAsync(WebAnswer answer)
    {
        // Headers, status and length are set before the body is copied, because a target's Begin
        // may read them from the request.
        lock (_bodyGate) _responseHeaders = new Dictionary<string, string>(answer.Headers, StringComparer.OrdinalIgnoreCase);
        Volatile.Write(ref _responseCode, answer.ResponseCode);
        Interlocked.Exchange(ref _contentLength, answer.ContentLength);
        // An empty body still goes through the copy after a success, so the target gets its Begin
        // and a download file is created. A kept failure without a body, such as a refused
        // connection, skips both.
        if (answer.Body.Length > 0 || answer.Result == WebRequestResult.Success)
        {
            using var body = new MemoryStream(answer.Body, writable: false);
            var target = answer.ResponseCode < 400 ? BodyTarget : null;
            var copy = await CopyBodyAsync(body, target, null, CancellationToken.None).ConfigureAwait(false);
            if (copy is not null) return (WebRequestResult.DataProcessingError, copy);
        }
        return (answer.Result, answer.Error);
    }

    private async Task<(WebRequestResult, string)> TransferAsync(CancellationToken token)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile))
            return (WebRequestResult.ConnectionError, $"Cannot resolve destination host ({Url})");
        if (uri.IsFile) return await ReadLocalFileAsync(uri.LocalPath, token).ConfigureAwait(false);

        // One timer for both time-outs: armed with the connect time until the headers are in, then re-armed
        // with the idle time before every read of the body.
        using var stall = new CancellationTokenSource();
        // The caller's token (time limit or abort) stays separate from the stall timer, so the
        // catch below can tell which of them fired.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(token, stall.Token);
        bool headersIn = false;
        try
        {
            stall.CancelAfter(ConnectTimeout);
            using var message = new HttpRequestMessage(Method, uri) { Content = _content };
            foreach (var (name, value) in _requestHeaders)
            {
                // Content headers such as Content-Type are refused by the message's own collection
                // and go to the content instead; on a request without content they are dropped.
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
            // Returns as soon as the headers are in. Waiting for the whole body here would put it
            // under the connect time and hold back progress.
            using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            headersIn = true;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            // The filled dictionary is swapped in whole, before the status, so a thread that sees
            // the status also finds the headers.
            lock (_bodyGate) _responseHeaders = headers;
            int status = (int)response.StatusCode;
            Volatile.Write(ref _responseCode, status);
            if (response.Content.Headers.ContentLength is long length) Interlocked.Exchange(ref _contentLength, length);

            stall.CancelAfter(IdleTimeout);
            await using var body = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            // An error answer's body bypasses the target but is still read in full before
            // ProtocolError is returned, so the server's error text stays available.
            var target = status < 400 ? BodyTarget : null;
            var copy = await CopyBodyAsync(body, target, stall, linked.Token).ConfigureAwait(false);
            if (copy is not null) return (WebRequestResult.DataProcessingError, copy);

            if (status >= 400) return (WebRequestResult.ProtocolError, StatusLine(response));
            // With 1000 bytes announced and 600 received this is a connection error. HEAD is
            // exempt because it announces a length without sending a body, and -1 means there is
            // nothing to compare.
            if (Method != HttpMethod.Head && ContentLength >= 0 && DownloadedBytes != ContentLength)
                return (WebRequestResult.ConnectionError, $"body ended after {DownloadedBytes} of {ContentLength} bytes");
            if (ExpectImage && !ImageSignature.IsImage(Data)) return (WebRequestResult.DataProcessingError, "the answer is not an image");
            return (WebRequestResult.Success, "");
        }
        catch (OperationCanceledException) when (stall.IsCancellationRequested && !token.IsCancellationRequested)
        {
            return headersIn
                ? (WebRequestResult.ConnectionError, $"Transfer stalled: nothing received for {IdleTimeout.TotalSeconds:0.###} s")
                : (WebRequestResult.ConnectionError, $"Request timeout: no answer within {ConnectTimeout.TotalSeconds:0.###} s");
        }
    }

    private async Task<(WebRequestResult, string)> ReadLocalFileAsync(string path, CancellationToken token)
    {
        if (!File.Exists(path))
        {
            // A missing file shows status 404, yet the result is ConnectionError, not
            // ProtocolError.
            Volatile.Write(ref _responseCode, 404);
            return (WebRequestResult.ConnectionError, $"Cannot connect to destination host ({path} not found)");
        }
        await using var file = File.OpenRead(path);
        Interlocked.Exchange(ref _contentLength, file.Length);
        Volatile.Write(ref _responseCode, 200);
        var copy = await CopyBodyAsync(file, BodyTarget, null, token).ConfigureAwait(false);
        if (copy is not null) return (WebRequestResult.DataProcessingError, copy);
        if (ExpectImage && !ImageSignature.IsImage(Data)) return (WebRequestResult.DataProcessingError, "the file is not an image");
        return (WebRequestResult.Success, "");
    }

    /// <summary>
    /// Copies the body to the target, the download file or memory; returns an error text when the file cannot be
    /// written, the target refuses, or a body kept in memory passes <see cref="MaxBodyBytes"/>.
    /// </summary>
    private async Task<string?> CopyBodyAsync(Stream body, IWebBodyTarget? target, CancellationTokenSource? stall, CancellationToken token)
    {
        // Begin runs even when the body turns out empty. A target takes precedence over
        // DownloadPath, which is then left untouched.
        if (target is not null && Hand(target, null, 0) is { } refused) return refused;
        FileStream? file = null;
        if (target is null && DownloadPath is { } path)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return $"cannot write {path}: {e.Message}";
            }
        }
        await using (file)
        {
            var buffer = new byte[64 * 1024];
            while (true)
            {
                int n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
                if (n == 0) break;
                // Every piece received restarts the idle time, so a slow transfer lives on as long
                // as bytes keep coming.
                stall?.CancelAfter(IdleTimeout);
                if (target is not null)
                {
                    if (Hand(target, buffer, n) is { } stop) return stop;
                }
                else if (file is not null)
                {
                    await file.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                }
                else
                {
                    lock (_bodyGate)
                    {
                        // Tested before writing: with a cap of 10 and 8 bytes held, a piece of 3
                        // is refused and the 8 stay readable. A body of exactly the cap passes.
                        if (_body.Length + n > MaxBodyBytes) return $"the body is longer than the cap of {MaxBodyBytes} bytes";
                        _body.Write(buffer, 0, n);
                    }
                }
                if (_kept is { } keep)
                {
                    // too long to keep: the transfer itself goes on, only the tap loses the answer
                    if (keep.Length + n > _keptCap) _kept = null;
                    else keep.Write(buffer, 0, n);
                }
                // Counted after the piece is stored, so the in-memory body already holds the bytes
                // that progress reports.
                long got = Interlocked.Add(ref _received, n);
                DownloadProgressChanged?.Invoke(got, ContentLength);
            }
        }
        return null;
    }

    // Begin (no buffer) or Write; a target that throws refuses as if it had answered with the exception's message.
    private string? Hand(IWebBodyTarget target, byte[]? buffer, int count)
    {
        // Caught here so that a failing target ends as DataProcessingError; in RunAsync the same
        // exception would become ConnectionError. Callers test only for null, so even an empty
        // text stops the transfer.
        try
        {
            return buffer is null ? target.Begin(this) : target.Write(buffer.AsSpan(0, count));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            return e.Message;
        }
    }
}
