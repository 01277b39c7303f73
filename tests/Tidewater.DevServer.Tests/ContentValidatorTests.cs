/*
 * Checks how the content server uses validators, the entity tag and the last-modified date, to
 * decide whether a resumed download may continue. Each test gets a server over one 100-byte file
 * with a fixed write time. Get sends the same range each time and varies If-Range and the method.
 * A matching validator yields the 10 bytes asked for, and anything else yields the whole file, so
 * a client can't join pieces of two versions.
 */
using System.Net;
using Tidewater.DevServer.Content;

namespace Tidewater.DevServer.Tests;

public sealed class ContentValidatorTests : IDisposable
{
    private static readonly HttpClient Http = new();
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tidewater-validators-" + Guid.NewGuid().ToString("N"));
    private readonly byte[] bundle = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
    private readonly DevContentServer server;

    public ContentValidatorTests()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "b"), bundle);
        // The half second is deliberate input: HTTP dates carry whole seconds, so the server must
        // drop the fraction both when it announces the date and when it compares one. Otherwise
        // 07:08:09 would not match this file.
        File.SetLastWriteTimeUtc(Path.Combine(dir, "b"), new DateTime(2024, 5, 6, 7, 8, 9, 500, DateTimeKind.Utc));
        server = DevContentServer.Start(dir, 0);
    }

    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Range is sent on HEAD requests too, and the tag a HEAD returns must equal the one on the
    /// partial answer.
    /// </summary>
    private async Task<HttpResponseMessage> Get(string? ifRange, HttpMethod? method = null)
    {
        var request = new HttpRequestMessage(method ?? HttpMethod.Get, $"http://127.0.0.1:{server.Port}/dev/update/b");
        request.Headers.TryAddWithoutValidation("Range", "bytes=10-19");
        if (ifRange is not null)
            request.Headers.TryAddWithoutValidation("If-Range", ifRange);
        return await Http.SendAsync(request);
    }

    [Fact]
    public async Task Every_answer_carries_an_entity_tag_and_the_last_modified_date()
    {
        using var head = await Get(null, HttpMethod.Head);
        using var part = await Get(null);
        var tag = head.Headers.ETag;
        Assert.NotNull(tag);
        // The tag has to be strong, because If-Range may not be satisfied by a weak one.
        Assert.False(tag.IsWeak);
        Assert.Equal(tag, part.Headers.ETag);
        Assert.Equal(new DateTimeOffset(2024, 5, 6, 7, 8, 9, TimeSpan.Zero), head.Content.Headers.LastModified);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
    }

    /// <summary>
    /// The rows name the kind of validator and not its value, since the current tag is known only
    /// once the server has answered.
    /// </summary>
    public static TheoryData<string, bool> Validators => new()
    {
        { "current tag", true },
        { "current date", true },
        { "other tag", false },
        { "weak current tag", false },
        { "earlier date", false },
        { "garbage", false },
    };

    [Theory]
    [MemberData(nameof(Validators))]
    public async Task If_Range_serves_the_range_only_while_the_validator_matches(string kind, bool matches)
    {
        using var head = await Get(null, HttpMethod.Head);
        var tag = head.Headers.ETag!.Tag;
        var value = kind switch
        {
            "current tag" => tag,
            "current date" => "Mon, 06 May 2024 07:08:09 GMT",
            "other tag" => "\"0-0\"",
            "weak current tag" => "W/" + tag,
            "earlier date" => "Mon, 06 May 2024 07:08:08 GMT",
            _ => "yesterday",
        };
        using var r = await Get(value);
        var body = await r.Content.ReadAsByteArrayAsync();
        if (matches)
        {
            Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);
            Assert.Equal(bundle[10..20], body);
        }
        else
        {
            // A failed validator is not an error. The Range header is disregarded and the answer
            // is a plain 200 with all 100 bytes and no Content-Range.
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal(bundle, body);
            Assert.Null(r.Content.Headers.ContentRange);
        }
    }

    [Fact]
    public async Task A_changed_file_gets_a_new_tag_so_an_old_If_Range_gets_the_whole_new_file()
    {
        using var before = await Get(null, HttpMethod.Head);
        // Flipping all bits changes each byte, and the extra one makes the length 101, so neither
        // old content nor an old length could pass for the new file.
        var changed = bundle.Select(b => (byte)(b ^ 0xFF)).Concat(new byte[] { 1 }).ToArray();
        File.WriteAllBytes(Path.Combine(dir, "b"), changed);
        using var r = await Get(before.Headers.ETag!.Tag);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(changed, await r.Content.ReadAsByteArrayAsync());
        Assert.NotEqual(before.Headers.ETag, r.Headers.ETag);
    }
}
