using Tidewater.Host.Net;

namespace Tidewater.Host.DevConsole;

/// <summary>
/// The frames the packet view shows, recorded at the network's send and receive points while a developer
/// console exists (otherwise a record is one flag test). Bounded: the newest <see cref="Capacity"/> frames,
/// payloads copied up to <see cref="MaxPayloadCopy"/> bytes. Safe from any thread.
/// </summary>
public static class PacketLog
{
    public const int Capacity = 500;

    public const int MaxPayloadCopy = 64 * 1024;

    private static readonly Queue<PacketRecord> s_records = new();
    private static volatile bool s_enabled;
    private static long s_total;

    /// <summary>Recording on or off (the console turns it on).</summary>
    public static bool Enabled
    {
        get => s_enabled;
        set => s_enabled = value;
    }

    /// <summary>Frames recorded since the start (including those no longer kept).</summary>
    public static long Total => Interlocked.Read(ref s_total);

    /// <summary>Records a frame when enabled.</summary>
    public static void Record(PacketChannel channel, PacketDirection direction, int command, int size, ReadOnlySpan<byte> payload)
    {
        if (!s_enabled)
            return;
        var copy = payload.Length > MaxPayloadCopy ? payload[..MaxPayloadCopy].ToArray() : payload.ToArray();
        var record = new PacketRecord(DateTime.Now, channel, direction, command, size, copy);
        lock (s_records)
        {
            s_records.Enqueue(record);
            while (s_records.Count > Capacity)
                s_records.Dequeue();
        }
        Interlocked.Increment(ref s_total);
    }

    /// <summary>A socket-channel frame: its command is the key at its start.</summary>
    public static void RecordSocket(PacketDirection direction, byte[] message)
    {
        if (!s_enabled || message is null)
            return;
        int key = -1;
        if (message.Length >= 2)
        {
            var b = new ByteBuffer(message);
            key = b.ReadShort();
            b.Close();
        }
        Record(PacketChannel.Socket, direction, key, message.Length, message);
    }

    /// <summary>The kept frames, oldest first.</summary>
    public static PacketRecord[] Snapshot()
    {
        lock (s_records)
            return s_records.ToArray();
    }

    /// <summary>Forgets every frame and stops recording.</summary>
    public static void Reset()
    {
        s_enabled = false;
        lock (s_records)
            s_records.Clear();
        Interlocked.Exchange(ref s_total, 0);
    }
}
