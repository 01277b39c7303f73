/*
 * Serves one array of random bytes from a small HTTP server on loopback and times two clients that
 * fetch it to disk. Setup starts the listener, whose AcceptLoop hands each connection to a Serve
 * task of its own, and then makes the engine loop and the downloader component. PlainHttpClient
 * simply awaits the body, while RangeDownloader has to keep stepping the loop until the component
 * reports that it is done. Both use the same url and write different files under one temporary
 * root.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tidewater.Engine.Application;
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Resources;

namespace Tidewater.Benchmarks;

/// <summary>
/// A 64 MiB file over loopback into a file on disk: the range downloader (HEAD, ranged GET, body streamed
/// into the file while the engine loop steps) against a plain HttpClient GET copied to a file, in the same run.
/// Goals: allocated bytes per byte received below 0.1 (Allocated / 67,108,864), and the downloader's mean time
/// at most 1.25x the plain client's (throughput ratio at least 0.8).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class DownloadBenchmarks
{
    public const int FileBytes = 64 * 1024 * 1024;

    /// <summary>
    /// Filled once in Setup and only read afterwards, so several Serve tasks can send from it
    /// without a lock.
    /// </summary>
    private readonly byte[] file = new byte[FileBytes];
    private readonly HttpClient plain = new();
    private TcpListener listener = null!;
    private string root = null!;
    private string url = null!;
    private AppServices services = null!;
    private EngineLoop loop = null!;
    private WebRequestDownLoad down = null!;

    [GlobalSetup]
    public void Setup()
    {
        new Random(7).NextBytes(file);
        // Port 0 lets the system pick a free port, which is known only after Start; the url is
        // therefore built later.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _ = Task.Run(AcceptLoop);
        url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/big.bin";
        root = Directory.CreateTempSubdirectory("tidewater-download-bench-").FullName;
        services = new AppServices(Path.Combine(root, "data"), Path.Combine(root, "install"));
        AppServices.Current = services;
        loop = new EngineLoop();
        down = new SceneObject("downloader").AddComponent<WebRequestDownLoad>();
        // Takes the new component through its first frame before any download is timed.
        loop.Step(1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        listener.Stop();
        services.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public async Task<long> PlainHttpClient()
    {
        var target = Path.Combine(root, "plain.bin");
        using var response = await plain.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        // A buffer size of 0 turns off FileStream's own buffer, so the 64 KiB copy blocks go
        // straight to the file. The inner scope closes the file before its length is read.
        await using (var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0))
            await body.CopyToAsync(output, 64 * 1024);
        return new FileInfo(target).Length;
    }

    [Benchmark]
    public long RangeDownloader()
    {
        var target = Path.Combine(services.DataDirectory, "StreamingAssets", "big.bin");
        // Removes the file of the previous operation, so the downloader starts from nothing each
        // time.
        if (File.Exists(target))
            File.Delete(target);
        int code = -1;
        // Still true from the previous operation; without the reset the wait below would end at
        // once.
        down.isDone = false;
        down.DownLoad(url, target, c => code = c);
        while (!down.isDone)
        {
            loop.Step(1 / 60.0);
            Thread.Yield();
        }

        if (code != 1)
            throw new InvalidOperationException("download ended with " + code);
        return down.fileLength;
    }

    /// <summary>
    /// Runs until Cleanup stops the listener: the pending accept then throws, and that is the way
    /// out of the loop.
    /// </summary>
    private async Task AcceptLoop()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync();
            }
            catch (Exception)
            {
                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    // HTTP/1.1, one request per connection: HEAD, GET and GET with "bytes=N-" ranges, written from the one array.
    private void Serve(TcpClient client)
    {
        using (client)
        {
            // A client that hangs up during the body makes the write throw an IOException, which
            // ends this connection only.
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                // Reads byte by byte up to the blank line that ends the headers; a connection
                // closed earlier gets no reply.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    int b = stream.ReadByte();
                    if (b < 0)
                        return;
                    head.Append((char)b);
                }

                var text = head.ToString();
                bool isHead = text.StartsWith("HEAD", StringComparison.Ordinal);
                long start = 0;
                int at = text.IndexOf("Range: bytes=", StringComparison.OrdinalIgnoreCase);
                if (at >= 0)
                {
                    // "Range: bytes=1048576-" gives start = 1048576. Anything after the dash is
                    // ignored, and the reply runs to the end of the file.
                    int from = at + "Range: bytes=".Length;
                    start = long.Parse(text[from..text.IndexOf('-', from)]);
                }

                // For start = 1048576 this is 66060288, sent as range 1048576-67108863/67108864. A
                // HEAD request is answered with the full length even if it names a range.
                long count = FileBytes - start;
                var reply = at >= 0 && !isHead
                    ? $"HTTP/1.1 206 Partial Content\r\nContent-Length: {count}\r\nContent-Range: bytes {start}-{FileBytes - 1}/{FileBytes}\r\nConnection: close\r\n\r\n"
                    : $"HTTP/1.1 200 OK\r\nContent-Length: {FileBytes}\r\nAccept-Ranges: bytes\r\nConnection: close\r\n\r\n";
                stream.Write(Encoding.ASCII.GetBytes(reply));
                if (isHead)
                    return;
                // The last block is cut to what is left: from start = 100 it is 65,436 bytes
                // instead of 65,536.
                for (long off = start; off < FileBytes; off += 64 * 1024)
                    stream.Write(file, (int)off, (int)Math.Min(64 * 1024, FileBytes - off));
            }
            catch (IOException)
            {
            }
        }
    }
}
