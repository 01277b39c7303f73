/*
 * Exercises ThreadManager, whose worker takes queued events while its reports reach callbacks and
 * views as the engine loop steps. A test adds an event with a key and its arguments, pumps frames
 * until a report or a log line arrives, and then checks the reports, the file and the server's
 * records. Failed and cancelled downloads send no download report, so those tests watch the log
 * instead. The queue and its lock are static and shared between tests, so setup empties the queue
 * and Dispose destroys the manager.
 */
using System.Text.RegularExpressions;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources;
using Tidewater.Host.Tests.Framework;
using Tidewater.Host.Tests.Net.Faults;

namespace Tidewater.Host.Tests.Resources;

public sealed class ThreadManagerTests : IDisposable
{
    private readonly HostScope _scope = new();
    private readonly UpdateTestServer _server = new();
    private readonly ThreadManager _threads;
    private readonly RecordingView _view = new();

    /// <summary>
    /// Clears the static queue before the manager exists, so that its worker cannot pick up an item
    /// left by an earlier test. The view is registered for the three report names to compare what
    /// it hears with what the callback hears.
    /// </summary>
    public ThreadManagerTests()
    {
        lock (ThreadManager.m_lockObject)
            ThreadManager.events.Clear();
        _threads = _scope.Facade.AddManager<ThreadManager>(ManagerName.Thread);
        Controller.Instance.RegisterViewCommand(_view, [NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_PROGRESS, NotiConst.UPDATE_EXTRACT]);
        _scope.Loop.Step(1 / 60.0);
        _server.Files["/a.bin"] = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray();
        _server.Files["/b.bin"] = Enumerable.Range(0, 5_000).Select(i => (byte)(i * 3)).ToArray();
    }

    public void Dispose()
    {
        // Every live manager's worker takes from the one process-wide queue; stop this one.
        EngineObject.DestroyImmediate(_threads);
        _server.Dispose();
        _scope.Dispose();
    }

    /// <summary>
    /// The order of the arguments matters: a download carries its URL first and its target path
    /// second.
    /// </summary>
    private static ThreadEvent Event(string key, params object?[] args)
    {
        var e = new ThreadEvent { Key = key };
        e.evParams.AddRange(args);
        return e;
    }

    private void Pump(Func<bool> until) => _scope.RunUntil("the awaited report arrives", until);

    [Fact]
    public void A_download_reports_speed_then_its_path_on_the_main_thread_to_the_callback_and_the_views()
    {
        var reports = new List<(string Name, object? Param, bool Main)>();
        var target = _scope.Data("StreamingAssets/a.bin");
        // The thread is noted inside the callback, since only there can it be known which thread
        // delivered the report.
        _threads.AddEvent(Event(NotiConst.UPDATE_DOWNLOAD, _server.Url("/a.bin"), target), d => reports.Add((d.evName, d.evParam, MainThread.IsMainThread)));

        Pump(() => reports.Any(r => r.Name == NotiConst.UPDATE_DOWNLOAD));

        Assert.All(reports, r => Assert.True(r.Main));
        // The download report must close the list; progress that came after it would fail here.
        Assert.Equal(NotiConst.UPDATE_DOWNLOAD, reports[^1].Name);
        Assert.Equal(target, reports[^1].Param);
        var progress = reports.Where(r => r.Name == NotiConst.UPDATE_PROGRESS).ToList();
        Assert.NotEmpty(progress);
        // Speeds are text with two decimals and a point, for example "12.34 kb/s"; the cast also
        // fails if the value is not a string.
        Assert.All(progress, r => Assert.Matches(new Regex(@"^\d+\.\d\d kb/s$"), (string)r.Param!));
        Assert.Equal(_server.Files["/a.bin"], File.ReadAllBytes(target));
        // The view must hear the same names in the same order as the callback.
        Assert.Equal(reports.Select(r => r.Name), _view.Received);
    }

    [Fact]
    public void Two_queued_downloads_both_arrive_and_report_to_the_callback_given_last()
    {
        var first = new List<NotiData>();
        var last = new List<NotiData>();
        var a = _scope.Data("StreamingAssets/a.bin");
        var b = _scope.Data("StreamingAssets/b.bin");
        _threads.AddEvent(Event(NotiConst.UPDATE_DOWNLOAD, _server.Url("/a.bin"), a), first.Add);
        // No frame runs between the two calls, so no report is delivered before the second
        // callback replaces the first. The reports of a.bin therefore go to the last callback too.
        _threads.AddEvent(Event(NotiConst.UPDATE_DOWNLOAD, _server.Url("/b.bin"), b), last.Add);

        Pump(() => last.Count(d => d.evName == NotiConst.UPDATE_DOWNLOAD) == 2);

        Assert.Empty(first);
        // Both sides are sorted because the order of arrival is not part of the check.
        Assert.Equal(new[] { a, b }.Order(), last.Where(d => d.evName == NotiConst.UPDATE_DOWNLOAD).Select(d => (string)d.evParam!).Order());
        Assert.Equal(_server.Files["/b.bin"], File.ReadAllBytes(b));
    }

    [Fact]
    public void Other_keys_are_consumed_silently_and_an_extract_item_reports_UpdateExtract()
    {
        using var log = CapturingLogSink.AttachGlobal();
        var reports = new List<NotiData>();
        // The unknown key goes in first, so the extract report also shows that the worker got past
        // it.
        _threads.AddEvent(Event("Nothing", 1), reports.Add);
        _threads.AddEvent(Event(NotiConst.UPDATE_EXTRACT, "x.zip", "out"), reports.Add);

        Pump(() => reports.Count == 1);
        // A few more frames let an unwanted report from the first item arrive before the count is
        // checked.
        _scope.Loop.RunFrames(3);

        var only = Assert.Single(reports);
        Assert.Equal(NotiConst.UPDATE_EXTRACT, only.evName);
        Assert.Null(only.evParam);
        // The 2 matches the two arguments of the extract item; the unknown item had one.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message == "Thread evParams: >>2");
        lock (ThreadManager.m_lockObject)
            Assert.Empty(ThreadManager.events);
    }

    /// <summary>
    /// The first case is a file the server does not have. The second exists on the server, but its
    /// target climbs out of the data folder, so it is refused and nothing may be written there.
    /// </summary>
    [Theory]
    [InlineData("/missing", "StreamingAssets/m.bin", "download of")]
    [InlineData("/a.bin", "../outside.bin", "refused download target")]
    public void A_failed_or_refused_download_sends_no_download_report(string path, string target, string logged)
    {
        using var log = CapturingLogSink.AttachGlobal();
        var reports = new List<NotiData>();
        var full = _scope.Data(target);
        _threads.AddEvent(Event(NotiConst.UPDATE_DOWNLOAD, _server.Url(path), full), reports.Add);

        // A failure sends nothing the callback could wait for, so the log line marks the end of
        // the attempt.
        Pump(() => log.Entries.Any(e => e.Message?.Contains(logged, StringComparison.Ordinal) == true));
        _scope.Loop.RunFrames(3);

        Assert.DoesNotContain(reports, r => r.evName == NotiConst.UPDATE_DOWNLOAD);
        Assert.False(File.Exists(full));
    }

    public static TheoryData<string, string> Stalls => new()
    {
        { "server never answers", "Request timeout: no answer within 0.3 s" },
        { "link carries nothing", "Request timeout: no answer within 0.3 s" },
        { "body stops after 1000 bytes", "Transfer stalled: nothing received for 0.3 s" },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_stalled_download_fails_on_its_time_out_without_a_download_report_and_the_next_one_arrives(string fault, string logged)
    {
        using var log = CapturingLogSink.AttachGlobal();
        // Sits in front of the server's port; only the case with the dead link sends its request
        // through it.
        using var proxy = new FaultProxy(new Uri(_server.Url("/")).Port);
        // Both limits are 0.3 s, so the wording of the message, not the time taken, tells a
        // missing answer from a body that stopped.
        _threads.connectTimeout = 0.3f;
        _threads.idleTimeout = 0.3f;
        string url = _server.Url("/a.bin");
        switch (fault)
        {
            case "server never answers":
                _server.StallHeads = true;
                break;
            case "link carries nothing":
                proxy.Stall();
                url = $"http://127.0.0.1:{proxy.Port}/a.bin";
                break;
            default:
                _server.StallAfter = 1_000;
                break;
        }
        var reports = new List<NotiData>();
        var target = _scope.Data("StreamingAssets/a.bin");
        _threads.AddEvent(Event(NotiConst.UPDATE_DOWNLOAD, url, target), reports.Add);

        Pump(() => log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message?.Contains(logged, StringComparison.Ordinal) == true));
        _scope.Loop.RunFrames(3);

        Assert.Contains(log.Entries, e => e.Message == "ThreadManager: download of " + url + " failed: " + logged);
        Assert.DoesNotContain(reports, r => r.evName == NotiConst.UPDATE_DOWNLOAD);
        // Progress needs received bytes: the 1,000 bytes of the third case produce some, the two
        // cases without an answer produce none.
        Assert.Equal(fault.StartsWith("body", StringComparison.Ordinal), reports.Any(r => r.evName == NotiConst.UPDATE_PROGRESS));

        // The stall ended that transfer only: the worker takes the next one and it completes.
        _server.StallHeads = false;
        _server.StallAfter = null;
        var b = _scope.Data("StreamingAssets/b.bin");
        _threads.AddEvent(Event(NotiConst.UPDATE_DOWNLOAD, _server.Url("/b.bin"), b), reports.Add);
        Pump(() => reports.Any(r => r.evName == NotiConst.UPDATE_DOWNLOAD));
        // The same list has been collecting since the stalled attempt, so a single entry also
        // shows that the failed download did not report late.
        Assert.Equal(b, Assert.Single(reports, r => r.evName == NotiConst.UPDATE_DOWNLOAD).evParam);
        Assert.Equal(_server.Files["/b.bin"], File.ReadAllBytes(b));
    }

    [Fact]
    public void A_slow_download_that_keeps_receiving_outlasts_its_idle_time_out()
    {
        // 20 pieces 100 ms apart: two seconds in all, never a second without a byte.
        _server.Files["/slow.bin"] = Enumerable.Range(0, 20 * 1024).Select(i => (byte)(i * 7)).ToArray();
        _server.ChunkDelayMs = 100;
        // The limit is half the length of the whole transfer but ten times the gap between pieces,
        // so the test passes only if the limit restarts as bytes arrive.
        _threads.idleTimeout = 1f;
        var reports = new List<NotiData>();
        var target = _scope.Data("StreamingAssets/slow.bin");
        _threads.AddEvent(Event(NotiConst.UPDATE_DOWNLOAD, _server.Url("/slow.bin"), target), reports.Add);

        Pump(() => reports.Any(r => r.evName == NotiConst.UPDATE_DOWNLOAD));

        Assert.Equal(_server.Files["/slow.bin"], File.ReadAllBytes(target));
    }

    [Fact]
    public void A_cancelled_download_writes_and_reports_nothing_more_and_the_next_one_into_its_file_arrives()
    {
        using var log = CapturingLogSink.AttachGlobal();
        // Twenty pieces 200 ms apart: the transfer is well under way, and far from done, when it is cancelled.
        _server.Files["/slow.bin"] = Enumerable.Range(0, 20 * 1024).Select(i => (byte)(i * 7)).ToArray();
        // Twenty pieces of 1,024 bytes at 200 ms take about four seconds, which leaves ample time
        // to cancel after the first progress report.
        _server.Paces["/slow.bin"] = new BodyPace(1024, (_, _) => TimeSpan.FromMilliseconds(200));
        var reports = new List<NotiData>();
        var target = _scope.Data("StreamingAssets/slow.bin");
        string url = _server.Url("/slow.bin");
        _threads.AddEvent(Event(NotiConst.UPDATE_DOWNLOAD, url, target), reports.Add);
        // A progress report proves that bytes have come in, so the cancel meets a running transfer
        // and not a queued one.
        Pump(() => reports.Any(r => r.evName == NotiConst.UPDATE_PROGRESS));

        Assert.True(_threads.CancelDownload(target));
        // Checked straight after the call with no frame between, so the file must be gone when
        // CancelDownload returns.
        Assert.False(File.Exists(target), "the cancelled transfer's bytes are deleted");

        // The server sees the connection go away while it still had pieces to send.
        Pump(() => _server.Endings.Count == 1);
        Assert.Equal("/slow.bin #1 cut", Assert.Single(_server.Endings));
        Assert.Contains(log.Entries, e => e.Message == "ThreadManager: download of " + url + " cancelled");
        // The target no longer has a transfer, so a second cancel returns false.
        Assert.False(_threads.CancelDownload(target), "nothing is left to cancel");

        // A new download into the same file: only its bytes and its report land.
        _server.Paces.Remove("/slow.bin");
        _threads.AddEvent(Event(NotiConst.UPDATE_DOWNLOAD, url, target), reports.Add);
        Pump(() => reports.Any(r => r.evName == NotiConst.UPDATE_DOWNLOAD));
        _scope.Loop.RunFrames(3);
        // Both attempts report into one list, so exactly one entry means that the cancelled
        // transfer stayed silent.
        Assert.Equal(target, Assert.Single(reports, r => r.evName == NotiConst.UPDATE_DOWNLOAD).evParam);
        Assert.Equal(_server.Files["/slow.bin"], File.ReadAllBytes(target));
        // The number counts the transfers of that path: the first was cut by the cancel, the
        // second was sent to its end.
        Assert.Equal(["/slow.bin #1 cut", "/slow.bin #2 sent"], _server.Endings);
    }

    [Fact]
    public void A_download_cancelled_while_queued_never_starts_and_others_go_on()
    {
        var reports = new List<NotiData>();
        var a = _scope.Data("StreamingAssets/a.bin");
        var b = _scope.Data("StreamingAssets/b.bin");
        // Holding the queue's lock keeps the worker from taking the item before the cancel.
        lock (ThreadManager.m_lockObject)
        {
            // The lock is re-entrant for the thread that holds it, so calls made inside the block
            // can take it again without blocking.
            _threads.AddEvent(Event(NotiConst.UPDATE_DOWNLOAD, _server.Url("/a.bin"), a), reports.Add);
            _threads.AddEvent(Event(NotiConst.UPDATE_DOWNLOAD, _server.Url("/b.bin"), b), reports.Add);
            Assert.True(_threads.CancelDownload(a));
        }

        Pump(() => reports.Any(r => r.evName == NotiConst.UPDATE_DOWNLOAD));
        _scope.Loop.RunFrames(3);

        Assert.Equal(b, Assert.Single(reports, r => r.evName == NotiConst.UPDATE_DOWNLOAD).evParam);
        // The server's request list shows that the download was dropped before it was sent, not
        // stopped afterwards.
        Assert.DoesNotContain(_server.Requests, r => r.StartsWith("GET /a.bin", StringComparison.Ordinal));
        Assert.False(File.Exists(a));
        // Both items must have left the queue, the cancelled one as well as the one that ran.
        lock (ThreadManager.m_lockObject)
            Assert.Empty(ThreadManager.events);
    }

    /// <summary>
    /// One target is a free path inside the data folder, the other lies outside it; both must give
    /// false.
    /// </summary>
    [Theory]
    [InlineData("StreamingAssets/none.bin")]
    [InlineData("../outside.bin")]
    public void Cancelling_where_nothing_downloads_changes_nothing(string target)
    {
        var kept = _scope.Data("StreamingAssets/kept.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.WriteAllBytes(kept, [1, 2, 3]);

        Assert.False(_threads.CancelDownload(_scope.Data(target)));
        // This file exists but no download is writing it. Since a cancel deletes the target of a
        // running transfer, it must first find such a transfer.
        Assert.False(_threads.CancelDownload(kept));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(kept));
    }

    [Fact]
    public void Cancelling_a_download_that_has_arrived_keeps_its_file()
    {
        var reports = new List<NotiData>();
        var target = _scope.Data("StreamingAssets/b.bin");
        _threads.AddEvent(Event(NotiConst.UPDATE_DOWNLOAD, _server.Url("/b.bin"), target), reports.Add);
        // The download report marks the transfer as finished, so the cancel comes too late by
        // design of the test.
        Pump(() => reports.Any(r => r.evName == NotiConst.UPDATE_DOWNLOAD));

        // False means there was nothing to cancel, and the complete file must not be treated as a
        // leftover.
        Assert.False(_threads.CancelDownload(target));

        Assert.Equal(_server.Files["/b.bin"], File.ReadAllBytes(target));
    }
}
