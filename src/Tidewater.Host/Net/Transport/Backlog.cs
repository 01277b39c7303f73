namespace Tidewater.Host.Net.Transport;

/// <summary>What a channel's readers have queued for Lua and Lua has not taken yet. A reader waits for room
/// before its next read, so a flooding peer is held back by TCP instead of by memory; nothing is dropped.</summary>
public sealed class Backlog(int maxEvents, long maxBytes)
{
    private readonly object gate = new();
    private int events;
    private long bytes;
    private TaskCompletionSource? room;

    /// <summary>Past this many waiting events the read path stops reading.</summary>
    public int MaxEvents { get; } = maxEvents;

    /// <summary>Past this many waiting payload bytes the read path stops reading.</summary>
    public long MaxBytes { get; } = maxBytes;

    /// <summary>Events waiting.</summary>
    public int Events
    {
        get
        {
            lock (gate)
                return events;
        }
    }

    /// <summary>Payload bytes waiting.</summary>
    public long Bytes
    {
        get
        {
            lock (gate)
                return bytes;
        }
    }

    /// <summary>Counts one queued event of <paramref name="size"/> bytes.</summary>
    public void Add(int size)
    {
        lock (gate)
        {
            events++;
            bytes += size;
        }
    }

    /// <summary>Counts events taken by the main thread.</summary>
    public void Remove(int count, long size)
    {
        TaskCompletionSource? wake = null;
        lock (gate)
        {
            events = Math.Max(0, events - count);
            bytes = Math.Max(0, bytes - size);
            if (room is not null && !OverHalf())
            {
                wake = room;
                room = null;
            }
        }
        wake?.TrySetResult();
    }

    /// <summary>Everything waiting was dropped.</summary>
    public void Reset()
    {
        TaskCompletionSource? wake;
        lock (gate)
        {
            events = 0;
            bytes = 0;
            wake = room;
            room = null;
        }
        wake?.TrySetResult();
    }

    /// <summary>Completes at once while under the caps; otherwise when the backlog has fallen to half of them
    /// (so a reader does not wake for every event taken), or when <paramref name="ct"/> is cancelled.</summary>
    public Task WaitForRoomAsync(CancellationToken ct)
    {
        Task wait;
        lock (gate)
        {
            if (events < MaxEvents && bytes < MaxBytes)
                return Task.CompletedTask;
            room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            wait = room.Task;
        }
        return wait.WaitAsync(ct);
    }

    private bool OverHalf() => events > MaxEvents / 2 || bytes > MaxBytes / 2;
}
