/*
 * Two tests let a StreamingPeer on the loopback address send numbered messages to MinaClient and
 * to SocketClient. The test thread sleeps before each drain, so the reader can fill the queue, and
 * the queue length is sampled just before it is emptied. Consecutive numbers show that nothing was
 * lost, repeated or reordered, and the highest sample shows where reading paused.
 */
using System.Buffers.Binary;
using Tidewater.Host.Net;
using Tidewater.Host.Net.Mina;

namespace Tidewater.Host.Tests.Net;

/// <summary>A server that floods faster than Lua takes events: the read path stops reading, the queue stays
/// bounded, and every event still arrives, in order.</summary>
[Collection(NetCollection.Name)]
public sealed class BackPressureTests : IDisposable
{
    private const int Count = 120_000;

    /// <summary>
    /// The client and the queues are static, so leftovers from another test would be counted here.
    /// The old client is destroyed first, so that it cannot refill the queues after they are
    /// cleared.
    /// </summary>
    public BackPressureTests()
    {
        MinaClient.app?.destroy();
        Event.clear();
        Event.resume();
        SocketChannel.Clear();
    }

    public void Dispose()
    {
        MinaClient.app?.destroy();
        Event.clear();
        SocketChannel.Clear();
    }

    [Fact]
    public void Game_server_flood_is_held_at_the_cap_and_nothing_is_dropped()
    {
        // Eight payload bytes and 12 bytes of framing make a 20-byte frame, the size that the
        // bound below divides by.
        var payload = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        using var peer = new StreamingPeer((_, seq) => Frames.Response(1, seq, payload), Count);
        var rec = new Recorder();
        var client = new MinaClient();
        client.ConnectServer("127.0.0.1", peer.Port);
        // one read past the cap can still be parsed: at most a read buffer's worth of these frames
        var bound = Event.MaxPendingEvents + MinaClient.MAX_READ / (12 + payload.Length) + 16;
        var maxPending = 0;
        var next = 0;
        // If the flow stalls, the loop ends at the deadline and the count check fails, so the test
        // cannot hang.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (next < Count && DateTime.UtcNow < deadline)
        {
            // a slow main thread: let the reader run ahead before each drain
            Thread.Sleep(15);
            maxPending = Math.Max(maxPending, Event.PendingOut);
            Event.processOutEvents();
            foreach (var (_, call, p) in rec.Packets)
            {
                Assert.Equal(next++, call);
                Assert.Equal(payload, p);
            }
            // Removes the packets already checked, because the recorder keeps its entries and the
            // next pass would compare them again.
            rec.Got.RemoveAll(g => g is ValueTuple<short, int, byte[]>);
        }
        client.destroy();
        Assert.Equal(Count, next);
        // The lower limit matters too: a queue that never reached half the cap would mean the
        // flood had not put the pause to the test.
        Assert.InRange(maxPending, Event.MaxPendingEvents / 2, bound);
    }

    [Fact]
    public void Socket_channel_flood_is_held_at_the_cap_and_nothing_is_dropped()
    {
        // The leading length of 6 covers the two-byte key and the four-byte sequence number but
        // not itself, so a message takes 8 bytes in all.
        static byte[] Message(int seq)
        {
            var f = new byte[2 + 6];
            BinaryPrimitives.WriteUInt16LittleEndian(f, 6);
            BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(2), 77);
            BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), seq);
            return f;
        }
        using var peer = new StreamingPeer((_, seq) => Message(seq), Count);
        var socket = new SocketClient();
        socket.OnRegister();
        socket.ConnectServer("127.0.0.1", peer.Port);
        var bound = SocketChannel.MaxPendingMessages + SocketClient.MAX_READ / 8 + 16;
        var maxPending = 0;
        var next = 0;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        try
        {
            while (next < Count && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(15);
                maxPending = Math.Max(maxPending, SocketChannel.Backlog.Events);
                SocketChannel.DispatchQueued(p =>
                {
                    // The connect notice comes through the same queue but carries no sequence
                    // number, so it must not advance the count.
                    if (p.Key == SocketChannel.Connect)
                        return;
                    Assert.Equal(77, p.Key);
                    Assert.Equal(next++, p.Value.ReadInt());
                });
            }
        }
        finally
        {
            // An assertion in the dispatch callback can throw, so the socket is closed in the
            // finally block.
            socket.OnRemove();
        }
        Assert.Equal(Count, next);
        Assert.InRange(maxPending, SocketChannel.MaxPendingMessages / 2, bound);
    }
}
