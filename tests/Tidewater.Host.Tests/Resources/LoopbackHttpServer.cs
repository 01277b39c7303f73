using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tidewater.Host.Tests.Resources;

/// <summary>
/// The shared part of the tests' HTTP/1.1 servers on 127.0.0.1: accepting connections on an ephemeral port
/// and reading the request head; each server answers in <see cref="Handle"/>.
/// </summary>
internal abstract class LoopbackHttpServer : IDisposable
{
    protected sealed record RequestHead(string Method, string Path, Dictionary<string, string> Headers);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    protected LoopbackHttpServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>Cancelled when the server is disposed; a handler that holds a connection waits on it.</summary>
    protected CancellationToken Stopping => _stop.Token;

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    /// <summary>Answers one request; the connection closes afterwards.</summary>
    protected abstract void Handle(NetworkStream stream, RequestHead head);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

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
                var head = ReadHead(stream);
                if (head is not null)
                    Handle(stream, head);
            }
            catch (IOException)
            {
            }
        }
    }

    private static RequestHead? ReadHead(NetworkStream stream)
    {
        var head = new List<byte>();
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            int b = stream.ReadByte();
            if (b < 0)
                return null;
            head.Add((byte)b);
        }

        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
        return new RequestHead(first[0], first[1], headers);
    }
}
