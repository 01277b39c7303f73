using Tidewater.Host.Net.Compression;

namespace Tidewater.Host.Net.Mina;

public sealed partial class MinaClient
{
    /// <summary>Re-assembly of one chunk outside any connection (the client's own receive buffer): every frame
    /// it completes is delivered as "onEventBackFromServer" into the out queue.</summary>
    /// <exception cref="InvalidDataException">A bad frame (length out of range, corrupt, cut or oversized gzip).</exception>
    public void OnReceive(byte[] bytes, int length)
    {
        var buffer = memStream ?? throw new InvalidOperationException("the receive buffer is closed");
        var gz = inflater!;
        buffer.Append(bytes.AsSpan(0, length), (e, z, ev, call, p) => Deliver(gz, z, ev, call, p));
    }

    /// <summary>Frame delivery: gunzip when compressed, trim trailing zero bytes, fire into the out queue.</summary>
    internal void Deliver(GzipInflater gz, bool bCompess, short eventType, int netCall, ReadOnlySpan<byte> payload)
    {
        var result = Trimmed(bCompess ? gz.Inflate(payload) : payload);
        TimeAnswer(eventType, netCall);
        DevConsole.PacketLog.Record(DevConsole.PacketChannel.GameServer, DevConsole.PacketDirection.Received, eventType, result.Length, result);
        Event.FireOutFrame("onEventBackFromServer", eventType, netCall, result);
    }

    /// <summary>The payload as Lua gets it: gunzipped when compressed, trailing zero bytes left out.</summary>
    /// <exception cref="InvalidDataException">Not one complete, intact gzip member, or output larger than <paramref name="maxLength"/>.</exception>
    public static byte[] Unpack(bool compressed, ReadOnlySpan<byte> payload, int maxLength)
    {
        if (!compressed)
            return Trimmed(payload).ToArray();
        using var gz = new GzipInflater(maxLength);
        return Trimmed(gz.Inflate(payload)).ToArray();
    }

    private static ReadOnlySpan<byte> Trimmed(ReadOnlySpan<byte> bytes)
    {
        var end = bytes.Length;
        while (end > 0 && bytes[end - 1] == 0)
            end--;
        return bytes[..end];
    }
}
