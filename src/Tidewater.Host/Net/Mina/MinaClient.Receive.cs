using System.IO.Compression;

namespace Tidewater.Host.Net.Mina;

public sealed partial class MinaClient
{
    /// <summary>Re-assembly of one chunk read from the connection: every frame it completes is delivered
    /// as "onEventBackFromServer" into the out queue.</summary>
    /// <exception cref="InvalidDataException">A bad frame (length out of range, corrupt or oversized gzip).</exception>
    public void OnReceive(byte[] bytes, int length)
    {
        var buffer = memStream ?? throw new InvalidOperationException("the receive buffer is closed");
        buffer.Append(bytes.AsSpan(0, length), OnReceivedMessage);
    }

    private void OnReceivedMessage(bool bEncrypt, bool bCompess, short eventType, int netCall, ReadOnlySpan<byte> payload)
    {
        var result = Unpack(bCompess, payload, MaxPayloadLength);
        TimeAnswer(eventType, netCall);
        Event.fireOut("onEventBackFromServer", eventType, netCall, result);
    }

    /// <summary>The payload as Lua gets it: gunzipped when compressed, trailing zero bytes left out.</summary>
    /// <exception cref="InvalidDataException">Corrupt gzip data, or output larger than <paramref name="maxLength"/>.</exception>
    public static byte[] Unpack(bool compressed, ReadOnlySpan<byte> payload, int maxLength)
    {
        if (!compressed)
            return Trimmed(payload).ToArray();
        var inflated = Gunzip(payload, maxLength);
        return Trimmed(inflated.AsSpan()).ToArray();
    }

    private static ReadOnlySpan<byte> Trimmed(ReadOnlySpan<byte> bytes)
    {
        var end = bytes.Length;
        while (end > 0 && bytes[end - 1] == 0)
            end--;
        return bytes[..end];
    }

    private static byte[] Gunzip(ReadOnlySpan<byte> data, int maxLength)
    {
        using var input = new MemoryStream(data.ToArray(), writable: false);
        using var gz = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var chunk = new byte[Math.Clamp(data.Length * 5, 256, 1 << 20)];
        int n;
        while ((n = gz.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (output.Length + n > maxLength)
                throw new InvalidDataException("bad frame: gzip payload inflates past the limit of " + maxLength + " bytes");
            output.Write(chunk, 0, n);
        }
        return output.ToArray();
    }
}
