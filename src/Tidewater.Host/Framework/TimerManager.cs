using Tidewater.Engine.Logging;
using Tidewater.Engine.Loop;
using Tidewater.Host.Core;

namespace Tidewater.Host.Framework;

/// <summary>
/// A repeating tick on the main thread (registry name "TimeManager"): every interval of loop time it calls
/// each subscribed <see cref="ITimerBehaviour"/> that is neither paused nor marked for removal.
/// </summary>
public class TimerManager : Manager
{
    /// <summary>Seconds between ticks; writing it does not reschedule a running timer.</summary>
    public float interval = 0;

    public List<TimerInfo> objects = new();

    // The period the running schedule uses, and the loop time gathered towards the next tick.
    private float _period;
    private double _elapsed;
    private bool _running;

    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    protected override void Start() => StartTimer(AppConst.TimerInterval);

    /// <summary>Ticks now and then every <paramref name="value"/> seconds until <see cref="StopTimer"/>.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        if (!(value > 0) || float.IsInfinity(value))
        {
            // A zero or negative period would tick without end inside one frame.
            Log.Error("TimerManager.StartTimer: the interval must be a positive number of seconds, got " + value);
            _running = false;
            return;
        }

        _period = value;
        _elapsed = 0;
        _running = true;
        Run();
    }

    /// <summary>Cancels the repeating tick.</summary>
    public void StopTimer() => _running = false;

    /// <summary>Subscribes <paramref name="info"/> unless it already is.</summary>
    public void AddTimerEvent(TimerInfo info)
    {
        // A nil from Lua would fault every tick and starve the entries after it.
        if (info is null)
            return;
        if (!objects.Contains(info))
            objects.Add(info);
    }

    /// <summary>Marks <paramref name="info"/> for removal at the end of the next tick.</summary>
    public void RemoveTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info) && info is not null)
            info.delete = true;
    }

    /// <summary>Pauses <paramref name="info"/>.</summary>
    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info) && info is not null)
            info.stop = true;
    }

    /// <summary>Takes back a removal mark and lifts a pause, so the entry ticks again.</summary>
    public void ResumeTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info) && info is not null)
        {
            info.delete = false;
            info.stop = false;
        }
    }

    protected override void Update()
    {
        if (!_running)
            return;
        _elapsed += Time.DeltaTime;
        while (_running && _elapsed >= _period - 1e-6)
        {
            _elapsed -= _period;
            Run();
        }
    }

    /// <summary>One tick: every live entry in list order, then the marked entries are dropped.</summary>
    internal void Run()
    {
        if (objects.Count == 0)
            return;
        foreach (var o in objects.ToArray())
        {
            if (o.delete || o.stop)
                continue;
            try
            {
                o.target?.TimerUpdate();
            }
            catch (Exception e)
            {
                // One failing subscriber must not starve the others or skip the removal pass.
                Log.Error("TimerUpdate of " + o.className + " failed: " + e);
            }

            ++o.tick;
        }

        for (int i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].delete)
                objects.RemoveAt(i);
        }
    }
}
