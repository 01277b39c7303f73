using System.Buffers.Binary;
using Tidewater.Engine.Logging;
using Tidewater.Host.Net.Mina;

namespace Tidewater.Host.Net;

/// <summary>The framework socket channel: frames of a 2-byte little-endian length and a message whose first
/// field is its signed 16-bit key. Completions run on worker threads and only queue pairs
/// (<see cref="SocketChannel.AddEvent"/>). Each connection owns its read buffer and frame reader; a new
/// connect closes the one it replaces, which then delivers nothing more.</summary>
public sealed class SocketClient
{
    private SocketLink? link;
    private SocketFrameReader? memStream;

    /// <summary>Size of the read chunk buffer.</summary>
    public const int MAX_READ = 8192;

    /// <summary>Cleared by every <see cref="Close"/>.</summary>
    public static bool loggedIn;

    /// <summary>Host and port used by <see cref="SendConnect"/>; the network manager sets them from the
    /// build configuration.</summary>
    public static Func<(string Host, int Port)>? SocketAddress { get; set; }

    /// <summary>Creates the receive buffer that <see cref="OnReceive"/> feeds (connections have their own).</summary>
    public void OnRegister() => memStream = new SocketFrameReader();

    /// <summary>Close, then drop the receive buffer.</summary>
    public void OnRemove()
    {
        Close();
        memStream = null;
    }

    /// <summary>Connects; the connection this replaces is closed first, so its bytes cannot reach the new one.</summary>
    public void ConnectServer(string host, int port)
    {
        Close();
        if (!Replay.RecordSession.Connecting(true, host, port))
            return;
        try
        {
            var l = new SocketLink(this, MAX_READ);
            link = l;
            l.Connection.Start(host, port);
        }
        catch (System.Exception e)
        {
            Close();
            Log.Error(e.Message);
        }
    }

    internal bool IsCurrent(SocketLink l) => ReferenceEquals(link, l);

    internal void OnLinkConnectFailed(System.Exception e)
    {
        // a refused or failed attempt: the scripts expect only key 101 from an attempt, so nothing is queued
        Close();
        Log.Error(e.Message);
    }

    internal void OnDisconnected(DisType dis, string msg)
    {
        Close();
        var key = dis == DisType.Exception ? SocketChannel.Exception : SocketChannel.Disconnect;
        var bytes = new byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)key);
        // readable, so Network.OnSocket can read the key back with ReadShort
        SocketChannel.AddEvent(key, new ByteBuffer(bytes));
        Log.Error("Connection was closed by the server:>" + msg + " Distype:>" + dis);
    }

    /// <summary>Frame re-assembly of one chunk outside any connection; each complete message is queued under its key.</summary>
    /// <exception cref="EndOfStreamException">A message too short to hold its key.</exception>
    public void OnReceive(byte[] bytes, int length)
    {
        var r = memStream ?? throw new InvalidOperationException("the receive buffer is closed");
        r.Append(bytes.AsSpan(0, length), OnReceivedMessage);
    }

    internal static void OnReceivedMessage(byte[] message)
    {
        DevConsole.PacketLog.RecordSocket(DevConsole.PacketDirection.Received, message);
        var buffer = new ByteBuffer(message);
        int key = buffer.ReadShort();
        SocketChannel.AddEvent(key, buffer);
    }

    /// <summary>Sends one frame; while not connected the game-server client's "onConnectStatus" false is fired.</summary>
    public void WriteMessage(byte[] message)
    {
        message ??= [];
        if (message.Length > ushort.MaxValue)
        {
            // the 16-bit length would wrap and desynchronise the stream
            Log.Error("OnWrite--->>>message of " + message.Length + " bytes does not fit a frame");
            return;
        }
        DevConsole.PacketLog.RecordSocket(DevConsole.PacketDirection.Sent, message);
        Replay.RecordSession.Sent(true, 0, 0, message);
        if (Replay.RecordSession.IsReplaying)
            return;
        var frame = new byte[2 + message.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)message.Length);
        message.CopyTo(frame, 2);
        if (link?.Connection.Send(frame) != true)
            Event.fireOut("onConnectStatus", false);
    }

    /// <summary>Same as <see cref="WriteMessage"/>.</summary>
    public void SessionSend(byte[] bytes) => WriteMessage(bytes);

    /// <summary>Connects to the configured socket address.</summary>
    public void SendConnect()
    {
        if (SocketAddress?.Invoke() is { } a)
            ConnectServer(a.Host, a.Port);
        else
            Log.Error("SendConnect: no socket address configured");
    }

    /// <summary>Sends the buffer's bytes as one frame, then closes the buffer.</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        WriteMessage(buffer.ToBytes());
        buffer.Close();
    }

    /// <summary>Closes the connection; nothing it read afterwards is queued.</summary>
    public void Close()
    {
        Interlocked.Exchange(ref link, null)?.Connection.Close();
        loggedIn = false;
    }
}
