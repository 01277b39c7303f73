using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tidewater.DevServer.Net;
using Tidewater.Engine.Logging;

namespace Tidewater.DevServer.Content;

/// <summary>
/// The development content server on 127.0.0.1: serves the bundler's update tree under "/dev/update/" and
/// "/dev_test/update/" with HEAD (Content-Length) and GET with single byte ranges (206, 416 when unsatisfiable),
/// ETag and Last-Modified on every answer, and If-Range honoured (a validator that no longer matches gets 200 and the whole file).
/// Files are read at request time, so changing the tree changes what is served.
/// </summary>
public sealed class DevContentServer : IDisposable
{
    /// <summary>Port the desktop build's update address points at.</summary>
    public const int DefaultPort = 6688;

    /// <summary>The deployment folders whose "update" path maps onto the tree.</summary>
    public static readonly IReadOnlyList<string> Folders = ["dev", "dev_test"];

    private const int ChunkSize = 16 * 1024;

    private readonly WebApplication app;
    private readonly ConcurrentQueue<string> requests = new();
    private int throttle;
    private bool disposed;

    private DevContentServer(WebApplication app, string root)
    {
        this.app = app;
        Root = root;
    }

    /// <summary>The served folder (full path).</summary>
    public string Root { get; }

    /// <summary>The bound port.</summary>
    public int Port { get; private set; }

    /// <summary>Base address of the update service of <paramref name="folder"/>, ending in "/update".</summary>
    public string UpdateUrl(string folder = "dev") => UpdateUrlOf(Port, folder);

    /// <summary>Upper bound on body bytes per second per request; 0 (the default) serves at full speed.</summary>
    public int ThrottleBytesPerSecond
    {
        get => Volatile.Read(ref throttle);
        set => Volatile.Write(ref throttle, Math.Max(0, value));
    }

    /// <summary>Requests seen so far as "METHOD path range" (range empty when none was asked).</summary>
    public IReadOnlyList<string> Requests => [.. requests];

    /// <summary>Starts serving <paramref name="root"/>; port 0 picks a free one (see <see cref="Port"/>).</summary>
    /// <exception cref="System.Net.Sockets.SocketException">The port is taken.</exception>
    public static DevContentServer Start(string root, int port = DefaultPort) => Start(root, LoopbackSocket.Listen(port));

    /// <summary>
    /// Starts serving <paramref name="root"/> on a socket that already listens (taken over: closed when the server
    /// stops, or at once when it cannot start), slowed to <paramref name="throttleBytesPerSecond"/> from the first request.
    /// </summary>
    public static DevContentServer Start(string root, System.Net.Sockets.Socket listening, int throttleBytesPerSecond = 0)
    {
        try
        {
            var full = Path.GetFullPath(root);
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            LoopbackSocket.UseListening(builder.WebHost, listening);
            var app = builder.Build();
            var server = new DevContentServer(app, full) { Port = LoopbackSocket.PortOf(listening), ThrottleBytesPerSecond = throttleBytesPerSecond };
            foreach (var folder in Folders)
                app.MapMethods("/" + folder + "/update/{**path}", ["GET", "HEAD"], (HttpContext context, string? path) => server.ServeAsync(context, path));
            Account.AccountBackEnd.Map(app);
            Account.ImageUploadEndpoint.Map(app);
            app.StartAsync().GetAwaiter().GetResult();
            Log.Info("dev content server on 127.0.0.1:" + server.Port + " serving " + full);
            return server;
        }
        catch
        {
            listening.Dispose();
            throw;
        }
    }

    /// <summary>Base address of the update service of <paramref name="folder"/> on a content server at <paramref name="port"/>.</summary>
    public static string UpdateUrlOf(int port, string folder = "dev") => $"http://127.0.0.1:{port}/{folder}/update";

    /// <summary>
    /// The file below <paramref name="root"/> named by the '/'-path <paramref name="relative"/>, or null when the
    /// path is empty, absolute, holds '\', ':' or NUL, has "." or ".." parts, or otherwise resolves outside the root.
    /// </summary>
    public static string? Resolve(string root, string? relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.IndexOfAny(['\\', ':', '\0']) >= 0 || relative.StartsWith('/'))
            return null;
        if (relative.Split('/').Any(p => p is "" or "." or ".."))
            return null;
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(Path.Combine(rootFull, relative));
        return full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Stops at once; transfers in flight are cut off.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        using var now = new CancellationTokenSource();
        now.Cancel();
        try
        {
            app.StopAsync(now.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
        }

        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>The strong validator of a file: its length and last write time.</summary>
    public static string EntityTag(long length, DateTime modifiedUtc) =>
        string.Create(CultureInfo.InvariantCulture, $"\"{length:x}-{modifiedUtc.Ticks:x}\"");

    /// <summary>Whether an If-Range value names the current file: the same strong entity tag, or exactly its
    /// Last-Modified date (whole seconds). A weak tag or anything unreadable never matches.</summary>
    public static bool IfRangeMatches(string ifRange, string etag, DateTime modifiedUtc)
    {
        var v = ifRange.Trim();
        if (v.StartsWith('"'))
            return v == etag;
        if (v.StartsWith("W/", StringComparison.Ordinal))
            return false;
        if (!DateTimeOffset.TryParseExact(v, "R", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var date))
            return false;
        var seconds = new DateTime(modifiedUtc.Ticks - modifiedUtc.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
        return date.UtcDateTime == seconds;
    }

    private async Task ServeAsync(HttpContext context, string? path)
    {
        var request = context.Request;
        var response = context.Response;
        string rangeHeader = request.Headers.Range.ToString();
        requests.Enqueue(request.Method + " " + request.Path + " " + rangeHeader);

        var file = Resolve(Root, path);
        if (file is null)
        {
            response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }

        if (!File.Exists(file))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: true);
        long length = stream.Length;
        var modified = File.GetLastWriteTimeUtc(file);
        var etag = EntityTag(length, modified);
        response.Headers.AcceptRanges = "bytes";
        response.Headers.ETag = etag;
        response.Headers.LastModified = modified.ToString("R", CultureInfo.InvariantCulture);
        response.ContentType = file.EndsWith(".txt", StringComparison.Ordinal) ? "text/plain; charset=utf-8" : "application/octet-stream";

        long start = 0, count = length;
        // a range asked "if the file is still this one" is served whole when it is not
        var ifRange = request.Headers.IfRange.ToString();
        if (!HttpMethods.IsHead(request.Method) && rangeHeader.Length > 0 && (ifRange.Length == 0 || IfRangeMatches(ifRange, etag, modified)))
        {
            switch (ByteRange.Parse(rangeHeader, length, out start, out count))
            {
                case ByteRange.Kind.Unsatisfiable:
                    response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
                    return;
                case ByteRange.Kind.Satisfiable:
                    response.StatusCode = StatusCodes.Status206PartialContent;
                    response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{start + count - 1}/{length}");
                    break;
                default:
                    // A range we do not serve (several ranges, another unit, bad syntax) is ignored: the whole file.
                    start = 0;
                    count = length;
                    break;
            }
        }

        response.ContentLength = count;
        if (HttpMethods.IsHead(request.Method))
            return;

        stream.Seek(start, SeekOrigin.Begin);
        var buffer = new byte[ChunkSize];
        var aborted = context.RequestAborted;
        try
        {
            while (count > 0)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count)), aborted);
                if (n == 0)
                    break;
                await response.Body.WriteAsync(buffer.AsMemory(0, n), aborted);
                count -= n;
                int rate = ThrottleBytesPerSecond;
                if (rate > 0)
                {
                    await response.Body.FlushAsync(aborted);
                    await Task.Delay(TimeSpan.FromSeconds((double)n / rate), aborted);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client went away or the server is stopping.
        }
    }
}
