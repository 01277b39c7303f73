using System.Net.Sockets;
using System.Text;

namespace Tidewater.Host.Tests.Resources;

/// <summary>
/// A small HTTP/1.1 file server on 127.0.0.1 for download tests: HEAD, single byte ranges, and knobs that cut a
/// body short, slow it down or fail GETs with a status.
/// </summary>
internal sealed class UpdateTestServer : LoopbackHttpServer
{
    private readonly List<string> _requests = new();

    /// <summary>Served files by path ("/a/b.bin").</summary>
    public Dictionary<string, byte[]> Files { get; } = new();

    /// <summary>When set, GET answers this status (HEAD still succeeds).</summary>
    public int? GetStatus { get; set; }

    /// <summary>When set, a GET body stops after this many bytes and the connection closes.</summary>
    public int? CutAfter { get; set; }

    /// <summary>Pause after each 1 KiB chunk of a GET body.</summary>
    public int ChunkDelayMs { get; set; }

    /// <summary>Requests seen as "METHOD path range".</summary>
    public List<string> Requests
    {
        get { lock (_requests) return [.. _requests]; }
    }

    protected override void Handle(NetworkStream stream, RequestHead head)
    {
        string method = head.Method, path = head.Path;
        string range = head.Headers.GetValueOrDefault("Range") ?? "";
        lock (_requests)
            _requests.Add(method + " " + path + " " + range);

        byte[]? file;
        lock (Files)
            file = Files.GetValueOrDefault(path);
        if (file is null)
        {
            Reply(stream, 404, "Not Found", "not here"u8.ToArray(), null, method);
            return;
        }

        if (method == "GET" && GetStatus is int status)
        {
            Reply(stream, status, "Failed", Encoding.ASCII.GetBytes("error page " + status), null, method);
            return;
        }

        long start = 0, end = file.Length - 1;
        string? contentRange = null;
        if (method == "GET" && range.StartsWith("bytes=", StringComparison.Ordinal))
        {
            var parts = range["bytes=".Length..].Split('-');
            start = long.Parse(parts[0]);
            if (parts[1].Length > 0)
                end = Math.Min(long.Parse(parts[1]), file.Length - 1);
            if (start >= file.Length)
            {
                Reply(stream, 416, "Range Not Satisfiable", [], $"bytes */{file.Length}", method);
                return;
            }

            contentRange = $"bytes {start}-{end}/{file.Length}";
        }

        var body = file[(int)start..(int)(end + 1)];
        Reply(stream, contentRange is null ? 200 : 206, contentRange is null ? "OK" : "Partial Content", body, contentRange, method);
    }

    private void Reply(NetworkStream stream, int status, string reason, byte[] body, string? contentRange, string method)
    {
        var reply = new StringBuilder()
            .Append($"HTTP/1.1 {status} {reason}\r\n")
            .Append($"Content-Type: application/octet-stream\r\nContent-Length: {body.Length}\r\nAccept-Ranges: bytes\r\nConnection: close\r\n");
        if (contentRange is not null)
            reply.Append($"Content-Range: {contentRange}\r\n");
        reply.Append("\r\n");
        stream.Write(Encoding.ASCII.GetBytes(reply.ToString()));
        if (method == "HEAD")
            return;
        int send = method == "GET" && status is 200 or 206 && CutAfter is int cut ? Math.Min(cut, body.Length) : body.Length;
        for (int off = 0; off < send; off += 1024)
        {
            stream.Write(body, off, Math.Min(1024, send - off));
            stream.Flush();
            if (ChunkDelayMs > 0)
                Thread.Sleep(ChunkDelayMs);
        }
    }
}
