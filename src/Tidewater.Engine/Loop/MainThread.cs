using System.Collections.Concurrent;
using Tidewater.Engine.Logging;

namespace Tidewater.Engine.Loop;

/// <summary>
/// The one way worker threads hand work to the loop: posted actions run on the main thread at the
/// start of the next frame, in the order they were posted.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();
    private static int s_threadId = -1;
    private static long s_nextWork;

    /// <summary>Where ticketed results go instead of the plain queue; null runs them at the next drain.</summary>
    public static IResultGate? Gate { get; set; }

    /// <summary>
    /// A new work number for <see cref="Post(ResultTicket, Action)"/>, taken on the main thread when the work
    /// starts: the numbers then follow the frames, not the workers' timing. Off the main thread it is 0, work
    /// whose results the gate lets through untracked.
    /// </summary>
    public static long NewWork() => IsMainThread ? Interlocked.Increment(ref s_nextWork) : 0;

    /// <summary>Queues a worker's result under its ticket; the gate, when there is one, decides when it runs.</summary>
    public static void Post(ResultTicket ticket, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (ticket.Work > 0 && Gate is { } gate) gate.Arrived(ticket, action);
        else s_queue.Enqueue(action);
    }

    /// <summary>Queues <paramref name="action"/> for the main thread. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_queue.Enqueue(action);
    }

    /// <summary>Runs now when already on the main thread, otherwise posts.</summary>
    public static void Run(Action action)
    {
        if (IsMainThread) action();
        else Post(action);
    }

    /// <summary>True on the thread that runs the loop.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_threadId;

    public static int PendingCount => s_queue.Count;

    internal static void Bind() => s_threadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what is queued now; work posted by that work waits for the next frame.</summary>
    internal static void Drain()
    {
        Gate?.Drain();
        int n = s_queue.Count;
        for (int i = 0; i < n && s_queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"posted main-thread work failed: {e}"); }
        }
    }

    /// <summary>Drops work left over from a previous loop (a new headless host starts clean).</summary>
    internal static void Clear()
    {
        s_nextWork = 0;
        while (s_queue.TryDequeue(out _)) { }
    }
}
