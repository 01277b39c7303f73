/*
 * Runs a SocketClient against a loopback peer and checks the bytes on the wire, the keyed messages
 * in the SocketChannel queue and the logged errors. Connect opens the connection and consumes its
 * 101 message, so the tests that call it see only what follows. PumpUntil drains the queue on the
 * test's own thread into the shared list got, which accumulates until it is cleared. SocketChannel
 * and Event are static, so both are cleared before and after each test.
 */
using Tidewater.Engine.Logging;
using Tidewater.Host.Net;
using Tidewater.Host.Net.Mina;

namespace Tidewater.Host.Tests.Net;

[Collection(NetCollection.Name)]
public sealed class SocketClientTests : IDisposable
{
    private readonly LoopbackPeer peer = new();
    private readonly SocketClient socket = new();
    private readonly List<KeyValuePair<int, ByteBuffer>> got = [];

    public SocketClientTests()
    {
        SocketChannel.Clear();
        Event.clear();
        socket.OnRegister();
    }

    public void Dispose()
    {
        // Removal comes before the clearing, so whatever it may queue does not reach the next
        // test.
        socket.OnRemove();
        SocketChannel.Clear();
        Event.clear();
        peer.Dispose();
    }

    /// <summary>
    /// The count is the total in got since its last clear, not the number of new messages, and more
    /// than count may have arrived on return. Gives false once the peer's patience runs out.
    /// </summary>
    private bool PumpUntil(int count)
    {
        var deadline = DateTime.UtcNow + LoopbackPeer.Patience;
        while (DateTime.UtcNow < deadline)
        {
            SocketChannel.DispatchQueued(got.Add);
            if (got.Count >= count)
                return true;
            Thread.Sleep(2);
        }
        return false;
    }

    private static byte[] Frame(params byte[] message) => [(byte)message.Length, (byte)(message.Length >> 8), .. message];

    private void Connect()
    {
        socket.ConnectServer("127.0.0.1", peer.Port);
        peer.Accept();
        Assert.True(PumpUntil(1));
        Assert.Equal(101, got[0].Key);
        Assert.Empty(got[0].Value.ToBytes());
        got.Clear();
    }

    [Fact]
    public void Messages_are_queued_by_key_across_chunks_and_in_order()
    {
        Connect();
        var m = new ByteBuffer();
        m.WriteShort(7);
        m.WriteString("hi");
        socket.SendMessage(m);
        var sent = peer.ReadExactly(2 + 6);
        // The length 6 covers the 2-byte key, the 2-byte string length and the two characters; the
        // prefix does not count itself.
        Assert.Equal(new byte[] { 6, 0, 7, 0, 2, 0, 0x68, 0x69 }, sent);

        // The second key is 0x2C + 0x01 * 256 = 300, followed by the byte 2 and the four-byte
        // integer 3, low byte first.
        var two = Frame(5, 0, 1).Concat(Frame(0x2C, 0x01, 2, 3, 0, 0, 0)).ToArray();
        var split = Frame(0xFF, 0xFF, 9);
        // The first write ends right after the third message's length prefix (3, 0), so the client
        // has to keep that prefix until the body arrives in the later write.
        peer.Write([.. two, .. split[..2]]);
        Thread.Sleep(30);
        peer.Write(split[2..]);
        Assert.True(PumpUntil(3));
        Assert.Equal([5, 300, -1], got.Select(p => p.Key));
        Assert.Equal(1, got[0].Value.ReadByte());
        Assert.Equal(2, got[1].Value.ReadByte());
        Assert.Equal(3, got[1].Value.ReadInt());
        Assert.Equal(9, got[2].Value.ReadByte());
    }

    [Fact]
    public void A_peer_close_queues_103_holding_the_key_and_logs_the_reason()
    {
        using var log = CapturingLogSink.AttachGlobal();
        Connect();
        peer.CloseConnection();
        Assert.True(PumpUntil(1));
        Assert.Equal(103, got[0].Key);
        Assert.Equal(103, got[0].Value.ToBytes()[0] | got[0].Value.ToBytes()[1] << 8);
        // Network.OnSocket reads the key back
        Assert.Equal(103, got[0].Value.ReadShort());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "Connection was closed by the server:>bytesRead < 1 Distype:>Disconnect");
    }

    [Fact]
    public void A_message_too_short_for_its_key_is_an_exception_drop_with_key_102()
    {
        Connect();
        // The prefix announces one byte, but a key needs two.
        peer.Write([1, 0, 5]);
        Assert.True(PumpUntil(1));
        Assert.Equal(102, got[0].Key);
        Assert.Equal(102, got[0].Value.ReadShort());
    }

    [Fact]
    public void Sending_while_down_reports_through_the_game_client_queue_and_oversized_messages_are_refused()
    {
        var rec = new Recorder();
        socket.WriteMessage([1, 2]);
        Assert.True(rec.PumpUntil(r => r.Statuses.Count == 1));
        Assert.Equal([false], rec.Statuses);

        Connect();
        using var log = CapturingLogSink.AttachGlobal();
        // 65536 is one more than a 16-bit length can hold. The peer then reads the small message
        // first, which shows that nothing of the refused one was sent.
        socket.WriteMessage(new byte[65536]);
        socket.WriteMessage([4, 0]);
        Assert.Equal(new byte[] { 2, 0, 4, 0 }, peer.ReadExactly(4));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("OnWrite--->>>"));
    }

    [Fact]
    public void A_server_that_greets_at_once_is_heard_after_101()
    {
        // each attempt races the greeting against the connect report, so a few attempts show any disorder
        for (var i = 0; i < 20; i++)
        {
            socket.ConnectServer("127.0.0.1", peer.Port);
            peer.Accept();
            peer.Write(Frame(5, 0));
            Assert.True(PumpUntil(2));
            Assert.Equal([101, 5], got.Select(p => p.Key));
            got.Clear();
            socket.Close();
        }
    }

    [Fact]
    public void A_refused_connection_queues_nothing()
    {
        using var log = CapturingLogSink.AttachGlobal();
        socket.ConnectServer("127.0.0.1", LoopbackPeer.ClosedPort());
        Assert.True(SpinWait.SpinUntil(() => log.Entries.Any(e => e.Level == LogLevel.Error), LoopbackPeer.Patience));
        // The error is already logged here; the wait gives a late message time to reach the queue
        // before it is found empty.
        Thread.Sleep(50);
        Assert.Equal(0, SocketChannel.DispatchQueued(got.Add));
    }
}
