/*
 * Answers each request through the handler given to the constructor and records it, so that tests
 * can count fetches and inspect posted bodies. The base class serves connections on pool threads,
 * so Handle can run for several requests at once.
 */
using System.Net.Sockets;
using System.Text;

namespace Tidewater.Host.Tests.Resources;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1; an answer can be cut short or held back.</summary>
internal sealed class LoopbackWeb(Func<LoopbackWeb.Request, LoopbackWeb.Answer> handler) : LoopbackHttpServer
{
    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

    /// <summary>
    /// A SendBytes below the body length leaves the announced length unmet, so the client sees the
    /// body end early. DelayMs holds back the whole reply, head included.
    /// </summary>
    public sealed record Answer(int Status, byte[] Body, int? SendBytes = null, int DelayMs = 0);

    private int _hits;

    public int Hits => Volatile.Read(ref _hits);

    public List<Request> Requests { get; } = new();

    protected override void Handle(NetworkStream stream, RequestHead head)
    {
        var body = new byte[head.Headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl) : 0];
        int read = 0;
        // A single Read may return only part of a body that arrives in several packets.
        while (read < body.Length)
            read += stream.Read(body, read, body.Length - read);
        var request = new Request(head.Method, head.Path, head.Headers, body);
        lock (Requests)
            Requests.Add(request);
        // Counted before the delay, so a held-back request already shows in Hits.
        Interlocked.Increment(ref _hits);

        var answer = handler(request);
        if (answer.DelayMs > 0)
            Thread.Sleep(answer.DelayMs);
        var reply = $"HTTP/1.1 {answer.Status} {(answer.Status == 200 ? "OK" : "Status")}\r\nContent-Length: {answer.Body.Length}\r\nConnection: close\r\n\r\n";
        stream.Write(Encoding.ASCII.GetBytes(reply));
        stream.Write(answer.Body, 0, answer.SendBytes ?? answer.Body.Length);
        stream.Flush();
    }
}
