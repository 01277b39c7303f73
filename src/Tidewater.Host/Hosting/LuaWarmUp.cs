using Tidewater.Host.Lua;
using Tidewater.Lua;

namespace Tidewater.Host.Hosting;

/// <summary>
/// Registers the host's export list into a throwaway Lua state on a pool thread at start-up, so the bridge's
/// process-wide work (the native library, the value-type converters, the member tables read by reflection from
/// every exported type, the first-call JIT) is done while the host builds; the game's own state then registers
/// in a few milliseconds. The throwaway state is made, used and closed on that one thread, and the game's state is
/// not made until the warm-up is over (<see cref="WaitUntilOver"/>), so the two never run at once. Nothing of the
/// game depends on it: recording and replay see nothing of it.
/// </summary>
public static class LuaWarmUp
{
    private static Task? s_running;

    /// <summary>Starts the warm-up (once a process); returns the running task. It never faults: a failure only
    /// means the game's state does the work itself.</summary>
    public static Task Start()
    {
        var started = new Task(Run);
        if (Interlocked.CompareExchange(ref s_running, started, null) is { } running)
            return running;
        started.Start(TaskScheduler.Default);
        return started;
    }

    /// <summary>Blocks until a started warm-up is over; returns at once when none was started.</summary>
    public static void WaitUntilOver() => Volatile.Read(ref s_running)?.Wait();

    private static void Run()
    {
        try
        {
            // as the game's state starts: the value-type converters, then the exports
            LuaValueTypes.Register();
            using var state = new LuaState();
            state.Register(HostExports.Build());
        }
        catch (Exception)
        {
            // whatever went wrong, the game's state does the work itself (and reports it there)
        }
    }
}
