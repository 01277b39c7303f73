using Tidewater.Engine.Logging;

namespace Tidewater.UI;

/// <summary>
/// The UI's timers, run once per frame in the loop's UI phase: per-frame callbacks, and callbacks every
/// interval seconds for a number of repeats (0 repeats: until removed). A callback is known by its
/// delegate; adding it again replaces its settings.
/// </summary>
public sealed class Timers
{
    private sealed class Entry
    {
        public required TimerCallback callback;
        public float interval;
        public int repeat;
        public object? param;
        public float elapsed;
        public bool removed;
    }

    private static Timers? s_inst;
    private readonly List<Entry> _entries = new();

    public static Timers inst => s_inst ??= new Timers();

    public int count => _entries.Count(e => !e.removed);

    /// <summary>Calls <paramref name="callback"/> every <paramref name="interval"/> seconds, <paramref name="repeat"/> times (0: forever).</summary>
    public void Add(float interval, int repeat, TimerCallback callback, object? param = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var e = Find(callback);
        if (e is null)
        {
            e = new Entry { callback = callback };
            _entries.Add(e);
        }
        e.interval = Math.Max(0, interval);
        e.repeat = Math.Max(0, repeat);
        e.param = param;
        e.elapsed = 0;
        e.removed = false;
    }

    /// <summary>Calls <paramref name="callback"/> once, on the next tick.</summary>
    public void CallLater(TimerCallback callback, object? param = null) => Add(0, 1, callback, param);

    /// <summary>Calls <paramref name="callback"/> every frame until removed.</summary>
    public void AddUpdate(TimerCallback callback, object? param = null) => Add(0, 0, callback, param);

    public bool Exists(TimerCallback callback) => Find(callback) is not null;

    public void Remove(TimerCallback callback)
    {
        var e = Find(callback);
        if (e is not null) e.removed = true;
    }

    public void Clear() => _entries.Clear();

    /// <summary>Advances every timer by <paramref name="dt"/> seconds.</summary>
    public void Update(float dt)
    {
        // By index over the timers present at the start (ones added by callbacks wait a tick), so a tick allocates nothing.
        int count = _entries.Count;
        for (int i = 0; i < count && i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.removed) continue;
            e.elapsed += dt;
            if (e.elapsed < e.interval) continue;
            e.elapsed = e.interval > 0 ? e.elapsed % e.interval : 0;
            if (e.repeat > 0 && --e.repeat == 0) e.removed = true;
            try { e.callback(e.param); }
            catch (Exception ex) { Log.Exception(ex, "UI timer callback failed"); }
        }
        _entries.RemoveAll(e => e.removed);
    }

    private Entry? Find(TimerCallback callback)
    {
        foreach (var e in _entries)
            if (!e.removed && e.callback.Equals(callback)) return e;
        return null;
    }
}
