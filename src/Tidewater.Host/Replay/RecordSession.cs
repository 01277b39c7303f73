using System.Globalization;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Web;
using Tidewater.Lua;

namespace Tidewater.Host.Replay;

/// <summary>
/// The run's recorder or player, where the host's taps find it: the network clients, the socket channel, the
/// download worker and the Lua clocks ask it what to do. With neither, every tap is a pass-through.
/// </summary>
public static class RecordSession
{
    private static RunRecorder? s_recorder;
    private static RunPlayer? s_player;

    /// <summary>The recorder of this run, or null.</summary>
    public static RunRecorder? Recorder => Volatile.Read(ref s_recorder);

    /// <summary>The player of this run, or null.</summary>
    public static RunPlayer? Player => Volatile.Read(ref s_player);

    /// <summary>True while a run is replayed: no socket opens and no HTTP request goes out.</summary>
    public static bool IsReplaying => Player is not null;

    /// <summary>The frame being run (the loop's frame count).</summary>
    public static uint Frame => (uint)Math.Clamp(Engine.Loop.Time.FrameCount, 0, uint.MaxValue);

    /// <summary>Starts recording into <paramref name="recorder"/>: worker results, web answers and seeds pass through it.</summary>
    internal static void Begin(RunRecorder recorder)
    {
        End();
        s_recorder = recorder;
        MainThread.Gate = recorder;
        WebRequest.Tap = recorder;
        Resources.Util.SeedRandom(recorder.Header.Seed);
    }

    /// <summary>Starts replaying <paramref name="player"/>.</summary>
    internal static void Begin(RunPlayer player)
    {
        End();
        s_player = player;
        MainThread.Gate = player;
        WebRequest.Tap = player;
        Resources.Util.SeedRandom(player.Header.Seed);
    }

    /// <summary>Back to plain running; a recorder's file gets its end entry.</summary>
    internal static void End()
    {
        if (MainThread.Gate is RunRecorder or RunPlayer) MainThread.Gate = null;
        if (WebRequest.Tap is RunRecorder or RunPlayer) WebRequest.Tap = null;
        Interlocked.Exchange(ref s_recorder, null)?.Dispose();
        s_player = null;
        Resources.Util.SeedRandom(null);
    }

    /// <summary>
    /// A value the main thread reads while a worker changes it: kept when recording, the kept one when
    /// replaying, <paramref name="live"/> otherwise (and always off the main thread).
    /// </summary>
    public static long Observe(ObservedValue what, long live)
    {
        if (!MainThread.IsMainThread) return live;
        if (Player is { } p) return p.Observe(what, live);
        Recorder?.Observe(what, live);
        return live;
    }

    /// <summary>Same as <see cref="Observe(ObservedValue, long)"/> for a flag.</summary>
    public static bool Observe(ObservedValue what, bool live) => Observe(what, live ? 1L : 0L) != 0;

    /// <summary>A connect asked for; true when it may open a socket (not while replaying).</summary>
    public static bool Connecting(bool socket, string host, int port)
    {
        Recorder?.Write(RecordKind.Connect, new ConnectEntry(socket, host ?? string.Empty, port));
        return !IsReplaying;
    }

    /// <summary>A frame the client sends; a replay checks it is the one the run sent.</summary>
    public static void Sent(bool socket, short eventId, int callId, byte[] payload)
    {
        var kind = socket ? RecordKind.SocketSent : RecordKind.GameSent;
        if (Player is { } p) p.CheckSent(kind, new SentEntry(eventId, callId, payload));
        else Recorder?.Write(kind, new SentEntry(eventId, callId, payload));
    }

    private const string DataMark = "{data}";

    /// <summary>A text as a recording keeps it: the data directory (which differs from run to run) replaced by a mark.</summary>
    public static string? Portable(string? text)
    {
        var data = Engine.Application.AppServices.Current?.DataDirectory;
        return text is null || string.IsNullOrEmpty(data) ? text : text.Replace(data, DataMark, StringComparison.Ordinal);
    }

    /// <summary>A kept text back in this run's terms: the mark replaced by this run's data directory.</summary>
    public static string? Local(string? text)
    {
        var data = Engine.Application.AppServices.Current?.DataDirectory;
        return text is null || string.IsNullOrEmpty(data) ? text : text.Replace(DataMark, data, StringComparison.Ordinal);
    }

    /// <summary>
    /// Makes the clocks Lua reads (os.time, os.clock, os.date without a time) count from the run's start on the
    /// host clock, so a replay sees the times the recorded run saw.
    /// </summary>
    public static void PrepareLua(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var header = Recorder?.Header ?? Player?.Header;
        if (header is null) return;
        long start = header.StartUnixMilliseconds / 1000;
        state.DoString(string.Create(CultureInfo.InvariantCulture, $$"""
            local start, time, date = {{start}}, os.time, os.date
            local function elapsed() return (Time and Time.unscaledTime) or 0 end
            os.time = function(t) if t ~= nil then return time(t) end return start + math.floor(elapsed()) end
            os.clock = function() return elapsed() end
            os.date = function(format, t) return date(format, t or os.time()) end
            """), "record clocks");
    }
}
