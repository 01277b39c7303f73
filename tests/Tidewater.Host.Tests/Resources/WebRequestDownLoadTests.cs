/*
 * Drives the WebRequestDownLoad component against a loopback server and checks its callback codes,
 * its progress and the bytes left on disk. A finished download reports 1; a failed one reports 0
 * and then 3, a stopped one 2 and then 3. Start launches a download and Pump runs the host loop
 * until isDone is set. The partial file is the only record of how far a transfer got, so calling
 * Start again on the same target resumes from its length.
 */
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Tests.Resources;

public sealed class WebRequestDownLoadTests : IDisposable
{
    private readonly HostScope _scope = new();
    private readonly UpdateTestServer _server = new();
    private readonly List<int> _codes = new();
    private readonly WebRequestDownLoad _down;
    /// <summary>
    /// The pattern repeats every 251 bytes, which does not divide the cut points, so a resume from
    /// the wrong offset shows up: byte 0 is 0 but byte 8192 is 116.
    /// </summary>
    private readonly byte[] _payload = Enumerable.Range(0, 20_000).Select(i => (byte)(i * 7 % 251)).ToArray();

    public WebRequestDownLoadTests()
    {
        _down = new SceneObject("downloader").AddComponent<WebRequestDownLoad>();
        _server.Files["/big.bin"] = _payload;
        _scope.Loop.Step(1 / 60.0);
    }

    public void Dispose()
    {
        _server.Dispose();
        _scope.Dispose();
    }

    private string Target => _scope.Data("StreamingAssets/big.bin");

    private void Start(string path = "/big.bin", string? target = null)
    {
        // A second run on the same component would otherwise find isDone still set, and Pump could
        // return at once.
        _down.isDone = false;
        _codes.Clear();
        _down.DownLoad(_server.Url(path), target ?? Target, _codes.Add);
    }

    private void Pump(Func<bool> until) => _scope.RunUntil("the download reaches the awaited state", until);

    [Fact]
    public void A_fresh_download_writes_the_whole_file_and_reports_1_once()
    {
        Start();
        Pump(() => _down.isDone);

        Assert.Equal([1], _codes);
        Assert.Equal(1f, _down.progress);
        Assert.Equal(_payload, File.ReadAllBytes(Target));
        Assert.Equal("20000", _down.GetfileLength());
        // The range ends at the file length, not at the last index 19999; the server clamps it.
        Assert.Contains("GET /big.bin bytes=0-20000", _server.Requests);
    }

    [Fact]
    public void An_interrupted_transfer_reports_0_then_3_and_the_next_download_resumes_with_a_range()
    {
        // The server still announces the full length, then closes after 8192 bytes, so the client
        // sees a body that ends early.
        _server.CutAfter = 8_192;
        Start();
        Pump(() => _down.isDone);

        Assert.Equal([0, 3], _codes);
        var partial = File.ReadAllBytes(Target);
        Assert.Equal(8_192, partial.Length);
        Assert.Equal(_payload[..8_192], partial);
        Assert.True(_down.progress is > 0 and < 1);

        _server.CutAfter = null;
        Start();
        Pump(() => _down.isDone);

        Assert.Equal([1], _codes);
        // The start of the range is the length of the partial file on disk.
        Assert.Contains("GET /big.bin bytes=8192-20000", _server.Requests);
        Assert.Equal(_payload, File.ReadAllBytes(Target));
    }

    [Fact]
    public void Stopping_reports_2_then_3_and_a_restart_asks_for_the_rest()
    {
        // 20,000 bytes go out as 20 chunks with a pause after each, about 100 ms in all, which
        // leaves time to stop midway.
        _server.ChunkDelayMs = 5;
        Start();
        Pump(() => _down.fileLength > 0);
        _down.isStop = true;
        Pump(() => _down.isDone);

        Assert.Equal([2, 3], _codes);
        // How much arrived depends on timing, so the length is read from disk and reused in the
        // expected range.
        long kept = new FileInfo(Target).Length;
        Assert.InRange(kept, 1, _payload.Length - 1);
        Assert.Equal(_payload[..(int)kept], File.ReadAllBytes(Target));

        _server.ChunkDelayMs = 0;
        // Start does not clear the stop flag, so the restart has to.
        _down.isStop = false;
        Start();
        Pump(() => _down.isDone);

        Assert.Equal([1], _codes);
        Assert.Contains($"GET /big.bin bytes={kept}-20000", _server.Requests);
        Assert.Equal(_payload, File.ReadAllBytes(Target));
    }

    [Fact]
    public void An_http_error_on_the_transfer_reports_0_then_3_and_keeps_the_error_page_out_of_the_file()
    {
        // Only GET gets this status; HEAD still succeeds, so the failure comes in the transfer
        // itself.
        _server.GetStatus = 500;
        Start();
        Pump(() => _down.isDone);

        Assert.Equal([0, 3], _codes);
        Assert.True(_down.isDone);
        // The target was created but stays empty; the 14-byte error page must not reach it, or a
        // resume would build on it.
        Assert.Equal(0, new FileInfo(Target).Length);
    }

    [Fact]
    public void A_failed_transfer_after_a_finished_one_on_the_same_component_is_not_reported_complete()
    {
        Start();
        Pump(() => _down.isDone);
        Assert.Equal([1], _codes);

        _server.Files["/other.bin"] = _payload[..5_000];
        _server.GetStatus = 500;
        Start("/other.bin", _scope.Data("StreamingAssets/other.bin"));
        Pump(() => _down.isDone);

        Assert.Equal([0, 3], _codes);
        // The first download left progress at 1, so this shows that the value is reset and not
        // carried over.
        Assert.Equal(0f, _down.progress);
    }

    [Fact]
    public void An_empty_remote_file_over_an_empty_local_file_completes_without_a_get()
    {
        _server.Files["/empty"] = [];
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        // Local and remote lengths are both 0, so the file already counts as complete.
        File.WriteAllBytes(Target, []);
        Start("/empty");
        Pump(() => _down.isDone);

        Assert.Equal([1], _codes);
        Assert.Equal(1f, _down.progress);
        Assert.DoesNotContain(_server.Requests, r => r.StartsWith("GET", StringComparison.Ordinal));
    }

    [Fact]
    public void A_local_file_as_long_as_the_remote_one_is_complete_and_not_shortened()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        var longer = new byte[25_000];
        File.WriteAllBytes(Target, longer);
        Start();
        Pump(() => _down.isDone);

        Assert.Equal([1], _codes);
        // Any local length at or above the remote 20,000 counts as complete, and the extra 5,000
        // bytes stay.
        Assert.Equal(25_000, new FileInfo(Target).Length);
    }

    [Theory]
    [InlineData("/missing")]
    [InlineData(null)]
    public void A_failed_head_ends_with_0_then_3_and_leaves_no_file(string? path)
    {
        _codes.Clear();
        // Calls DownLoad directly because Start would put the server's address before the path,
        // and the null case needs a port where no server is expected.
        _down.DownLoad(path is null ? "http://127.0.0.1:1/nothing" : _server.Url(path), Target, _codes.Add);
        Pump(() => _down.isDone);

        Assert.Equal([0, 3], _codes);
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void A_target_outside_the_data_directory_is_refused()
    {
        var outside = Path.Combine(_scope.Root, "outside.bin");
        Start(target: outside);
        Pump(() => _down.isDone);

        Assert.Equal([0, 3], _codes);
        Assert.False(File.Exists(outside));
        // The refusal comes before any GET is sent, not after the body has been fetched.
        Assert.DoesNotContain(_server.Requests, r => r.StartsWith("GET", StringComparison.Ordinal));
    }
}
