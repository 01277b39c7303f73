using Tidewater.Host.Net.Transport;

namespace Tidewater.Host.Net;

/// <summary>One connection of the framework socket channel with its own frame reader. It reports to the
/// client only while it is the client's current connection, and nothing once closed.</summary>
internal sealed class SocketLink : IConnectionHandler
{
    private readonly SocketClient owner;
    private readonly SocketFrameReader reader = new();
    private readonly Action<byte[]> deliver;

    internal SocketLink(SocketClient owner, int readSize)
    {
        this.owner = owner;
        deliver = SocketClient.OnReceivedMessage;
        Connection = new NetConnection(readSize, this);
    }

    internal NetConnection Connection { get; }

    public void OnConnected()
    {
        // queued before the first read starts: a server that greets at once must not reach Lua before 101
        if (owner.IsCurrent(this))
            SocketChannel.AddEvent(SocketChannel.Connect, new ByteBuffer());
    }

    public void OnConnectFailed(Exception error)
    {
        if (owner.IsCurrent(this))
            owner.OnLinkConnectFailed(error);
    }

    public void OnData(ReadOnlySpan<byte> chunk) => reader.Append(chunk, deliver);

    public void OnPeerClosed()
    {
        if (owner.IsCurrent(this))
            owner.OnDisconnected(DisType.Disconnect, "bytesRead < 1");
    }

    public void OnReadFailed(Exception error)
    {
        if (owner.IsCurrent(this))
            owner.OnDisconnected(DisType.Exception, error.Message);
    }

    public void OnWriteFailed(Exception error) => Tidewater.Engine.Logging.Log.Error("OnWrite--->>>" + error.Message);

    public Task WaitForRoomAsync(CancellationToken ct) => SocketChannel.Backlog.WaitForRoomAsync(ct);
}
