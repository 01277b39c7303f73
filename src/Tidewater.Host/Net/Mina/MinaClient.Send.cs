using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Tidewater.Engine.Logging;

namespace Tidewater.Host.Net.Mina;

public sealed partial class MinaClient
{
    /// <summary>Outgoing header size.</summary>
    private const int RequestHeadSize = 20;

    /// <summary>Sends the bytes unchanged. Returns −1 when not connected, else the call id written (0 for event −1).</summary>
    public int SendClientCall(int requestEvent, byte[] protobuf)
    {
        if (!NetIsConnect())
            return -1;
        return WriteMessage(requestEvent, protobuf ?? [], false);
    }

    /// <summary>Sends the bytes gzip-compressed with the compress flag set. −1 when not connected or without bytes.</summary>
    public int SendClientCallWithZip(int requestEvent, byte[] protobuf)
    {
        if (!NetIsConnect() || protobuf is null)
            return -1;
        return WriteMessage(requestEvent, Gzip(protobuf), true);
    }

    /// <summary>Sends the UTF-8 bytes of the text. −1 when not connected.</summary>
    public int SendClienCallByString(int requestEvent, string protobuf)
    {
        if (!NetIsConnect())
            return -1;
        return WriteMessage(requestEvent, Encoding.UTF8.GetBytes(protobuf ?? ""), false);
    }

    /// <summary>Same as <see cref="SendClienCallByString"/>.</summary>
    public int SendClientParamCall(int requestEvent, string protobuf) => SendClienCallByString(requestEvent, protobuf);

    /// <summary>Builds one request frame and starts its write; a frame written while down is dropped and
    /// reported as a failed connection. Returns the call id written (0 for event −1).</summary>
    public int WriteMessage(int requestEvent, byte[] message, bool bZip)
    {
        var eventId = (short)requestEvent;
        int netCall;
        if (eventId == -1)
            netCall = 0;
        else
            netCall = callID++;
        var frame = BuildRequest(eventId, netCall, message, bZip, ClientTime());
        DevConsole.PacketLog.Record(DevConsole.PacketChannel.GameServer, DevConsole.PacketDirection.Sent, eventId, frame.Length, message);
        Replay.RecordSession.Sent(false, eventId, netCall, message);
        if (Replay.RecordSession.IsReplaying)
            return netCall;
        if (printLog && netCall > 0)
        {
            lock (logDic)
                logDic[netCall] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        }
        if (link?.Connection.Send(frame) != true)
            ConnectStatus(false);
        return netCall;
    }

    /// <summary>Milliseconds from 1970-01-01 to the local wall-clock time, truncated.</summary>
    private static long ClientTime() => (long)(DateTime.Now - StartTime).TotalMilliseconds;

    /// <summary>The 20-byte big-endian request header followed by the payload.</summary>
    public static byte[] BuildRequest(short eventId, int netCall, ReadOnlySpan<byte> payload, bool compressed, long clientTime)
    {
        var frame = new byte[RequestHeadSize + payload.Length];
        var s = frame.AsSpan();
        BinaryPrimitives.WriteInt32BigEndian(s, payload.Length);
        s[4] = 0;
        s[5] = compressed ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteInt16BigEndian(s[6..], eventId);
        BinaryPrimitives.WriteInt32BigEndian(s[8..], netCall);
        BinaryPrimitives.WriteInt64BigEndian(s[12..], clientTime);
        payload.CopyTo(s[RequestHeadSize..]);
        return frame;
    }

    /// <summary>One gzip member (RFC 1952), also for no data.</summary>
    public static byte[] Gzip(ReadOnlySpan<byte> data)
    {
        // the compressor writes nothing at all for nothing; a receiver wants a whole member
        if (data.IsEmpty)
            return [0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 0, 0xff, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true))
            gz.Write(data);
        return ms.ToArray();
    }

    /// <summary>Logs a slow answer when request timing is on; forgets the record.</summary>
    private void TimeAnswer(short eventType, int netCall)
    {
        if (!printLog || netCall < 0)
            return;
        long sent;
        lock (logDic)
        {
            if (!logDic.Remove(netCall, out sent))
                return;
        }
        var elapsed = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - sent;
        if (elapsed > 1000)
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "事件{0}耗时{1}毫秒", eventType, elapsed));
    }
}
