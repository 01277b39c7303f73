/*
 * Runs a MinaClient against a LoopbackPeer over real TCP and checks request framing, call ids,
 * response decoding, and what a drop, a bad frame or a close reports. Packets and status changes
 * come in through the static Event queue, and the Recorder keeps them in arrival order in Got
 * while a test pumps it. A test that exchanges frames calls Connect first; ReadRequest then
 * decodes what the client sent. The queue and MinaClient.app are process-wide, so the constructor
 * and Dispose reset them.
 */
using System.Buffers.Binary;
using Tidewater.Engine.Logging;
using Tidewater.Host.Net.Mina;

namespace Tidewater.Host.Tests.Net;

[Collection(NetCollection.Name)]
public sealed class MinaClientTests : IDisposable
{
    private readonly LoopbackPeer peer = new();
    private readonly Recorder rec;
    private readonly MinaClient client;

    public MinaClientTests()
    {
        // A second MinaClient cannot be constructed while one exists, so an instance left by
        // another test has to be destroyed before the new one is made.
        MinaClient.app?.destroy();
        Event.clear();
        Event.resume();
        rec = new Recorder();
        client = new MinaClient();
    }

    public void Dispose()
    {
        // The client goes before the peer, so the peer's closing is not taken for a drop, and the
        // queue is cleared once the client can add nothing more.
        client.destroy();
        Event.clear();
        peer.Dispose();
    }

    private void Connect()
    {
        client.ConnectServer("127.0.0.1", peer.Port);
        peer.Accept();
        // The status waits in the queue until it is pumped. A test that connects again must clear
        // rec.Got first, or the earlier statuses would fail the exact match below.
        Assert.True(rec.PumpUntil(r => r.Statuses.Count > 0));
        Assert.Equal([true], rec.Statuses);
    }

    private (int Length, byte Encrypt, byte Zip, short Event, int Call, long Time, byte[] Payload) ReadRequest()
    {
        // The header is 20 bytes, big-endian: payload length at 0, encrypt at 4, zip at 5, event
        // at 6, call id at 8, time at 12. The length leaves out the header, so exactly that many
        // bytes are still to be read.
        var h = peer.ReadExactly(20);
        var len = BinaryPrimitives.ReadInt32BigEndian(h);
        return (len, h[4], h[5], BinaryPrimitives.ReadInt16BigEndian(h.AsSpan(6)), BinaryPrimitives.ReadInt32BigEndian(h.AsSpan(8)),
            BinaryPrimitives.ReadInt64BigEndian(h.AsSpan(12)), peer.ReadExactly(len));
    }

    [Fact]
    public void Call_ids_start_at_one_skip_event_minus_one_and_restart_on_connect()
    {
        // Without a connection a send returns -1 instead of a call id.
        Assert.Equal(-1, client.SendClientCall(5, [1]));
        Connect();
        Assert.Equal(1, client.SendClientCall(5, [1]));
        // Event -1 carries call id 0 and does not advance the counter, so the five sends return 1,
        // 0, 2, 0, 3.
        Assert.Equal(0, client.SendClientCall(-1, [2]));
        Assert.Equal(2, client.SendClienCallByString(6, "hé"));
        Assert.Equal(0, client.SendClientCallWithZip(0xFFFF, [4, 4, 4]));
        Assert.Equal(3, client.SendClientCall(1, []));

        var r1 = ReadRequest();
        Assert.Equal((1, (byte)0, (byte)0, (short)5, 1), (r1.Length, r1.Encrypt, r1.Zip, r1.Event, r1.Call));
        // The time field counts milliseconds since 1970 on the local clock, not UTC; at UTC+8 a
        // UTC value would be 28,800,000 lower and out of range.
        var localMs = (long)(DateTime.Now - new DateTime(1970, 1, 1)).TotalMilliseconds;
        Assert.InRange(r1.Time, localMs - 60_000, localMs + 1000);
        var r2 = ReadRequest();
        Assert.Equal(((short)-1, 0), (r2.Event, r2.Call));
        var r3 = ReadRequest();
        Assert.Equal(((short)6, 2, "hé"), (r3.Event, r3.Call, System.Text.Encoding.UTF8.GetString(r3.Payload)));
        var r4 = ReadRequest();
        // 0xFFFF is event −1 in its low 16 bits
        Assert.Equal(((byte)1, (short)-1, 0), (r4.Zip, r4.Event, r4.Call));
        Assert.Equal(new byte[] { 4, 4, 4 }, MinaClient.Unpack(true, r4.Payload, 100));
        Assert.Equal(3, ReadRequest().Call);

        // a second connect while connected closes the old one silently and restarts at 1
        rec.Got.Clear();
        // Connect expects the statuses to be exactly one true, so a false reported for the old
        // connection would fail here.
        Connect();
        Assert.Equal(1, client.SendClientCall(9, []));
        Assert.Equal(1, ReadRequest().Call);
    }

    [Fact]
    public void Event_id_40000_goes_out_as_0x9C40_and_comes_back_as_minus_25536()
    {
        Connect();
        // The event field is a signed 16-bit number: 40000 - 65536 = -25536, with the same bits,
        // 0x9C40. The peer echoes the event, so the response has to be matched on the negative
        // value.
        client.SendClientCall(40000, [7]);
        var req = ReadRequest();
        Assert.Equal(unchecked((short)0x9C40), req.Event);
        peer.Write(Frames.Response(req.Event, req.Call, req.Payload));
        Assert.True(rec.PumpUntil(r => r.Packets.Count == 1));
        Assert.Equal(((short)-25536, 1), (rec.Packets[0].Event, rec.Packets[0].Call));
        Assert.Equal(new byte[] { 7 }, rec.Packets[0].Payload);
    }

    [Fact]
    public void Frames_split_across_reads_and_gzipped_frames_are_delivered_whole()
    {
        Connect();
        // Trailing zeros are cut from a delivered payload: 1, 2, 3, 0, 0 arrives as 1, 2, 3. For
        // the gzipped frame the cut comes after inflating, so 5, 6, 0 arrives as 5, 6.
        var a = Frames.Response(1, 10, [1, 2, 3, 0, 0]);
        var b = Frames.Response(2, 11, MinaClient.Gzip([5, 6, 0]), compressed: true);
        var all = Frames.Concat(a, b);
        // Three bytes cannot hold frame a, whose payload alone is five, so the client has to keep
        // them until more arrive. The pauses give each piece time to be read separately.
        peer.Write(all[..3]);
        peer.Stream.Flush();
        Thread.Sleep(20);
        peer.Write(all[3..20]);
        Thread.Sleep(20);
        peer.Write(all[20..]);
        Assert.True(rec.PumpUntil(r => r.Packets.Count == 2));
        Assert.Equal(new byte[] { 1, 2, 3 }, rec.Packets[0].Payload);
        Assert.Equal(((short)2, 11), (rec.Packets[1].Event, rec.Packets[1].Call));
        Assert.Equal(new byte[] { 5, 6 }, rec.Packets[1].Payload);
    }

    [Fact]
    public void A_refused_connection_reports_exactly_one_failure()
    {
        using var log = CapturingLogSink.AttachGlobal();
        client.ConnectServer("127.0.0.1", LoopbackPeer.ClosedPort());
        Assert.True(rec.PumpUntil(r => r.Statuses.Count > 0));
        // a later write on the dead attempt takes the failure path again, which stays silent
        client.WriteMessage(3, [1], false);
        Assert.Equal(-1, client.SendClientCall(3, [1]));
        // Settling before the count gives a second failure report the chance to show up.
        rec.Settle();
        Assert.Equal([false], rec.Statuses);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("连接服务器失败! err: ") && e.Message.StartsWith('['));
    }

    [Fact]
    public void A_drop_discards_frames_not_yet_drained_and_reports_false_first()
    {
        using var log = CapturingLogSink.AttachGlobal();
        Connect();
        rec.Got.Clear();
        peer.Write(Frames.Concat(Frames.Response(1, 1, [1]), Frames.Response(2, 2, [2])));
        // the frames are queued but not drained yet
        Assert.True(SpinWait.SpinUntil(() => Event.PendingOut == 2, LoopbackPeer.Patience));
        // PendingOut goes from 2 to 1 because the drop removes both queued packets and adds its
        // own false status, which is then all the recorder gets.
        peer.CloseConnection();
        // let the drop land before the main thread drains anything
        Assert.True(SpinWait.SpinUntil(() => !client.NetIsConnect() && Event.PendingOut == 1, LoopbackPeer.Patience));
        rec.Settle();
        Assert.Equal(new object[] { false }, rec.Got);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "log:OnDisconnected:bytesRead < 1");
    }

    [Theory]
    [InlineData("length")]
    [InlineData("negative")]
    [InlineData("gzip bomb")]
    [InlineData("corrupt gzip")]
    [InlineData("truncated gzip")]
    [InlineData("bit-flipped gzip")]
    public void A_bad_frame_drops_the_connection_with_its_reason(string kind)
    {
        using var log = CapturingLogSink.AttachGlobal();
        var old = MinaClient.MaxPayloadLength;
        try
        {
            // The limit is static and shared by every client, so the finally block has to put it
            // back.
            MinaClient.MaxPayloadLength = 64 * 1024;
            client.OnRegister();
            Connect();
            rec.Got.Clear();
            // The limit is 65,536, so a declared 65,537 is one too many. The bomb is small on the
            // wire but inflates to 1,000,000 bytes. Cutting 5 bytes reaches only into gzip's
            // 8-byte trailer. "corrupt gzip" takes the last arm: after a valid 10-byte header
            // comes 7, whose low bits 111 announce a final block of the reserved type 3.
            var frame = kind switch
            {
                "length" => Frames.Response(1, 1, [], declaredLength: 64 * 1024 + 1),
                "negative" => Frames.Response(1, 1, [], declaredLength: -5),
                "gzip bomb" => Frames.Response(1, 1, MinaClient.Gzip(new byte[1_000_000]), compressed: true),
                "truncated gzip" => Frames.Response(1, 1, MinaClient.Gzip(Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray())[..^5], compressed: true),
                "bit-flipped gzip" => Frames.Response(1, 1, Flipped(MinaClient.Gzip(Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray())), compressed: true),
                _ => Frames.Response(1, 1, [0x1f, 0x8b, 8, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9], compressed: true),
            };
            peer.Write(frame);
            Assert.True(rec.PumpUntil(r => r.Got.Count > 0));
            // Settling shows that the bad frame yields one false status and neither a packet nor a
            // second report.
            rec.Settle();
            Assert.Equal(new object[] { false }, rec.Got);
            var line = Assert.Single(log.Entries, e => e.Message.StartsWith("log:OnDisconnected:"));
            Assert.Equal(LogLevel.Error, line.Level);
            // The reason must not be empty, but its wording is left open because it differs by
            // kind.
            Assert.True(line.Message.Length > "log:OnDisconnected:".Length);

            // the next connection starts on a frame boundary
            rec.Got.Clear();
            Connect();
            peer.Write(Frames.Response(4, 4, [4]));
            Assert.True(rec.PumpUntil(r => r.Packets.Count == 1));
            Assert.Equal(new byte[] { 4 }, rec.Packets[0].Payload);
        }
        finally
        {
            MinaClient.MaxPayloadLength = old;
        }
    }

    /// <summary>
    /// Flips one bit of the middle byte, in place, so the gzip header and trailer at the ends stay
    /// intact and the damage lies in the compressed data.
    /// </summary>
    private static byte[] Flipped(byte[] gz)
    {
        gz[gz.Length / 2] ^= 0x01;
        return gz;
    }

    [Fact]
    public void A_partial_frame_left_by_a_drop_does_not_leak_into_the_next_connection()
    {
        Connect();
        // Nine bytes stop short of the whole frame. Were they kept after the drop, the next
        // connection's bytes would be joined to them and event 8 would be misread.
        peer.Write(Frames.Response(1, 1, [1, 2, 3, 4])[..9]);
        Thread.Sleep(50);
        peer.CloseConnection();
        // Statuses already holds the true from Connect, so the wait looks for a false and not for
        // a first entry.
        Assert.True(rec.PumpUntil(r => r.Statuses.Contains(false)));
        rec.Got.Clear();
        Connect();
        peer.Write(Frames.Response(8, 8, [8]));
        Assert.True(rec.PumpUntil(r => r.Packets.Count == 1));
        Assert.Equal(((short)8, 8), (rec.Packets[0].Event, rec.Packets[0].Call));
    }

    [Fact]
    public void Close_is_silent_and_a_second_instance_is_refused()
    {
        Connect();
        rec.Got.Clear();
        client.Close();
        rec.Settle();
        Assert.Empty(rec.Got);
        Assert.False(client.NetIsConnect());
        // Close ends the connection but not the instance, so the constructor still throws; destroy
        // is what makes room for another.
        var e = Assert.Throws<InvalidOperationException>(() => new MinaClient());
        Assert.Equal("Only one instance of MinaClient!", e.Message);
    }
}
