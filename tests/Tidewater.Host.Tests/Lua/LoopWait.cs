using System.Diagnostics;
using Tidewater.Engine.Loop;

namespace Tidewater.Host.Tests.Lua;

/// <summary>Steps the loop until a condition holds, giving worker threads (bundle opens) time to post back;
/// bounded by wall time so a hang fails instead of blocking.</summary>
internal static class LoopWait
{
    public static bool Until(EngineLoop loop, Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                return false;
            loop.Step(1 / 60.0);
            Thread.Sleep(1);
        }
        return true;
    }
}
