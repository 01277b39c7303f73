/*
 * Reconnects a client again and again to a loopback peer that keeps streaming, once through
 * MinaClient and once through SocketClient. The peer builds each frame from a connection number
 * and a running number, so the receiver can recompute the expected bytes and spot torn, missing or
 * repeated data. Nothing is checked until the test thread drains the queue: Event's out queue
 * through Recorder, or SocketChannel's queue directly. Both queues are process-wide, so they are
 * emptied around each test.
 */
using System.Buffers.Binary;
using Tidewater.Engine.Logging;
using Tidewater.Host.Net;
using Tidewater.Host.Net.Mina;

namespace Tidewater.Host.Tests.Net;

/// <summary>Reconnects while the server streams: a replaced connection delivers nothing more, and what is
/// delivered is whole.</summary>
[Collection(NetCollection.Name)]
public sealed class ReconnectTests : IDisposable
{
    public ReconnectTests()
    {
        MinaClient.app?.destroy();
        Event.clear();
        Event.resume();
        SocketChannel.Clear();
    }

    public void Dispose()
    {
        // The client goes first; while it lives it could still add events to a queue that was just
        // cleared.
        MinaClient.app?.destroy();
        Event.clear();
        SocketChannel.Clear();
    }

    /// <summary>700-byte payloads whose every byte follows from the event id (the connection) and the call id.</summary>
    internal static byte[] Payload(int conn, int seq)
    {
        // Each byte wraps at 256; connection 1, call 2, index 3 gives 31 + 14 + 3 = 48.
        var p = new byte[700];
        for (var i = 0; i < p.Length; i++)
            p[i] = (byte)(conn * 31 + seq * 7 + i);
        // Unpack leaves out trailing zero bytes, so a payload that happened to end in 0 would
        // arrive shorter than it was sent.
        p[^1] = 0xFF;
        return p;
    }

    [Fact]
    public void Game_server_reconnects_under_streaming_traffic_deliver_no_torn_packet()
    {
        using var log = CapturingLogSink.AttachGlobal();
        using var peer = new StreamingPeer((conn, seq) => Frames.Response((short)conn, seq, Payload(conn, seq)));
        var rec = new Recorder();
        var client = new MinaClient();
        var checkedPackets = 0;
        var lastSeq = new Dictionary<short, int>();
        // Drains the queue on this thread, checks what came and then drops the packets from the
        // recorder. The connection statuses stay in it for the check at the end.
        void Check()
        {
            Event.processOutEvents();
            foreach (var (ev, call, payload) in rec.Packets)
            {
                Assert.Equal(Payload(ev, call), payload);
                // in order and without gaps inside one connection
                Assert.Equal(lastSeq.GetValueOrDefault(ev, -1) + 1, call);
                // An unseen connection counts as -1, so its first frame must be number 0, and each
                // later one exactly one higher.
                lastSeq[ev] = call;
                checkedPackets++;
            }
            rec.Got.RemoveAll(g => g is ValueTuple<short, int, byte[]>);
        }

        for (var round = 0; round < 30; round++)
        {
            // The same client connects again without being closed first, so each call has to
            // replace a connection that is still streaming.
            client.ConnectServer("127.0.0.1", peer.Port);
            var until = DateTime.UtcNow.AddMilliseconds(40);
            while (DateTime.UtcNow < until)
            {
                Check();
                Thread.Sleep(1);
            }
        }
        Assert.True(rec.PumpUntil(_ => rec.Packets.Count > 0));
        Check();
        // Closes the last connection too, without which the peer could count only 29 of 30.
        client.destroy();

        Assert.True(checkedPackets > 1000, "only " + checkedPackets + " packets arrived");
        // every connection that delivered began at its first frame
        Assert.All(lastSeq.Keys, k => Assert.InRange(k, 0, 29));
        // Replacing or destroying a connection on purpose must not be reported as a lost one,
        // neither in the log nor as a false status.
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("log:OnDisconnected:"));
        Assert.DoesNotContain(false, rec.Statuses);
        // each replaced connection was closed by the client
        Assert.True(SpinWait.SpinUntil(() => peer.ClosedByClient == 30, LoopbackPeer.Patience), peer.ClosedByClient + " of 30 closed");
    }

    private static byte[] SocketMessage(int conn, int seq)
    {
        // key, connection, running number, then a body that repeats them
        var m = new byte[2 + 4 + 4 + 200];
        BinaryPrimitives.WriteInt16LittleEndian(m, 500);
        BinaryPrimitives.WriteInt32LittleEndian(m.AsSpan(2), conn);
        BinaryPrimitives.WriteInt32LittleEndian(m.AsSpan(6), seq);
        for (var i = 10; i < m.Length; i++)
            m[i] = (byte)(conn + seq + i);
        // The little-endian length prefix doesn't count itself: 210 bytes of message give D2 00.
        return [(byte)m.Length, (byte)(m.Length >> 8), .. m];
    }

    [Fact]
    public void Framework_socket_reconnects_under_streaming_traffic_close_the_old_socket_and_deliver_whole_messages()
    {
        using var peer = new StreamingPeer(SocketMessage);
        var socket = new SocketClient();
        socket.OnRegister();
        var messages = 0;
        var connects = 0;
        var lastSeq = new Dictionary<int, int>();
        // Connect notices are only counted; a message with any key other than 500 fails the test.
        void Check() => SocketChannel.DispatchQueued(p =>
        {
            if (p.Key == SocketChannel.Connect)
            {
                connects++;
                return;
            }
            Assert.Equal(500, p.Key);
            // The key has already been read when the buffer is handed over, so the first int is
            // the connection. ToBytes still returns the whole message with its key, so only the
            // length prefix is cut from the expected bytes.
            var conn = p.Value.ReadInt();
            var seq = p.Value.ReadInt();
            Assert.Equal(SocketMessage(conn, seq)[2..], p.Value.ToBytes());
            Assert.Equal(lastSeq.GetValueOrDefault(conn, -1) + 1, seq);
            lastSeq[conn] = seq;
            messages++;
        });

        try
        {
            for (var round = 0; round < 20; round++)
            {
                socket.ConnectServer("127.0.0.1", peer.Port);
                var until = DateTime.UtcNow.AddMilliseconds(40);
                while (DateTime.UtcNow < until)
                {
                    Check();
                    Thread.Sleep(1);
                }
            }
            // On a slow machine the rounds may end before anything arrives, so draining goes on
            // until both kinds of message were seen.
            Assert.True(SpinWait.SpinUntil(() =>
            {
                Check();
                return messages > 0 && connects > 0;
            }, LoopbackPeer.Patience));
        }
        finally
        {
            // Runs even if a check fails, and closes the last socket, which the count of 20 below
            // includes.
            socket.OnRemove();
        }
        Assert.True(messages > 1000, "only " + messages + " messages arrived");
        // A connection may be replaced before its connect notice is delivered, so fewer than 20 is
        // fine, but more would mean a duplicate.
        Assert.InRange(connects, 1, 20);
        Assert.True(SpinWait.SpinUntil(() => peer.ClosedByClient == 20, LoopbackPeer.Patience), peer.ClosedByClient + " of 20 closed");
    }
}
