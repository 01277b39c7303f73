/*
 * Drives a SocketClient against a DevSocketServer on loopback through connect, echo, drop and
 * reconnect. Incoming events wait in the static SocketChannel queue until Next dispatches them on
 * the test thread, so the queue is cleared before and after each case.
 */
using Tidewater.DevServer.Socket;
using Tidewater.Host.Net;

namespace Tidewater.DevServer.Tests.Socket;

public sealed class DevSocketServerTests : IDisposable
{
    private readonly DevSocketServer server = DevSocketServer.Start();
    private readonly SocketClient socket = new();
    /// <summary>
    /// One dispatch may deliver several events; they wait here so that Next can hand them out one
    /// at a time, in order.
    /// </summary>
    private readonly List<KeyValuePair<int, ByteBuffer>> got = [];

    public DevSocketServerTests()
    {
        SocketChannel.Clear();
        socket.OnRegister();
    }

    public void Dispose()
    {
        socket.OnRemove();
        SocketChannel.Clear();
        server.Dispose();
    }

    private KeyValuePair<int, ByteBuffer> Next()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (got.Count == 0 && DateTime.UtcNow < deadline)
        {
            SocketChannel.DispatchQueued(got.Add);
            Thread.Sleep(2);
        }
        Assert.NotEmpty(got);
        var first = got[0];
        got.RemoveAt(0);
        return first;
    }

    private static ByteBuffer Message(short key, Action<ByteBuffer>? body = null)
    {
        var b = new ByteBuffer();
        // The cast keeps the bits of a negative key: -7 travels as 65529 and is expected back as
        // -7.
        b.WriteShort((ushort)key);
        body?.Invoke(b);
        return b;
    }

    [Theory]
    [InlineData(DevSocketServer.CloseKey, 103)]
    [InlineData(DevSocketServer.BadFrameKey, 102)]
    public void Connect_gives_101_messages_echo_by_key_and_drops_give_102_or_103(short control, int dropKey)
    {
        socket.ConnectServer("127.0.0.1", server.Port);
        Assert.Equal(101, Next().Key);

        socket.SendMessage(Message(42, b =>
        {
            b.WriteString("港");
            b.WriteFloat(1.5f);
            b.WriteLong(-3);
        }));
        // Sent before the first echo is read, so the checks below also cover the order of the
        // replies.
        socket.SendMessage(Message(-7));
        var m = Next();
        Assert.Equal(42, m.Key);
        // The key has already been taken off the buffer, and the fields carry no names, so they
        // must be read in the order they were written.
        Assert.Equal("港", m.Value.ReadString());
        Assert.Equal(1.5f, m.Value.ReadFloat());
        Assert.Equal(-3L, m.Value.ReadLong());
        Assert.Equal(-7, Next().Key);

        socket.SendMessage(Message(control));
        var drop = Next();
        Assert.Equal(dropKey, drop.Key);
        // The body repeats the key as a two-byte number, low byte first: 103 gives the bytes 103
        // and 0.
        Assert.Equal(new byte[] { (byte)dropKey, 0 }, drop.Value.ToBytes());

        // the channel connects again afterwards
        socket.ConnectServer("127.0.0.1", server.Port);
        Assert.Equal(101, Next().Key);
    }
}
