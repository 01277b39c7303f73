using Tidewater.Engine.Logging;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Web;

namespace Tidewater.Host.Replay;

/// <summary>
/// Plays a recording back: each frame's recorded length and input, worker results held until the frame they
/// ran on (the main thread waits for one that is due and not in yet), web answers and download reports from
/// the file instead of the network, and the game-server and socket events at their frames. The first thing
/// that does not match the recording (a result that never comes, a different frame sent) is kept in
/// <see cref="Divergence"/> and logged.
/// </summary>
public sealed class RunPlayer : IResultGate, IWebTap
{
    private readonly object _gate = new();
    private readonly Dictionary<uint, FrameInput> _frames = [];
    private readonly Dictionary<uint, List<ResultTicket>> _due = [];
    private readonly Dictionary<ResultTicket, Action> _held = [];
    private readonly Dictionary<long, WebAnswerEntry> _answers = [];
    private readonly Dictionary<long, List<WorkerReportEntry>> _reports = [];
    private readonly Dictionary<(uint, byte), List<GameEventEntry>> _gameEvents = [];
    private readonly Dictionary<uint, List<SocketEventEntry>> _socketEvents = [];
    private readonly Queue<ObservationEntry> _observations = new();
    private readonly Queue<SentEntry> _gameSent = new();
    private readonly Queue<SentEntry> _socketSent = new();
    private string? _divergence;

    public RunPlayer(Recording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        Header = recording.Header;
        LastFrame = recording.LastFrame;
        foreach (var e in recording.Entries)
        {
            switch (e.Value)
            {
                case FrameInput f: _frames[e.Frame] = f; break;
                case ResultTicket t: Add(_due, e.Frame, t); break;
                case WebAnswerEntry a: _answers[a.Work] = a; break;
                case WorkerReportEntry r: Add(_reports, r.Work, r); break;
                case GameEventEntry g: Add(_gameEvents, (e.Frame, g.Step), g); break;
                case SocketEventEntry s: Add(_socketEvents, e.Frame, s); break;
                case ObservationEntry o: _observations.Enqueue(o); break;
                case SentEntry s when e.Kind == RecordKind.GameSent: _gameSent.Enqueue(s); break;
                case SentEntry s: _socketSent.Enqueue(s); break;
            }
        }
        FrameCount = _frames.Count;
    }

    public RecordHeader Header { get; }

    /// <summary>The last frame of the recorded run.</summary>
    public uint LastFrame { get; }

    /// <summary>Frames the recording holds.</summary>
    public int FrameCount { get; }

    /// <summary>How long the main thread waits for a result that is due before calling the replay diverged.</summary>
    public TimeSpan DueTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The first mismatch with the recording, or null while the replay follows it.</summary>
    public string? Divergence
    {
        get { lock (_gate) return _divergence; }
    }

    /// <summary>The recorded input of <paramref name="frame"/>, or null past the recording.</summary>
    public FrameInput? InputOf(uint frame) => _frames.GetValueOrDefault(frame);

    /// <summary>Puts the screen size and focus of the recorded <paramref name="frame"/> in force, before it runs.</summary>
    public void ApplyWindow(uint frame, Engine.Application.AppServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (!_frames.TryGetValue(frame, out var f)) return;
        services.SetScreen(f.ScreenWidth, f.ScreenHeight, f.Dpi);
        if (services.IsFocused != f.Focused) services.RaiseFocusChanged(f.Focused);
    }

    /// <summary>The recorded length of <paramref name="frame"/>, or <paramref name="fallback"/> past the recording.</summary>
    public double DtOf(uint frame, double fallback) => _frames.TryGetValue(frame, out var f) ? f.Dt : fallback;

    /// <summary>The game-server events Lua got in physics step <paramref name="step"/> of <paramref name="frame"/>.</summary>
    public IReadOnlyList<GameEventEntry> GameEventsOf(uint frame, byte step) => _gameEvents.GetValueOrDefault((frame, step)) ?? [];

    /// <summary>The socket pairs Lua got in <paramref name="frame"/>.</summary>
    public IReadOnlyList<SocketEventEntry> SocketEventsOf(uint frame) => _socketEvents.GetValueOrDefault(frame) ?? [];

    /// <summary>The download worker's recorded reports of work <paramref name="work"/>, in order.</summary>
    public IReadOnlyList<WorkerReportEntry> ReportsOf(long work) => _reports.GetValueOrDefault(work) ?? [];

    /// <summary>Notes the first mismatch.</summary>
    public void Diverge(string what)
    {
        lock (_gate)
        {
            if (_divergence is not null) return;
            _divergence = $"frame {RecordSession.Frame}: {what}";
        }
        Log.Error("Replay diverged from the recording at " + Divergence);
    }

    internal long Observe(ObservedValue what, long live)
    {
        if (_observations.TryDequeue(out var o) && o.What == what) return o.Value;
        Diverge($"the run read {what} here, the recording has {(o is null ? "nothing" : o.What.ToString())}");
        return live;
    }

    internal void CheckSent(RecordKind kind, SentEntry sent)
    {
        var queue = kind == RecordKind.GameSent ? _gameSent : _socketSent;
        if (!queue.TryDequeue(out var recorded))
        {
            Diverge($"a frame (event {sent.EventId}) was sent that the recorded run never sent");
            return;
        }
        if (recorded.EventId != sent.EventId || recorded.CallId != sent.CallId || !recorded.Payload.AsSpan().SequenceEqual(sent.Payload))
            Diverge($"sent event {sent.EventId} call {sent.CallId} ({sent.Payload.Length} bytes) where the run sent event {recorded.EventId} call {recorded.CallId} ({recorded.Payload.Length} bytes)");
    }

    void IResultGate.Arrived(ResultTicket ticket, Action action)
    {
        lock (_gate)
        {
            _held[ticket] = action;
            Monitor.PulseAll(_gate);
        }
    }

    void IResultGate.Drain()
    {
        uint frame = RecordSession.Frame;
        if (!_due.Remove(frame, out var due)) return;
        foreach (var ticket in due)
        {
            Action? action;
            lock (_gate)
            {
                var deadline = DateTime.UtcNow + DueTimeout;
                while (!_held.Remove(ticket, out action))
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) break;
                    Monitor.Wait(_gate, left);
                }
            }
            if (action is null)
            {
                string what = _answers.TryGetValue(ticket.Work, out var a) ? "the answer of " + a.Url
                    : _reports.ContainsKey(ticket.Work) ? "a download worker report" : "a local worker's result";
                Diverge($"{what} (work {ticket.Work}, part {ticket.Part}) ran here in the recorded run and never came");
                continue;
            }
            try { action(); }
            catch (Exception e) { Log.Error($"posted main-thread work failed: {e}"); }
        }
    }

    WebAnswer? IWebTap.Answer(long work, WebRequest request)
    {
        if (_answers.TryGetValue(work, out var a) && a.Url == request.Url) return a.Answer;
        // no answer at all: the recorded run ended before this one came, and nothing is due for it
        if (a is not null) Diverge($"web request {work} goes to {request.Url}, the recorded run's went to {a.Url}");
        // never the network: the request fails as a connection error would
        return new WebAnswer(0, new Dictionary<string, string>(), -1, [], WebRequestResult.ConnectionError, "not in the recording");
    }

    void IWebTap.Answered(long work, WebRequest request, WebAnswer? answer) { }

    long IWebTap.MaxKeptBody => RecordFormat.MaxBodyLength;

    private static void Add<TKey, TValue>(Dictionary<TKey, List<TValue>> map, TKey key, TValue value) where TKey : notnull
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = [];
        list.Add(value);
    }
}
