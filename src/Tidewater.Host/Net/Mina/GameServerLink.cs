using Tidewater.Host.Net.Compression;
using Tidewater.Host.Net.Transport;

namespace Tidewater.Host.Net.Mina;

/// <summary>One connection of the game-server client with the parsing state that belongs to it alone: the
/// read buffer, the frame assembler and the inflater. Its reports reach the client only while it is the
/// client's current connection, and nothing at all once it was closed.</summary>
internal sealed class GameServerLink : IConnectionHandler
{
    private readonly MinaClient owner;
    private readonly FrameAssembler assembler;
    private readonly GzipInflater inflater;
    private readonly FrameHandler deliver;

    internal GameServerLink(MinaClient owner, int readSize, int maxPayload)
    {
        this.owner = owner;
        assembler = new FrameAssembler(maxPayload);
        inflater = new GzipInflater(maxPayload);
        deliver = Deliver;
        Connection = new NetConnection(readSize, this);
    }

    internal NetConnection Connection { get; }

    internal void Close()
    {
        Connection.Close();
        // the gate is released: no parse of this connection runs any more
        inflater.Dispose();
    }

    public void OnConnected()
    {
        if (owner.IsCurrent(this))
            owner.OnLinkConnected();
    }

    public void OnConnectFailed(Exception error)
    {
        if (owner.IsCurrent(this))
            owner.OnLinkConnectFailed(error);
    }

    public void OnData(ReadOnlySpan<byte> chunk) => assembler.Append(chunk, deliver);

    private void Deliver(bool bEncrypt, bool bCompess, short eventType, int netCall, ReadOnlySpan<byte> payload) =>
        owner.Deliver(inflater, bCompess, eventType, netCall, payload);

    public void OnPeerClosed()
    {
        if (owner.IsCurrent(this))
            owner.OnDisconnected("bytesRead < 1");
    }

    public void OnReadFailed(Exception error)
    {
        if (owner.IsCurrent(this))
            owner.OnDisconnected(error.Message);
    }

    public void OnWriteFailed(Exception error)
    {
        if (owner.IsCurrent(this))
            owner.OnLinkWriteFailed(error);
    }

    public Task WaitForRoomAsync(CancellationToken ct) => Event.OutBacklog.WaitForRoomAsync(ct);
}
