using Tidewater.Engine.Loop;

namespace Tidewater.Engine.Tests.Bundles;

/// <summary>Steps the loop while worker threads finish real work (file reads, loopback transfers).</summary>
internal static class LoopWait
{
    /// <summary>True once <paramref name="condition"/> holds; false if it still fails after a generous time-out.</summary>
    public static bool Until(EngineLoop loop, Func<bool> condition, double timeoutSeconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            loop.Step(1.0 / 60.0);
            Thread.Sleep(1);
        }
        return true;
    }
}
