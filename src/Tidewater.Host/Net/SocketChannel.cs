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

    private static readonly object m_lockObject = new();
    private static readonly Queue<KeyValuePair<int, ByteBuffer>> mEvents = new();

    /// <summary>Queues a pair; callable from any thread.</summary>
    public static void AddEvent(int _event, ByteBuffer data)
    {
        lock (m_lockObject)
            mEvents.Enqueue(new KeyValuePair<int, ByteBuffer>(_event, data));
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
        foreach (var p in taken)
            dispatch(p);
        return taken.Length;
    }

    /// <summary>Drops everything queued.</summary>
    public static void Clear()
    {
        lock (m_lockObject)
            mEvents.Clear();
    }
}
