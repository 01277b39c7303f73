using System.Diagnostics;
using System.Runtime.CompilerServices;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Loop;
using Tidewater.Host.Framework;

namespace Tidewater.Host.Resources;

/// <summary>
/// Runs background download work (registry name "ThreadManager"). A worker thread takes queued
/// <see cref="ThreadEvent"/> items; their reports ("UpdateProgress", "UpdateDownload", "UpdateExtract") reach
/// the report callback and the facade's views on the main thread, in the order they were produced.
/// </summary>
public partial class ThreadManager : Manager
{
    /// <summary>The process-wide work queue, guarded by <see cref="m_lockObject"/>.</summary>
    public static readonly Queue<ThreadEvent> events = new();

    /// <summary>Guards <see cref="events"/> and <see cref="func"/>.</summary>
    public static readonly object m_lockObject = new();

    /// <summary>The worker thread; made with the manager, started at start-up.</summary>
    public Thread? thread;

    /// <summary>Report callback of the most recently added work item.</summary>
    public Action<NotiData>? func;

    /// <summary>Measures the running download; shared by every transfer.</summary>
    public Stopwatch sw = new();

    /// <summary>Target path of the download started last; empty at start.</summary>
    public string currDownFile = string.Empty;

    /// <summary>The report channel: hands each report to <see cref="OnSyncEvent"/> on the main thread.</summary>
    public Action<NotiData> m_SyncEvent;

    // The manager started last owns the process-wide queue; an older one (a replaced host) stops its worker.
    private static ThreadManager? s_owner;

    private volatile bool _stopping;

    public ThreadManager()
    {
        // Reports come from the worker or a transfer thread; the main-thread queue keeps them in order.
        m_SyncEvent = data => MainThread.Post(() => OnSyncEvent(data));
    }

    protected override void Awake()
    {
        thread = new Thread(OnUpdate) { IsBackground = true, Name = "ThreadManager" };
    }

    protected override void Start()
    {
        if (thread is not null && (thread.ThreadState & System.Threading.ThreadState.Unstarted) != 0)
        {
            Volatile.Write(ref s_owner, this);
            thread.Start();
        }
    }

    protected override void OnDestroy()
    {
        // A managed thread cannot be aborted; the loop sees the flag within a millisecond.
        _stopping = true;
        Interlocked.CompareExchange(ref s_owner, null, this);
        if (thread is { IsAlive: true } t && t != Thread.CurrentThread)
            t.Join(1000);
    }

    /// <summary>Queues <paramref name="ev"/>; <paramref name="func"/> becomes the report callback (replacing the previous one).</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData>? func)
    {
        if (ev is null)
        {
            Log.Error("ThreadManager.AddEvent: no work item given");
            return;
        }

        lock (m_lockObject)
        {
            this.func = func;
            // numbered here, on the main thread, so the reports carry the same tickets in every run of these frames
            s_works.AddOrUpdate(ev, new StrongBox<long>(MainThread.NewWork()));
            events.Enqueue(ev);
        }
    }

    private static readonly ConditionalWeakTable<ThreadEvent, StrongBox<long>> s_works = new();

    private static long WorkOf(ThreadEvent ev) => s_works.TryGetValue(ev, out var box) ? box.Value : MainThread.NewWork();

    /// <summary>Hands one report of work <paramref name="work"/> to the main thread under its ticket; a recording keeps it
    /// (and the finished file, <paramref name="body"/>).</summary>
    private void Report(long work, ref int part, NotiData data, byte[]? body = null)
    {
        var ticket = new ResultTicket(work, part++);
        Replay.RecordSession.Recorder?.Write(Replay.RecordKind.WorkerReport,
            new Replay.WorkerReportEntry(work, ticket.Part, data.evName, Replay.RecordSession.Portable(data.evParam?.ToString()), body));
        MainThread.Post(ticket, () => OnSyncEvent(data));
    }

    /// <summary>Delivers one report: the report callback first, then the message through the facade.</summary>
    public void OnSyncEvent(NotiData data)
    {
        Action<NotiData>? callback;
        lock (m_lockObject)
            callback = func;
        if (callback is not null)
        {
            try
            {
                callback(data);
            }
            catch (Exception e)
            {
                Log.Error("ThreadManager report " + data.evName + " callback failed: " + e.Message);
            }
        }

        facade.SendMessageCommand(data.evName, data.evParam);
    }

    private void OnUpdate()
    {
        while (!_stopping && ReferenceEquals(Volatile.Read(ref s_owner), this))
        {
            lock (m_lockObject)
            {
                if (events.Count > 0)
                {
                    var e = events.Dequeue();
                    try
                    {
                        Handle(e, WorkOf(e));
                    }
                    catch (Exception ex)
                    {
                        Log.Error("ThreadManager work item " + e.Key + " failed: " + ex.Message);
                    }
                }
            }

            Thread.Sleep(1);
        }
    }

    private void Handle(ThreadEvent e, long work)
    {
        switch (e.Key)
        {
            case NotiConst.UPDATE_DOWNLOAD:
                OnDownloadFile(e.evParams, work);
                break;
            case NotiConst.UPDATE_EXTRACT:
                OnExtractFile(e.evParams, work);
                break;
        }
    }

    // The worker does not extract (that is Zipper's work); it reports "UpdateExtract" so a caller waiting on
    // the item learns it was consumed, instead of mistaking it for a finished download.
    private void OnExtractFile(List<object?> evParams, long work)
    {
        Log.Warning("Thread evParams: >>" + evParams.Count);
        int part = 0;
        Report(work, ref part, new NotiData(NotiConst.UPDATE_EXTRACT, null));
    }
}
