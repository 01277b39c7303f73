/*
 * Drives WebRequest and WebEscape against a loopback HTTP server whose routes provoke different
 * outcomes: a plain body, an echo, a truncated body, a large body or a 404. Most tests build a
 * request, set its options and pass it to Run, which sends it and steps the engine loop until it
 * is done, so results can be asserted in straight-line code. Headers, progress handlers, the
 * download path, the body cap and the body target are therefore set before Run. xUnit creates a
 * new instance per test, so the loop, the server and its recorded requests are not shared between
 * tests.
 */
using Tidewater.Engine.Application;

using System.Net.Sockets;
using System.Text;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Tests.Bundles;
using Tidewater.Engine.Web;

namespace Tidewater.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    /// <summary>
    /// The /cut route pairs a 1000-byte body with SendBytes of 100, so the transfer ends early. The
    /// /big bytes wrap at 256 (index 255 is 255, index 256 is 0), which lets a test check order as
    /// well as length.
    /// </summary>
    private readonly LoopbackHttpServer _server = new(r => r.Path switch
    {
        "/hello" => new(200, Encoding.UTF8.GetBytes("hello tide"), ContentType: "text/plain"),
        "/image" => new(200, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2]),
        "/echo" => new(200, r.Body),
        "/cut" => new(200, new byte[1000], SendBytes: 100),
        "/big" => new(200, Enumerable.Range(0, 200_000).Select(i => (byte)i).ToArray()),
        _ => new(404, Encoding.UTF8.GetBytes("nope")),
    });

    public void Dispose() => _server.Dispose();

    private WebRequest Run(WebRequest r)
    {
        bool completed = false;
        // The flag records the thread check, not just the call: a completion raised off the main
        // thread leaves it false and fails the assertion below. Subscribing before Send means the
        // event cannot be missed.
        r.Completed += _ => completed = MainThread.IsMainThread;
        r.Send();
        new FrameStepper(_loop).RunUntil("the request completes", () => r.IsDone, TimeSpan.FromSeconds(20));
        Assert.True(completed);
        return r;
    }

    [Fact]
    public void Get_returns_body_headers_and_status_on_the_main_thread()
    {
        long reported = 0;
        var r = WebRequest.Get(_server.Url("/hello"));
        r.SetRequestHeader("X-Token", "abc");
        // Interlocked keeps the 64-bit value whole whichever thread raises the event. The last
        // report must equal the 10 bytes of "hello tide".
        r.DownloadProgressChanged += (got, _) => Interlocked.Exchange(ref reported, got);
        Run(r);

        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal("hello tide", r.Text);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("yes", r.GetResponseHeader("x-test"));
        Assert.Equal(10, r.ContentLength);
        Assert.Equal(10, Interlocked.Read(ref reported));
        Assert.Equal(1f, r.DownloadProgress);
        // Single also proves that exactly one request reached the server.
        Assert.Equal("abc", _server.Requests.Single().Headers["X-Token"]);
    }

    [Fact]
    public void Head_reports_the_length_without_a_body()
    {
        var r = Run(WebRequest.Head(_server.Url("/hello")));
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(10, r.ContentLength);
        Assert.Empty(r.Data);
    }

    [Fact]
    public void Http_and_network_errors_are_told_apart()
    {
        var missing = Run(WebRequest.Get(_server.Url("/missing")));
        Assert.True(missing.IsHttpError);
        Assert.False(missing.IsNetworkError);
        Assert.Equal(404, missing.ResponseCode);
        Assert.Contains("404", missing.Error);
        Assert.Equal("nope", missing.Text);

        // Nothing listens on this port any more, so the connection itself fails and there is no
        // HTTP status to report.
        var refused = Run(WebRequest.Get($"http://127.0.0.1:{FreePort()}/x"));
        Assert.True(refused.IsNetworkError);
        Assert.NotEqual("", refused.Error);

        // A broken transfer is a network error, yet the 100 bytes that arrived stay readable in
        // Data.
        var cut = Run(WebRequest.Get(_server.Url("/cut")));
        Assert.True(cut.IsNetworkError);
        Assert.Equal(100, cut.Data.Length);

        // A malformed address must be reported through the finished request; an exception from Get
        // or Send would fail the test.
        var bad = Run(WebRequest.Get("not a url"));
        Assert.True(bad.IsNetworkError);
    }

    [Fact]
    public void An_image_fetch_accepts_images_only()
    {
        var image = Run(WebRequest.GetImage(_server.Url("/image")));
        Assert.Equal(WebRequestResult.Success, image.Result);
        Assert.Equal(10, image.Data.Length);

        // The server answers 200 here, so the failure comes from the content and not from the HTTP
        // status.
        var text = Run(WebRequest.GetImage(_server.Url("/hello")));
        Assert.Equal(WebRequestResult.DataProcessingError, text.Result);
    }

    [Fact]
    public void A_multipart_post_carries_fields_and_files()
    {
        var form = new WebForm();
        form.AddField("uid", "42");
        form.AddBinaryData("imageData", [1, 2, 3, 250], "head.png", "image/png");
        var r = Run(WebRequest.Post(_server.Url("/echo"), form));

        var sent = _server.Requests.Single();
        Assert.Equal("POST", sent.Method);
        Assert.StartsWith("multipart/form-data", sent.Headers["Content-Type"]);
        var body = Encoding.Latin1.GetString(sent.Body);
        Assert.Contains("name=\"uid\"", body);
        Assert.Contains("42", body);
        Assert.Contains("name=\"imageData\"; filename=\"head.png\"", body);
        Assert.Contains("\u0001\u0002\u0003\u00fa", body);
        Assert.Equal(sent.Body, r.Data);
    }

    [Fact]
    public void A_body_can_go_to_a_file()
    {
        var path = Path.Combine(Path.GetTempPath(), "tw-web-" + Guid.NewGuid().ToString("N"));
        try
        {
            var r = WebRequest.Get(_server.Url("/hello"));
            r.DownloadPath = path;
            Run(r);
            Assert.Equal("hello tide", File.ReadAllText(path));
            Assert.Empty(r.Data);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// The two forms differ only in the space, %20 or +, and Unescape must accept both. The
    /// accented letter becomes its two UTF-8 bytes, C3 A9.
    /// </summary>
    [Theory]
    [InlineData("a b&c=d/é", "a%20b%26c%3Dd%2F%C3%A9", "a+b%26c%3Dd%2F%C3%A9")]
    [InlineData("", "", "")]
    public void Escapes_for_urls_and_forms(string text, string url, string form)
    {
        Assert.Equal(url, WebEscape.Escape(text));
        Assert.Equal(form, WebEscape.EscapeForm(text));
        Assert.Equal(text, WebEscape.Unescape(url));
        Assert.Equal(text, WebEscape.Unescape(form));
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port; stopping the listener then leaves a
    /// number that refuses connections.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void A_body_past_the_memory_cap_ends_the_request_with_a_data_error()
    {
        var r = WebRequest.Get(_server.Url("/big"));
        r.MaxBodyBytes = 100_000;
        Run(r);

        Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
        Assert.Contains("cap", r.Error);
        Assert.True(r.Data.Length <= 100_000);
    }

    /// <summary>
    /// Gathers the body in its own stream. A non-null refuse text is returned from Begin, which
    /// must end the request with that text as its error before Write receives anything.
    /// </summary>
    private sealed class Collect(string? refuse) : IWebBodyTarget
    {
        public MemoryStream Bytes { get; } = new();

        public long StatusSeen { get; private set; }

        public string? Begin(WebRequest request)
        {
            // Read inside Begin, so the test shows that the status is already known before the
            // first body byte is delivered.
            StatusSeen = request.ResponseCode;
            return refuse;
        }

        public string? Write(ReadOnlySpan<byte> data)
        {
            Bytes.Write(data);
            return null;
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not wanted")]
    public void A_body_target_takes_the_body_instead_of_memory_or_refuses_it_unread(string? refuse)
    {
        var target = new Collect(refuse);
        var r = WebRequest.Get(_server.Url("/big"));
        r.BodyTarget = target;
        Run(r);

        Assert.Equal(200, target.StatusSeen);
        Assert.Empty(r.Data);
        if (refuse is null)
        {
            Assert.Equal(WebRequestResult.Success, r.Result);
            Assert.Equal(Enumerable.Range(0, 200_000).Select(i => (byte)i), target.Bytes.ToArray());
        }
        else
        {
            Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
            Assert.Equal(refuse, r.Error);
            Assert.Equal(0, target.Bytes.Length);
        }
    }
}
