using Tidewater.Host.Net.Transport;

namespace Tidewater.Host.Net;

/// <summary>The queue between the framework socket channel's worker threads and the main thread: pairs of
/// a key (101 connected, 102 exception, 103 disconnect, or a message's first field) and a buffer.
/// The network manager drains it once per frame into "DispatchMessage" notifications.</summary>
public static class SocketChannel
{
    /// <summary>Key queued after a connection completes.</summary>
    public const int Connect = 101;

    /// <summary>Key queued after a read error.</summary>
    public const int Exception = 102;

    /// <summary>Key queued after the peer closed.</summary>
    public const int Disconnect = 103;

    /// <summary>Pairs waiting past which the socket channel's reader stops reading.</summary>
    public const int MaxPendingMessages = 16384;

    /// <summary>Message bytes waiting past which the socket channel's reader stops reading.</summary>
    public const long MaxPendingBytes = 16L * 1024 * 1024;

    /// <summary>What waits for the main thread; the reader waits on it before every read.</summary>
    public static Backlog Backlog { get; } = new(MaxPendingMessages, MaxPendingBytes);

    private static readonly object m_lockObject = new();
    private static readonly Queue<KeyValuePair<int, ByteBuffer>> mEvents = new();

    /// <summary>Queues a pair; callable from any thread.</summary>
    public static void AddEvent(int _event, ByteBuffer data)
    {
        lock (m_lockObject)
        {
            mEvents.Enqueue(new KeyValuePair<int, ByteBuffer>(_event, data));
            Backlog.Add((int)data.Length);
        }
    }

    /// <summary>Takes every queued pair under the lock, then hands each to <paramref name="dispatch"/>
    /// outside it, in queue order. Returns how many were dispatched.</summary>
    public static int DispatchQueued(Action<KeyValuePair<int, ByteBuffer>> dispatch)
    {
        KeyValuePair<int, ByteBuffer>[] taken;
        lock (m_lockObject)
        {
            if (mEvents.Count == 0)
                return 0;
            taken = mEvents.ToArray();
            mEvents.Clear();
        }
        long bytes = 0;
        foreach (var p in taken)
            bytes += p.Value.Length;
        Backlog.Remove(taken.Length, bytes);
        foreach (var p in taken)
            dispatch(p);
        return taken.Length;
    }

    /// <summary>Drops everything queued.</summary>
    public static void Clear()
    {
        lock (m_lockObject)
        {
            mEvents.Clear();
            Backlog.Reset();
        }
    }
}
