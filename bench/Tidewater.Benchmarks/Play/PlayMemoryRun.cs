using System.Diagnostics;
using System.Text.Json;

namespace Tidewater.Benchmarks.Play;

/// <summary>
/// The child process of <see cref="Processes.PlayMemorySuite"/>: rounds of the game in a headless host for a number
/// of game minutes, and once every game minute (3,600 frames) the managed heap after a full blocking compacting
/// collection, the process's resident set and the Lua state's size. Frames run as fast as they go, or paced to the
/// wall clock (sixty a second) as a player sees them. Prints one line "PLAY {json}".
/// </summary>
public static class PlayMemoryRun
{
    public sealed record Sample(int Minute, double HeapMB, double RssMB, double LuaMB, double WallSeconds);

    public sealed record ScreenFrames(string Screen, long Frames, double MeanMs, double P95Ms);

    public sealed record Result(int Minutes, bool Paced, int Rounds, List<Sample> Samples, List<ScreenFrames> Screens);

    public static void Run(int minutes, bool paced)
    {
        var wall = Stopwatch.StartNew();
        var samples = new List<Sample>(minutes + 2);
        using var play = new PlayDriver(paced: paced);
        long framesPerMinute = 3600;
        int rounds = 0;
        bool done = false;
        play.AfterFrame = () =>
        {
            long f = play.Host.Frames;
            if (f % framesPerMinute != 0) return;
            int minute = (int)(f / framesPerMinute);
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            using var self = Process.GetCurrentProcess();
            samples.Add(new Sample(minute, GC.GetTotalMemory(false) / 1048576.0, self.WorkingSet64 / 1048576.0,
                play.LuaKilobytes() / 1024.0, wall.Elapsed.TotalSeconds));
            Console.Error.WriteLine($"// play minute {minute}: heap {samples[^1].HeapMB:0.0} MB, RSS {samples[^1].RssMB:0.0} MB, Lua {samples[^1].LuaMB:0.0} MB");
            if (minute >= minutes) done = true;
        };
        play.Start();
        while (!done)
        {
            play.Round();
            rounds++;
        }
        var screens = play.Times.Select(kv => new ScreenFrames(kv.Key, kv.Value.Count, kv.Value.MeanMs, kv.Value.P95Ms())).ToList();
        Console.WriteLine("PLAY " + JsonSerializer.Serialize(new Result(minutes, paced, rounds, samples, screens)));
    }
}
