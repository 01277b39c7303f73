/*
 * Checks that a replay hands worker results to the main thread at the frames and in the order the
 * recording gives, and reports where a run departs from it. A RunPlayer or RunRecorder is
 * installed as MainThread.Gate, results are posted with tickets, and each loop step lets the due
 * ones run. Sent messages are compared directly through CheckSent. The gate is static, so these
 * tests belong to the collection that does not run in parallel.
 */
using Tidewater.Engine.Loop;
using Tidewater.Host.Replay;

namespace Tidewater.Host.Tests.Replay;

[Collection(ReplayGateCollection.Name)]
public sealed class RunPlayerTests : IDisposable
{
    private readonly EngineLoop _loop = new();

    /// <summary>
    /// A gate left behind would hold back or record posts in whichever test runs next.
    /// </summary>
    public void Dispose() => MainThread.Gate = null;

    /// <summary>
    /// Pass at least one entry, because Max throws on an empty list. The default wait of 30 seconds
    /// leaves slow workers ample time; a test that expects the wait to run out passes a short one.
    /// </summary>
    private static RunPlayer Player(TimeSpan? due = null, params (uint Frame, RecordKind Kind, object Value)[] entries) =>
        new(new Recording(RecordFiles.Header, entries.Select(e => new RecordEntry(e.Frame, e.Kind, e.Value)).ToList(), entries.Max(e => e.Frame)))
        {
            DueTimeout = due ?? TimeSpan.FromSeconds(30),
        };

    [Fact]
    public void Results_run_at_their_recorded_frame_in_recorded_order_and_a_late_one_is_waited_for()
    {
        var player = Player(null,
            (3, RecordKind.Delivered, new ResultTicket(2, 0)),
            (3, RecordKind.Delivered, new ResultTicket(1, 0)),
            (4, RecordKind.Delivered, new ResultTicket(1, 1)));
        MainThread.Gate = player;
        var ran = new List<string>();
        // Joining here makes sure both results are queued before the first step, so an empty list
        // afterwards means they were held back and not merely late.
        OnWorker(() =>
        {
            MainThread.Post(new ResultTicket(1, 0), () => ran.Add("1.0"));
            MainThread.Post(new ResultTicket(1, 1), () => ran.Add("1.1"));
        }).Join();

        _loop.Step(1 / 60.0);
        _loop.Step(1 / 60.0);
        Assert.Empty(ran); // early results wait for their frame

        // due at frame 3 and not in yet: the frame waits for the worker
        var late = OnWorker(() =>
        {
            Thread.Sleep(200);
            MainThread.Post(new ResultTicket(2, 0), () => ran.Add("2.0"));
        });
        // Ticket 2.0 arrives after about 200 ms, yet runs before 1.0, which has been waiting since
        // the start: the recorded order wins over arrival.
        _loop.Step(1 / 60.0);
        Assert.Equal(["2.0", "1.0"], ran);
        _loop.Step(1 / 60.0);
        Assert.Equal(["2.0", "1.0", "1.1"], ran);
        Assert.Null(player.Divergence);
        late.Join();
    }

    private static Thread OnWorker(Action work)
    {
        var t = new Thread(() => work()) { IsBackground = true };
        t.Start();
        return t;
    }

    [Fact]
    public void A_result_that_never_comes_is_reported_as_a_divergence_instead_of_hanging()
    {
        // Nothing ever posts work 9, so the step gives up after 50 ms and names both the frame and
        // the missing work.
        var player = Player(TimeSpan.FromMilliseconds(50), (1, RecordKind.Delivered, new ResultTicket(9, 0)));
        MainThread.Gate = player;

        _loop.Step(1 / 60.0);

        Assert.Contains("work 9", player.Divergence);
        Assert.StartsWith("frame 1:", player.Divergence);
    }

    [Fact]
    public void Untracked_posts_and_work_started_off_the_main_thread_pass_the_gate()
    {
        MainThread.Gate = Player(null, (5, RecordKind.Delivered, new ResultTicket(1, 0)));
        // Starting from -1 shows that the 0 checked below really came from NewWork.
        long offMain = -1;
        OnWorker(() => offMain = MainThread.NewWork()).Join();
        var ran = new List<string>();
        MainThread.Post(() => ran.Add("plain"));
        // Work 0 marks a result that is not tracked. It runs in the first step although the
        // recording holds nothing but work 1 at frame 5.
        MainThread.Post(new ResultTicket(offMain, 0), () => ran.Add("off main"));

        _loop.Step(1 / 60.0);

        Assert.Equal(0, offMain);
        Assert.Equal(["plain", "off main"], ran);
    }

    /// <summary>
    /// The rows change one thing at a time: nothing, the event, the call, then the payload. The
    /// last row shows that the message gives both lengths.
    /// </summary>
    [Theory]
    [InlineData(1001, 1, new byte[] { 1, 2, 3 }, null)]
    [InlineData(1002, 1, new byte[] { 1, 2, 3 }, "sent event 1002 call 1")]
    [InlineData(1001, 2, new byte[] { 1, 2, 3 }, "sent event 1001 call 2")]
    [InlineData(1001, 1, new byte[] { 1, 2 }, "(2 bytes) where the run sent event 1001 call 1 (3 bytes)")]
    public void A_frame_sent_differently_from_the_recorded_run_is_a_divergence(short eventId, int callId, byte[] payload, string? divergence)
    {
        var player = Player(null, (1, RecordKind.GameSent, new SentEntry(1001, 1, [1, 2, 3])));

        player.CheckSent(RecordKind.GameSent, new SentEntry(eventId, callId, payload));

        if (divergence is null) Assert.Null(player.Divergence);
        else Assert.Contains(divergence, player.Divergence);
        // The single recorded send is used up by now, so a further one diverges even in the row
        // that matched.
        player.CheckSent(RecordKind.GameSent, new SentEntry(1001, 3, []));
        Assert.NotNull(player.Divergence); // nothing more was sent in the recorded run
    }

    [Fact]
    public void What_the_recorder_notes_the_player_plays_back_at_the_same_frames()
    {
        string path = Path.Combine(Path.GetTempPath(), "tidewater-gate-" + Guid.NewGuid().ToString("N") + ".twrec");
        try
        {
            var recorder = new RunRecorder(path, RecordFiles.Header);
            MainThread.Gate = recorder;
            var ran = new List<long>();
            _loop.Step(1 / 60.0);
            long a = MainThread.NewWork(), b = MainThread.NewWork();
            // Work b is posted before a although a was numbered first, so the recording must
            // follow delivery and not work numbers.
            MainThread.Post(new ResultTicket(b, 0), () => ran.Add(b));
            _loop.Step(1 / 60.0);
            MainThread.Post(new ResultTicket(a, 0), () => ran.Add(a));
            _loop.Step(1 / 60.0);
            // The third step has just run a, and b ran in the step before, hence one less than the
            // current count.
            long frameOfB = Time.FrameCount - 1;
            Assert.Equal([b, a], ran);
            MainThread.Gate = null;
            // Disposing finishes the file, which the reader would otherwise refuse for lacking its
            // end entry.
            recorder.Dispose();

            var recording = RecordReader.Read(path);
            var delivered = recording.Entries.Where(e => e.Kind == RecordKind.Delivered).Select(e => (e.Frame, (ResultTicket)e.Value)).ToList();
            Assert.Equal([((uint)frameOfB, new ResultTicket(b, 0)), ((uint)frameOfB + 1, new ResultTicket(a, 0))], delivered);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_recording_that_meets_a_value_over_its_cap_stops_and_leaves_a_file_that_is_refused()
    {
        string path = Path.Combine(Path.GetTempPath(), "tidewater-cap-" + Guid.NewGuid().ToString("N") + ".twrec");
        try
        {
            var recorder = new RunRecorder(path, RecordFiles.Header);
            recorder.Write(RecordKind.GameSent, new SentEntry(1, 1, [1]));
            // One byte over the cap is enough to fail the recording. The call does not throw, and
            // neither does the later write; the failure shows in Failed and in the missing end
            // entry, so the partial file cannot pass for a whole run.
            recorder.Write(RecordKind.GameSent, new SentEntry(1, 2, new byte[RecordFormat.MaxPayloadLength + 1]));
            recorder.Write(RecordKind.GameSent, new SentEntry(1, 3, [3]));
            recorder.Dispose();

            Assert.True(recorder.Failed);
            var e = Assert.Throws<RecordFormatException>(() => RecordReader.Read(path));
            Assert.Contains("no end entry", e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
