namespace Tidewater.Host.Net.Transport;

/// <summary>What one <see cref="NetConnection"/> reports to its owner. Every call except
/// <see cref="WaitForRoomAsync"/> runs inside the connection's gate on a worker thread and never after the
/// connection was closed, so a replaced connection cannot deliver anything into its successor's time.</summary>
public interface IConnectionHandler
{
    /// <summary>The connect completed.</summary>
    void OnConnected();

    /// <summary>The connect failed or was refused.</summary>
    void OnConnectFailed(Exception error);

    /// <summary>One chunk read from the peer; the span is valid only during the call. An exception thrown here
    /// (a bad frame) ends the connection through <see cref="OnReadFailed"/>.</summary>
    void OnData(ReadOnlySpan<byte> chunk);

    /// <summary>The peer closed its side (a read of 0 bytes).</summary>
    void OnPeerClosed();

    /// <summary>A read failed, or <see cref="OnData"/> threw.</summary>
    void OnReadFailed(Exception error);

    /// <summary>A write failed.</summary>
    void OnWriteFailed(Exception error);

    /// <summary>Awaited outside the gate before every next read: back-pressure from the main thread.</summary>
    Task WaitForRoomAsync(CancellationToken ct);
}
