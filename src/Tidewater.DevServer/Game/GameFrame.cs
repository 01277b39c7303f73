using System.Buffers.Binary;
using System.IO.Compression;

namespace Tidewater.DevServer.Game;

/// <summary>The game-server protocol as the server sees it: 20-byte request headers in, 12-byte response headers out.</summary>
public static class GameFrame
{
    public const int RequestHeadSize = 20;
    public const int ResponseHeadSize = 12;

    /// <summary>A response frame; the payload is gzip-compressed when <paramref name="compress"/> is set.</summary>
    public static byte[] Response(short eventId, int callId, ReadOnlySpan<byte> payload, bool compress)
    {
        var body = compress ? Gzip(payload) : payload.ToArray();
        var f = new byte[ResponseHeadSize + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(f, body.Length);
        f[4] = 0;
        f[5] = compress ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(6), eventId);
        BinaryPrimitives.WriteInt32BigEndian(f.AsSpan(8), callId);
        body.CopyTo(f, ResponseHeadSize);
        return f;
    }

    public static byte[] Gzip(ReadOnlySpan<byte> data)
    {
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true))
            gz.Write(data);
        return ms.ToArray();
    }

    /// <summary>Gunzips at most <paramref name="max"/> bytes; more is a bad request.</summary>
    public static byte[] Gunzip(byte[] data, int max)
    {
        using var gz = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buf = new byte[16 * 1024];
        int n;
        while ((n = gz.Read(buf)) > 0)
        {
            if (output.Length + n > max)
                throw new InvalidDataException("request inflates past " + max + " bytes");
            output.Write(buf, 0, n);
        }
        return output.ToArray();
    }
}
