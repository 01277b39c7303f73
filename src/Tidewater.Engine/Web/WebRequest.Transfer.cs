using System.Net.Sockets;
using Tidewater.Engine.Loop;

namespace Tidewater.Engine.Web;

public sealed partial class WebRequest
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        SslOptions = new System.Net.Security.SslClientAuthenticationOptions { RemoteCertificateValidationCallback = CertificatePins.Validate },
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>Starts the transfer; returns this request so calls can chain. A second call does nothing.</summary>
    public WebRequest Send()
    {
        if (_started) return this;
        _started = true;
        _ = Task.Run(RunAsync);
        return this;
    }

    private async Task RunAsync()
    {
        WebRequestResult result;
        string error;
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
        MainThread.Post(() => Publish(result, error));
    }

    private async Task<(WebRequestResult, string)> TransferAsync(CancellationToken token)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile))
            return (WebRequestResult.ConnectionError, $"Cannot resolve destination host ({Url})");
        if (uri.IsFile) return await ReadLocalFileAsync(uri.LocalPath, token).ConfigureAwait(false);

        using var message = new HttpRequestMessage(Method, uri) { Content = _content };
        foreach (var (name, value) in _requestHeaders)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
                message.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        lock (_bodyGate) _responseHeaders = headers;
        Volatile.Write(ref _responseCode, (int)response.StatusCode);
        if (response.Content.Headers.ContentLength is long length) Interlocked.Exchange(ref _contentLength, length);

        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var copy = await CopyBodyAsync(body, token).ConfigureAwait(false);
        if (copy is not null) return (WebRequestResult.DataProcessingError, copy);

        if ((int)response.StatusCode >= 400) return (WebRequestResult.ProtocolError, StatusLine(response));
        if (Method != HttpMethod.Head && ContentLength >= 0 && DownloadedBytes != ContentLength)
            return (WebRequestResult.ConnectionError, $"body ended after {DownloadedBytes} of {ContentLength} bytes");
        if (ExpectImage && !ImageSignature.IsImage(Data)) return (WebRequestResult.DataProcessingError, "the answer is not an image");
        return (WebRequestResult.Success, "");
    }

    private async Task<(WebRequestResult, string)> ReadLocalFileAsync(string path, CancellationToken token)
    {
        if (!File.Exists(path))
        {
            Volatile.Write(ref _responseCode, 404);
            return (WebRequestResult.ConnectionError, $"Cannot connect to destination host ({path} not found)");
        }
        await using var file = File.OpenRead(path);
        Interlocked.Exchange(ref _contentLength, file.Length);
        Volatile.Write(ref _responseCode, 200);
        var copy = await CopyBodyAsync(file, token).ConfigureAwait(false);
        if (copy is not null) return (WebRequestResult.DataProcessingError, copy);
        if (ExpectImage && !ImageSignature.IsImage(Data)) return (WebRequestResult.DataProcessingError, "the file is not an image");
        return (WebRequestResult.Success, "");
    }

    /// <summary>Copies the body to memory or to the download file; returns an error text when the file cannot be written.</summary>
    private async Task<string?> CopyBodyAsync(Stream body, CancellationToken token)
    {
        FileStream? file = null;
        if (DownloadPath is { } path)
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
                if (file is not null) await file.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                else lock (_bodyGate) _body.Write(buffer, 0, n);
                long got = Interlocked.Add(ref _received, n);
                DownloadProgressChanged?.Invoke(got, ContentLength);
            }
        }
        return null;
    }
}
