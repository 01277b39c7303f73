using System.Net;
using System.Text;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Routines;

namespace Tidewater.Engine.Web;

/// <summary>
/// One HTTP request. Created by <see cref="Get"/>, <see cref="Head"/>, <see cref="Post(string, WebForm)"/> or
/// <see cref="GetImage"/>, configured, then started with <see cref="Send"/>. The transfer runs on worker threads;
/// the received byte count, progress and body so far can be read at any time, while the outcome
/// (<see cref="IsDone"/>, <see cref="Result"/>, <see cref="Error"/>, <see cref="Completed"/>) lands on the main thread.
/// </summary>
public sealed partial class WebRequest : IRoutineWait
{
    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly object _bodyGate = new();
    private readonly MemoryStream _body = new();
    private readonly CancellationTokenSource _abort = new();
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private Action<WebRequest>? _completed;
    private HttpContent? _content;
    private bool _started;
    private long _received;
    private long _contentLength = -1;
    private int _responseCode;
    private MemoryStream? _kept;
    private long _keptCap;

    private WebRequest(string url, HttpMethod method)
    {
        Url = url;
        Method = method;
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get);

    public static WebRequest Head(string url) => new(url, HttpMethod.Head);

    /// <summary>A multipart form POST.</summary>
    public static WebRequest Post(string url, WebForm form) => new(url, HttpMethod.Post) { _content = form.Build(), ConnectTimeout = System.Threading.Timeout.InfiniteTimeSpan };

    /// <summary>A POST of raw bytes with the given content type.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
        return new WebRequest(url, HttpMethod.Post) { _content = content, ConnectTimeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>A GET that succeeds only when the body is a PNG, JPEG or GIF image; the bytes are in <see cref="Data"/>.</summary>
    public static WebRequest GetImage(string url) => new(url, HttpMethod.Get) { ExpectImage = true };

    public string Url { get; }

    public HttpMethod Method { get; }

    /// <summary>Seconds before the request gives up with a connection error; 0 waits for ever.</summary>
    public int Timeout { get; set; }

    /// <summary>What <see cref="ConnectTimeout"/> starts as: 15 seconds.</summary>
    public static TimeSpan DefaultConnectTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>What <see cref="IdleTimeout"/> starts as: 30 seconds.</summary>
    public static TimeSpan DefaultIdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>What <see cref="MaxBodyBytes"/> starts as: 64 MiB.</summary>
    public static long DefaultMaxBodyBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>The longest response head accepted (status line and headers), in bytes; a longer one is a connection error.</summary>
    public const int MaxResponseHeaderBytes = 64 * 1024;

    /// <summary>
    /// Time allowed from sending until the response headers are in (connecting included); past it the request ends
    /// with a connection error. <see cref="System.Threading.Timeout.InfiniteTimeSpan"/> waits for ever, which is where
    /// posts start: their upload counts towards this time, so they rely on <see cref="Timeout"/>.
    /// </summary>
    public TimeSpan ConnectTimeout { get; set; } = DefaultConnectTimeout;

    /// <summary>
    /// Time allowed between two pieces of the body; a transfer that receives nothing for this long ends with a
    /// connection error. <see cref="System.Threading.Timeout.InfiniteTimeSpan"/> waits for ever.
    /// </summary>
    public TimeSpan IdleTimeout { get; set; } = DefaultIdleTimeout;

    /// <summary>
    /// The largest body kept in memory (<see cref="Data"/>); a longer one ends the request with a data error.
    /// Bodies written to <see cref="DownloadPath"/> or a <see cref="BodyTarget"/> are not held and not limited here.
    /// </summary>
    public long MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    /// <summary>When set, the body of a successful answer streams into this target instead of memory.</summary>
    public IWebBodyTarget? BodyTarget { get; set; }

    /// <summary>When set, the body is written to this file instead of memory (the file is created or replaced).</summary>
    public string? DownloadPath { get; set; }

    public bool ExpectImage { get; private init; }

    /// <summary>Sets a request header before <see cref="Send"/> ("Range", "Accept", ...).</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (_started) throw new InvalidOperationException("headers are fixed once the request is sent");
        _requestHeaders[name] = value;
    }

    // ---- outcome, main thread ----

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>Empty on success; otherwise what went wrong ("HTTP/1.1 404 Not Found", "Connection refused").</summary>
    public string Error { get; private set; } = "";

    /// <summary>Runs once on the main thread when the request ends; subscribing after that runs the handler at once.</summary>
    public event Action<WebRequest> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    // ---- live values, any thread ----

    /// <summary>The HTTP status once the headers arrived; 0 before, or when no answer came.</summary>
    public long ResponseCode => Volatile.Read(ref _responseCode);

    /// <summary>The announced body length, or -1 when the server did not say.</summary>
    public long ContentLength => Interlocked.Read(ref _contentLength);

    /// <summary>Body bytes received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>0 to 1: received over announced length (0 while unknown), 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long total = ContentLength, got = DownloadedBytes;
            return total > 0 ? Math.Clamp((float)got / total, 0f, 1f) : 0f;
        }
    }

    /// <summary>
    /// Raised on the transfer's worker thread after each received chunk with (received, announced length or -1).
    /// Hand anything that touches scene objects or Lua to <see cref="MainThread.Post"/>.
    /// </summary>
    public event Action<long, long>? DownloadProgressChanged;

    /// <summary>The body received so far (a copy); empty when the body goes to <see cref="DownloadPath"/> or <see cref="BodyTarget"/>.</summary>
    public byte[] Data
    {
        get { lock (_bodyGate) return _body.ToArray(); }
    }

    /// <summary>The body so far read as UTF-8.</summary>
    public string Text => Encoding.UTF8.GetString(Data);

    /// <summary>Response headers by name (without regard to case); empty until the headers arrived.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders
    {
        get { lock (_bodyGate) return new Dictionary<string, string>(_responseHeaders, StringComparer.OrdinalIgnoreCase); }
    }

    public string? GetResponseHeader(string name)
    {
        lock (_bodyGate) return _responseHeaders.GetValueOrDefault(name);
    }

    /// <summary>Stops the transfer; it ends with a connection error "Request aborted".</summary>
    public void Abort() => _abort.Cancel();

    void IRoutineWait.Begin(RoutineClock clock) { }

    bool IRoutineWait.KeepWaiting(RoutineClock clock) => !IsDone;

    private void Publish(WebRequestResult result, string error)
    {
        // Runs on the main thread: the one place the outcome becomes visible.
        Result = result;
        Error = error;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }

    private static string StatusLine(HttpResponseMessage r) =>
        $"HTTP/{r.Version.Major}.{r.Version.Minor} {(int)r.StatusCode} {r.ReasonPhrase ?? ((HttpStatusCode)r.StatusCode).ToString()}";
}
