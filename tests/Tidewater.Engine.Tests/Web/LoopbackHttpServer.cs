/*
 * Answers HTTP requests from a handler supplied by the test. The constructor starts listening and
 * leaves an accept loop running in the background; each connection gets its own task, which reads
 * one request, records it, asks the handler, replies and closes. Requests and the hit counter are
 * therefore shared between threads, the list guarded by a lock on itself and the counter by
 * interlocked access.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tidewater.Engine.Tests.Web;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 for tests; each answer can be cut short to act out a dropped transfer.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

    /// <param name="Status">HTTP status.</param>
    /// <param name="Body">The full body; Content-Length announces its length.</param>
    /// <param name="SendBytes">How many body bytes to actually send before closing (null: all).</param>
    public sealed record Answer(int Status, byte[] Body, int? SendBytes = null, string ContentType = "application/octet-stream");

    /// <summary>
    /// Port 0 lets the system pick a free port, which Url reads back, so parallel tests do not
    /// collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, Answer> _handler;
    private readonly CancellationTokenSource _stop = new();
    private int _hits;

    /// <summary>
    /// The handler runs on pool threads, and for simultaneous connections at the same time, so any
    /// state it keeps must allow that.
    /// </summary>
    public LoopbackHttpServer(Func<Request, Answer> handler)
    {
        _handler = handler;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public int Hits => Volatile.Read(ref _hits);

    /// <summary>
    /// Code that reads this while requests may still arrive has to lock the list, as Serve does.
    /// </summary>
    public List<Request> Requests { get; } = new();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener surfaces here as an exception, which is the
            // normal way out of the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private void Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new List<byte>();
                // Reads single bytes so as to stop right after the blank line; a larger read could
                // swallow part of the body.
                while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
                {
                    int b = stream.ReadByte();
                    if (b < 0) return;
                    head.Add((byte)b);
                }
                var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
                var first = lines[0].Split(' ');
                var headers = lines.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
                var body = new byte[headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl) : 0];
                int read = 0;
                while (read < body.Length) read += stream.Read(body, read, body.Length - read);
                var request = new Request(first[0], first[1], headers, body);
                // Recorded and counted before the handler runs, so the handler already sees its
                // own request in both.
                lock (Requests) Requests.Add(request);
                Interlocked.Increment(ref _hits);

                var answer = _handler(request);
                var reply = new StringBuilder()
                    .Append($"HTTP/1.1 {answer.Status} {(answer.Status == 200 ? "OK" : answer.Status == 404 ? "Not Found" : "Status")}\r\n")
                    .Append($"Content-Type: {answer.ContentType}\r\nContent-Length: {answer.Body.Length}\r\nX-Test: yes\r\nConnection: close\r\n\r\n");
                stream.Write(Encoding.ASCII.GetBytes(reply.ToString()));
                // Content-Length has announced the full body, so sending fewer bytes and closing
                // looks to the client like a broken transfer. HEAD gets the headers alone.
                if (first[0] != "HEAD") stream.Write(answer.Body, 0, answer.SendBytes ?? answer.Body.Length);
                stream.Flush();
            }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        // Ends the pending accept. Connections already being served are not waited for.
        _stop.Cancel();
        _listener.Stop();
    }
}
