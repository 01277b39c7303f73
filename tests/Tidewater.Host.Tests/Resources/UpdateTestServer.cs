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

    /// <summary>Read the request and never answer, holding the connection open.</summary>
    public bool StallHeads { get; set; }

    /// <summary>When set, a GET body stops after this many bytes and the connection is held open, silent.</summary>
    public int? StallAfter { get; set; }

    /// <summary>When set, a GET body stops after this many bytes and the connection is reset.</summary>
    public int? ResetAfter { get; set; }

    /// <summary>Byte ranges are answered from this byte instead of the one asked for (0: the whole file as 206).</summary>
    public long? RangeStartsAt { get; set; }

    /// <summary>Range requests are answered 200 with the whole file.</summary>
    public bool IgnoreRanges { get; set; }

    /// <summary>The length Content-Range claims for the file, when it should lie.</summary>
    public long? ClaimedLength { get; set; }

    /// <summary>Per path, a GET body sent in paced pieces instead (see <see cref="BodyPace"/>).</summary>
    public Dictionary<string, BodyPace> Paces { get; } = new();

    private readonly List<string> _endings = new();
    private readonly Dictionary<string, int> _gets = new();

    /// <summary>How each GET body ended, as "path #n sent" or "path #n cut" (the client went away first, or the server stopped).</summary>
    public List<string> Endings
    {
        get { lock (_endings) return [.. _endings]; }
    }

    /// <summary>Requests seen as "METHOD path range".</summary>
    public List<string> Requests
    {
        get { lock (_requests) return [.. _requests]; }
    }

    protected override void Handle(NetworkStream stream, RequestHead head)
    {
        if (StallHeads)
        {
            Stopping.WaitHandle.WaitOne();
            return;
        }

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
        if (method == "GET" && range.StartsWith("bytes=", StringComparison.Ordinal) && !IgnoreRanges)
        {
            var parts = range["bytes=".Length..].Split('-');
            start = RangeStartsAt ?? long.Parse(parts[0]);
            if (parts[1].Length > 0)
                end = Math.Min(long.Parse(parts[1]), file.Length - 1);
            if (start >= file.Length)
            {
                Reply(stream, 416, "Range Not Satisfiable", Array.Empty<byte>(), $"bytes */{file.Length}", method);
                return;
            }

            contentRange = $"bytes {start}-{end}/{ClaimedLength ?? file.Length}";
        }

        var body = new ArraySegment<byte>(file, (int)start, (int)(end - start + 1));
        int number = 0;
        if (method == "GET")
        {
            lock (_gets)
                _gets[path] = number = _gets.GetValueOrDefault(path) + 1;
        }
        BodyPace? pace;
        lock (Paces)
            pace = method == "GET" ? Paces.GetValueOrDefault(path) : null;
        string ending = "sent";
        try
        {
            if (pace is null)
                Reply(stream, contentRange is null ? 200 : 206, contentRange is null ? "OK" : "Partial Content", body, contentRange, method);
            else if (!PacedReply(stream, body, contentRange, pace, number))
                ending = "cut";
        }
        catch (IOException)
        {
            ending = "cut";
            throw;
        }
        finally
        {
            if (method == "GET")
            {
                lock (_endings)
                    _endings.Add($"{path} #{number} {ending}");
            }
        }
    }

    // False when the client closed the connection before the body was out.
    private bool PacedReply(NetworkStream stream, ArraySegment<byte> body, string? contentRange, BodyPace pace, int number)
    {
        var head = new StringBuilder()
            .Append(contentRange is null ? "HTTP/1.1 200 OK\r\n" : "HTTP/1.1 206 Partial Content\r\n")
            .Append($"Content-Type: application/octet-stream\r\nContent-Length: {body.Count}\r\nAccept-Ranges: bytes\r\nConnection: close\r\n");
        if (contentRange is not null)
            head.Append($"Content-Range: {contentRange}\r\n");
        stream.Write(Encoding.ASCII.GetBytes(head.Append("\r\n").ToString()));
        int piece = 0;
        for (int off = 0; off < body.Count; off += pace.PieceBytes, piece++)
        {
            stream.Write(body.Array!, body.Offset + off, Math.Min(pace.PieceBytes, body.Count - off));
            stream.Flush();
            if (off + pace.PieceBytes < body.Count && !Pause(stream.Socket, pace.PauseAfter(number, piece)))
                return false;
        }
        return true;
    }

    // Waits, watching for the client's close (readable with nothing to read); false when it closed.
    private bool Pause(Socket socket, TimeSpan pause)
    {
        var until = DateTime.UtcNow + pause;
        while (DateTime.UtcNow < until)
        {
            if (Stopping.IsCancellationRequested)
                return false;
            if (socket.Poll(20_000, SelectMode.SelectRead))
            {
                if (socket.Available == 0)
                    return false;
                Thread.Sleep(20);
            }
        }
        return true;
    }

    private void Reply(NetworkStream stream, int status, string reason, ArraySegment<byte> body, string? contentRange, string method)
    {
        var reply = new StringBuilder()
            .Append($"HTTP/1.1 {status} {reason}\r\n")
            .Append($"Content-Type: application/octet-stream\r\nContent-Length: {body.Count}\r\nAccept-Ranges: bytes\r\nConnection: close\r\n");
        if (contentRange is not null)
            reply.Append($"Content-Range: {contentRange}\r\n");
        reply.Append("\r\n");
        stream.Write(Encoding.ASCII.GetBytes(reply.ToString()));
        if (method == "HEAD")
            return;
        bool transfer = method == "GET" && status is 200 or 206;
        int send = body.Count;
        if (transfer && (CutAfter ?? StallAfter ?? ResetAfter) is int cut)
            send = Math.Min(cut, send);
        int chunk = ChunkDelayMs > 0 ? 1024 : 64 * 1024;
        for (int off = 0; off < send; off += chunk)
        {
            stream.Write(body.Array!, body.Offset + off, Math.Min(chunk, send - off));
            stream.Flush();
            if (ChunkDelayMs > 0)
                Thread.Sleep(ChunkDelayMs);
        }

        if (!transfer)
            return;
        if (StallAfter is not null)
        {
            Stopping.WaitHandle.WaitOne();
        }
        else if (ResetAfter is not null)
        {
            // A zero linger turns the close into a reset.
            stream.Socket.LingerState = new System.Net.Sockets.LingerOption(true, 0);
            stream.Socket.Close();
        }
    }
}
