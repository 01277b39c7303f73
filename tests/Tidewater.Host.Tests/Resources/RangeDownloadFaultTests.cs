/*
 * Drives a WebRequestDownLoad component against a local test server whose fault switches are set
 * before a transfer starts. Start hands the component a URL, a target path and a list that
 * collects its status codes; Pump then steps the engine loop until the awaited state shows. The
 * expected codes are 1 for a finished file and 0 followed by 3 for a failed or cancelled one. The
 * bytes already in the target decide where the next request begins, so the tests check the file
 * and the requested range together.
 */
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Tests.Resources;

/// <summary>The range downloader against servers that stall, reset, and answer ranges they were not asked for.</summary>
public sealed class RangeDownloadFaultTests : IDisposable
{
    private const int Kept = 10_000;
    private readonly HostScope _scope = new();
    private readonly UpdateTestServer _server = new();
    private readonly List<int> _codes = new();
    private readonly WebRequestDownLoad _down;
    /// <summary>
    /// The pattern repeats after 253 bytes and 10,000 is not a multiple of 253, so a whole body
    /// appended after the kept prefix cannot match.
    /// </summary>
    private readonly byte[] _payload = Enumerable.Range(0, 50_000).Select(i => (byte)(i * 13 % 253)).ToArray();
    /// <summary>
    /// Highest progress seen after a frame; it catches a value above 1 that the final reading would
    /// miss.
    /// </summary>
    private float _highestProgress;

    public RangeDownloadFaultTests()
    {
        _down = new SceneObject("downloader").AddComponent<WebRequestDownLoad>();
        // Short limits make a stall fail well within the 20 s that Pump allows.
        _down.connectTimeout = 0.3f;
        _down.idleTimeout = 0.3f;
        _server.Files["/big.bin"] = _payload;
        _scope.Loop.Step(1 / 60.0);
    }

    public void Dispose()
    {
        _server.Dispose();
        _scope.Dispose();
    }

    private string Target => _scope.Data("StreamingAssets/big.bin");

    private void KeepPrefix()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllBytes(Target, _payload[..Kept]);
    }

    /// <summary>
    /// Clears isDone before the call, or a Pump waiting on it could return at once on the previous
    /// result. A caller's own list keeps one download's codes apart from another's.
    /// </summary>
    private List<int> Start(List<int>? codes = null)
    {
        codes ??= _codes;
        _down.isDone = false;
        codes.Clear();
        _down.DownLoad(_server.Url("/big.bin"), Target, codes.Add);
        return codes;
    }

    private void Pump(Func<bool> until)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!until() && DateTime.UtcNow < deadline)
        {
            _scope.Loop.Step(1 / 60.0);
            _highestProgress = Math.Max(_highestProgress, _down.progress);
            Thread.Sleep(1);
        }

        // Asks once more, so that running out of time fails here and not in a later, less clear
        // assertion.
        Assert.True(until(), "the download did not reach the awaited state");
    }

    /// <summary>
    /// Lifts the faults and downloads again into the same target. With 1,000 bytes kept the request
    /// must read bytes=1000-50000, and the joined file must equal the payload.
    /// </summary>
    private void ResumeCleanly(long from)
    {
        _server.StallHeads = false;
        _server.StallAfter = null;
        _server.ResetAfter = null;
        Start();
        Pump(() => _down.isDone);
        Assert.Equal([1], _codes);
        Assert.Contains($"GET /big.bin bytes={from}-{_payload.Length}", _server.Requests);
        Assert.Equal(_payload, File.ReadAllBytes(Target));
    }

    public static TheoryData<string> Stalls => new() { "head never answered", "body stalls after 1000 bytes", "reset after 8192 bytes" };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_stalled_or_reset_transfer_fails_with_0_then_3_keeps_its_bytes_and_resumes(string fault)
    {
        long kept = 0;
        switch (fault)
        {
            case "head never answered":
                _server.StallHeads = true;
                break;
            case "body stalls after 1000 bytes":
                _server.StallAfter = 1_000;
                kept = 1_000;
                break;
            default:
                _server.ResetAfter = 8_192;
                kept = 8_192;
                break;
        }

        Start();
        Pump(() => _down.isDone);

        Assert.Equal([0, 3], _codes);
        // The stalls must name a timeout or a stall; for a reset any non-empty text will do.
        Assert.Matches(fault.StartsWith("reset", StringComparison.Ordinal) ? "." : "timeout|stalled", _down.error);
        Assert.Equal(kept, File.Exists(Target) ? new FileInfo(Target).Length : 0);
        Assert.Equal(kept, _down.fileLength);
        Assert.True(_down.progress < 1);
        ResumeCleanly(kept);
    }

    public static TheoryData<string> Restarts => new() { "206 from byte 0", "200 to a range" };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void A_whole_body_to_a_range_request_restarts_the_file_instead_of_appending(string answer)
    {
        KeepPrefix();
        // The kept bytes are spoilt, so appending after them would show.
        var spoilt = File.ReadAllBytes(Target);
        Array.Fill(spoilt, (byte)0xEE);
        File.WriteAllBytes(Target, spoilt);
        if (answer == "206 from byte 0")
            _server.RangeStartsAt = 0;
        else
            _server.IgnoreRanges = true;

        Start();
        Pump(() => _down.isDone);

        Assert.Equal([1], _codes);
        Assert.Equal(_payload, File.ReadAllBytes(Target));
        Assert.Equal(1f, _down.progress);
        // Counting the 10,000 old bytes on top of the whole body would give 60,000 / 50,000 = 1.2.
        Assert.True(_highestProgress <= 1f);
        Assert.Contains($"GET /big.bin bytes={Kept}-{_payload.Length}", _server.Requests);
    }

    public static TheoryData<string> Mismatches => new() { "range from another byte", "file of another length" };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_range_that_does_not_fit_the_request_is_refused_and_the_file_left_as_it_was(string answer)
    {
        KeepPrefix();
        // One answer starts at byte 10,005 where 10,000 was asked for; the other claims a length
        // of 60,000 where the file has 50,000.
        if (answer == "range from another byte")
            _server.RangeStartsAt = Kept + 5;
        else
            _server.ClaimedLength = _payload.Length + 10_000;
        using var log = CapturingLogSink.Attach();

        Start();
        Pump(() => _down.isDone);

        Assert.Equal([0, 3], _codes);
        Assert.Equal(_payload[..Kept], File.ReadAllBytes(Target));
        Assert.Equal(Kept, _down.fileLength);
        Assert.True(log.Contains(LogLevel.Warning, answer == "range from another byte" ? "answered from byte" : "is now"));
    }

    [Fact]
    public void A_second_download_cancels_the_first_which_hears_0_then_3_and_the_file_comes_out_whole()
    {
        _server.ChunkDelayMs = 2;
        using var log = CapturingLogSink.Attach();
        var first = Start(new List<int>());
        // Waits for the first bytes, so that the second call interrupts a transfer already in its
        // body.
        Pump(() => _down.fileLength > 0);

        var second = Start(new List<int>());

        // No frame runs between the second Start and this check, so the first list must be
        // complete when that call returns.
        Assert.Equal([0, 3], first);
        _server.ChunkDelayMs = 0;
        Pump(() => _down.isDone);
        Assert.Equal([0, 3], first);
        Assert.Equal([1], second);
        Assert.Equal(_payload, File.ReadAllBytes(Target));
        Assert.False(log.Contains(LogLevel.Error, "Exception"));
        Assert.False(log.Contains(LogLevel.Error, "disposed"));
    }
}
