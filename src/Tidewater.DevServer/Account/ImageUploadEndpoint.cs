/*
 * Takes pictures over HTTP, holds them in process memory and hands them back under an address
 * derived from their content. An upload passes cheap checks on the request first, then the form is
 * parsed, the file's size checked and its leading bytes classified; the first failing step answers
 * with a plain-text reason and ends the request. An accepted picture goes into a static
 * dictionary, with a static queue beside it remembering arrival order so the oldest can be
 * dropped. The serving route reads only the dictionary, so an address stops working once its
 * picture is dropped or the process restarts.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tidewater.DevServer.Account;

/// <summary>
/// The account back-end's image upload: a multipart post with the picture in the field "imageData" (PNG or
/// JPEG, at most <see cref="MaxBytes"/> bytes and 512 × 512 pixels for PNG) answers with the address the picture
/// is served from afterwards. Pictures are kept in memory, a bounded number of them, newest kept.
/// </summary>
public static class ImageUploadEndpoint
{
    /// <summary>The largest upload accepted.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>The widest and tallest PNG accepted.</summary>
    public const int MaxSide = 512;

    /// <summary>Pictures kept at most.</summary>
    public const int MaxImages = 256;

    /// <summary>
    /// Keyed by the file name in the picture's address, matched case-sensitively. The media type
    /// found at upload is stored with the bytes, so serving never has to classify them again.
    /// </summary>
    private static readonly ConcurrentDictionary<string, (byte[] Bytes, string Type)> s_images = new(StringComparer.Ordinal);
    /// <summary>
    /// Names in order of first upload, oldest at the head. A name is queued only after it was newly
    /// added to the dictionary, and the two must be changed together: a name missing here would
    /// never be evicted.
    /// </summary>
    private static readonly ConcurrentQueue<string> s_order = new();

    /// <summary>Maps "{prefix}/upload" (POST) and "{prefix}/images/{name}" (GET).</summary>
    public static IEndpointRouteBuilder Map(IEndpointRouteBuilder app, string prefix = AccountBackEnd.Prefix)
    {
        // The prefix is passed on because the upload's answer has to contain the full address of
        // the image route mapped below; both must be built from the same value.
        app.MapPost(prefix + "/upload", (HttpContext c) => UploadAsync(c, prefix));
        app.MapGet(prefix + "/images/{name}", (HttpContext c, string name) => ServeAsync(c, name));
        return app;
    }

    private static async Task UploadAsync(HttpContext c, string prefix)
    {
        // The 64 KiB on top leaves room for the multipart boundaries and part headers, so the
        // limit here is 1,048,576 + 65,536 = 1,114,112 bytes for the whole body. A request without
        // a Content-Length passes this comparison, as null is not greater than anything; the
        // picture's own length is checked after parsing.
        if (c.Request.ContentLength is > MaxBytes + 64 * 1024 || !c.Request.HasFormContentType)
        {
            await Reject(c, StatusCodes.Status400BadRequest, "expected a multipart form of at most 1 MiB");
            return;
        }
        IFormCollection form;
        try
        {
            // The body is parsed here, so a malformed or broken-off form shows up as one of the
            // exceptions caught below and becomes a 400.
            form = await c.Request.ReadFormAsync(c.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            await Reject(c, StatusCodes.Status400BadRequest, "unreadable form");
            return;
        }
        var file = form.Files.GetFile("imageData");
        if (file is null || file.Length == 0)
        {
            await Reject(c, StatusCodes.Status400BadRequest, "no imageData");
            return;
        }
        // This is the exact limit on the picture itself: 1,048,576 bytes pass, one more gives 413.
        // It also bounds the array allocated next.
        if (file.Length > MaxBytes)
        {
            await Reject(c, StatusCodes.Status413PayloadTooLarge, "image larger than 1 MiB");
            return;
        }
        var bytes = new byte[file.Length];
        await using (var s = file.OpenReadStream())
            await s.ReadExactlyAsync(bytes, c.RequestAborted);
        // The type comes from the bytes alone; the file name and content type sent by the client
        // are not consulted.
        var (type, error) = Classify(bytes);
        if (type is null)
        {
            await Reject(c, StatusCodes.Status415UnsupportedMediaType, error);
            return;
        }
        // The name is the content's hash as 32 lowercase hex digits plus a suffix, so uploading
        // the same bytes again yields the same address.
        string name = Convert.ToHexStringLower(MD5.HashData(bytes)) + (type == "image/png" ? ".png" : ".jpg");
        // A repeated picture fails TryAdd and skips this block: it is not queued twice, keeps its
        // old place in the eviction order and still gets its address in the answer.
        if (s_images.TryAdd(name, (bytes, type)))
        {
            s_order.Enqueue(name);
            // With 256 pictures kept, a further new one raises the count to 257, so the oldest
            // name is dequeued and its bytes removed; its address then answers 404.
            while (s_order.Count > MaxImages && s_order.TryDequeue(out var old))
                s_images.TryRemove(old, out _);
        }
        c.Response.ContentType = "text/plain; charset=utf-8";
        // Scheme and host are taken from the request, so the address uses the same host and port
        // the uploader named.
        await c.Response.WriteAsync($"{c.Request.Scheme}://{c.Request.Host}{prefix}/images/{name}");
    }

    /// <summary>The media type of a PNG or JPEG picture, or null with the reason.</summary>
    public static (string? Type, string Error) Classify(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // The signature fills bytes 0 to 7, the first chunk's length 8 to 11, its type 12 to 15,
        // the width 16 to 19 and the height 20 to 23. Hence at least 24 bytes are needed before
        // the slices below can be read.
        if (bytes.Length >= 24 && bytes[..8].SequenceEqual(png) && bytes.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            uint w = BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(16, 4));
            uint h = BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(20, 4));
            // The sides are unsigned, so no negative case exists. Bytes 00 00 02 00 read as 512
            // and pass; 00 00 02 01 read as 513 and are refused.
            if (w == 0 || h == 0 || w > MaxSide || h > MaxSide)
                return (null, "image must be 1 to 512 pixels wide and high");
            return ("image/png", "");
        }
        // Only the start-of-image marker and the first byte of the next marker are compared. The
        // dimensions are not read, which is why the side limit applies to PNG alone.
        if (bytes.Length >= 4 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF)
            return ("image/jpeg", "");
        return (null, "not a PNG or JPEG image");
    }

    private static async Task ServeAsync(HttpContext c, string name)
    {
        // A name that was never uploaded and one that has been evicted look the same here: both
        // give 404 with an empty body.
        if (!s_images.TryGetValue(name, out var image))
        {
            c.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        c.Response.ContentType = image.Type;
        await c.Response.Body.WriteAsync(image.Bytes, c.RequestAborted);
    }

    private static async Task Reject(HttpContext c, int status, string reason)
    {
        // Status and content type must be set before the write, because the first write sends the
        // headers. Callers return right after this, so nothing else is added to the answer.
        c.Response.StatusCode = status;
        c.Response.ContentType = "text/plain; charset=utf-8";
        await c.Response.WriteAsync(reason);
    }
}
