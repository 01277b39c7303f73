/*
 * Exercises the content server over real HTTP against a small tree built for each test: whole
 * files, HEAD, single ranges, missing paths and paths that try to leave the root. The constructor
 * writes the files and starts the server on a free port, Send issues the ordinary requests, and
 * Dispose stops the server before it removes the tree. The path checks are made twice, once with
 * raw requests over a socket and once by calling Resolve directly.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tidewater.DevServer.Content;

namespace Tidewater.DevServer.Tests;

public sealed class ContentServerTests : IDisposable
{
    private static readonly HttpClient Http = new();
    /// <summary>
    /// The served root is a subfolder of this one, so secret.txt lies just outside the root, where
    /// a climbing path would find it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tidewater-content-" + Guid.NewGuid().ToString("N"));
    private readonly string _root;
    /// <summary>
    /// Each byte equals its own offset, so a slice that is off by one shows up as different
    /// content.
    /// </summary>
    private readonly byte[] _bundle = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
    private readonly DevContentServer _server;

    public ContentServerTests()
    {
        _root = Path.Combine(_dir, "update");
        Directory.CreateDirectory(Path.Combine(_root, "lua"));
        File.WriteAllBytes(Path.Combine(_root, "lua", "lua_update"), _bundle);
        File.WriteAllText(Path.Combine(_root, "files.txt"), "lua/lua_update|abc|100\n");
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "secret");
        _server = DevContentServer.Start(_root, 0);
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private async Task<HttpResponseMessage> Send(HttpMethod method, string path, string? range = null)
    {
        var request = new HttpRequestMessage(method, $"http://127.0.0.1:{_server.Port}{path}");
        // The header is added without validation so that its text goes out as the test wrote it.
        if (range is not null)
            request.Headers.TryAddWithoutValidation("Range", range);
        return await Http.SendAsync(request);
    }

    /// <summary>
    /// Both deployment names lead to the same served folder, while /prod is not found in a later
    /// test.
    /// </summary>
    [Theory]
    [InlineData("dev")]
    [InlineData("dev_test")]
    public async Task Head_announces_the_length_without_a_body(string folder)
    {
        using var r = await Send(HttpMethod.Head, $"/{folder}/update/lua/lua_update");

        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(100, r.Content.Headers.ContentLength);
        Assert.Empty(await r.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Get_without_a_range_serves_the_file_and_files_txt_is_served_as_text()
    {
        using var whole = await Send(HttpMethod.Get, "/dev/update/lua/lua_update");
        using var list = await Send(HttpMethod.Get, "/dev/update/files.txt");

        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(_bundle, await whole.Content.ReadAsByteArrayAsync());
        Assert.Equal("lua/lua_update|abc|100\n", await list.Content.ReadAsStringAsync());
        Assert.Equal(_server.UpdateUrl(), $"http://127.0.0.1:{_server.Port}/dev/update");
    }

    [Theory]
    [InlineData("bytes=10-19", 10, 19)]
    [InlineData("bytes=90-", 90, 99)]
    [InlineData("bytes=-5", 95, 99)]
    [InlineData("bytes=40-100", 40, 99)]
    [InlineData("bytes=0-0", 0, 0)]
    public async Task A_single_range_is_answered_with_206_and_its_bytes(string range, int first, int last)
    {
        using var r = await Send(HttpMethod.Get, "/dev/update/lua/lua_update", range);

        Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);
        // The rows give the inclusive positions after clamping. For 100 bytes, bytes=-5 means
        // 95-99 and bytes=40-100 means 40-99, and the slice below adds 1 because its end is
        // exclusive.
        Assert.Equal($"bytes {first}-{last}/100", r.Content.Headers.ContentRange?.ToString());
        Assert.Equal(_bundle[first..(last + 1)], await r.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("bytes=100-")]
    [InlineData("bytes=250-300")]
    public async Task A_range_past_the_end_is_416_with_the_length(string range)
    {
        using var r = await Send(HttpMethod.Get, "/dev/update/lua/lua_update", range);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, r.StatusCode);
        // There is no range to report, so the header carries an asterisk and the length, which
        // tells the client how large the file is.
        Assert.Equal("bytes */100", r.Content.Headers.ContentRange?.ToString());
    }

    /// <summary>
    /// The second path names a folder that exists. It is answered like a missing file, without a
    /// listing.
    /// </summary>
    [Theory]
    [InlineData("/dev/update/lua/none", HttpStatusCode.NotFound)]
    [InlineData("/dev/update/lua", HttpStatusCode.NotFound)]
    [InlineData("/prod/update/lua/lua_update", HttpStatusCode.NotFound)]
    public async Task Missing_files_folders_and_other_deployments_are_not_found(string path, HttpStatusCode status)
    {
        using var r = await Send(HttpMethod.Get, path);

        Assert.Equal(status, r.StatusCode);
    }

    [Theory]
    [InlineData("/dev/update/..%2fsecret.txt")]
    [InlineData("/dev/update/lua/..%2f..%2fsecret.txt")]
    [InlineData("/dev/update/%2e%2e/secret.txt")]
    [InlineData("/dev/update/..%5csecret.txt")]
    public async Task Paths_that_climb_out_of_the_root_are_refused(string rawPath)
    {
        // The request is written by hand because HttpClient's Uri handling can collapse dot
        // segments before sending, and the server would then not see the climbing path.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Port);
        var stream = tcp.GetStream();
        // Connection: close makes the server end the stream after its answer, which is what lets
        // ReadToEndAsync return.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {rawPath} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        var answer = await new StreamReader(stream).ReadToEndAsync();

        Assert.StartsWith("HTTP/1.1 4", answer);
        // The search starts at the blank line after the headers, so it covers the body alone.
        Assert.DoesNotContain("secret", answer[answer.IndexOf("\r\n\r\n", StringComparison.Ordinal)..]);
    }

    /// <summary>
    /// Refusal goes by the form of the path and not just by where it ends up: lua/./lua_update
    /// would stay inside the root and is still refused, as are backslashes, a drive prefix and the
    /// empty path.
    /// </summary>
    [Theory]
    [InlineData("lua/lua_update", true)]
    [InlineData("files.txt", true)]
    [InlineData("../secret.txt", false)]
    [InlineData("lua/../../secret.txt", false)]
    [InlineData("lua/./lua_update", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("lua\\lua_update", false)]
    [InlineData("c:secret", false)]
    [InlineData("", false)]
    public void Resolve_keeps_every_path_inside_the_root(string relative, bool served)
    {
        var full = DevContentServer.Resolve(_root, relative);

        Assert.Equal(served, full is not null);
        // The separator is part of the prefix, so a sibling folder whose name merely begins with
        // the root's name would not pass.
        if (full is not null)
            Assert.StartsWith(_root + Path.DirectorySeparatorChar, full);
    }

    [Fact]
    public async Task The_served_tree_is_read_at_request_time()
    {
        // The server has been running since the constructor, so getting these 3 bytes instead of
        // the first 100 shows that the file was not read at start.
        File.WriteAllBytes(Path.Combine(_root, "lua", "lua_update"), [1, 2, 3]);

        using var r = await Send(HttpMethod.Get, "/dev/update/lua/lua_update");

        Assert.Equal(new byte[] { 1, 2, 3 }, await r.Content.ReadAsByteArrayAsync());
        Assert.Contains(_server.Requests, q => q.StartsWith("GET /dev/update/lua/lua_update", StringComparison.Ordinal));
    }
}
