using System.Text.Json;
using Tidewater.Benchmarks.Goals;
using Tidewater.Benchmarks.Play;

namespace Tidewater.Benchmarks.Processes;

/// <summary>
/// Scripted play in a headless host, in a process of its own (this executable with <c>--play-memory N</c>): rounds of
/// the city, a voyage, a race and the cabin for 10 game minutes (unpaced about 20 s of wall time; 3 with <c>--quick</c>;
/// with <c>--memory</c> the frames are paced to the wall clock, so the 10 minutes are a player's), the managed
/// heap after a full collection and the resident set sampled every game minute, and the host's frame time on each
/// screen (the whole frame: Lua, UI, engine, the CPU backend without rasterising).
/// </summary>
[FigureGoal("scripted play, managed heap growth from game minute 1 to the last (10 game min, 3 with --quick; wall-clock min with --memory) < 5 %", "Memory", "HeapGrowthPercent", Max = 5, Format = "{0:0.0} %")]
[FigureGoal("scripted play, resident set growth from game minute 1 to the last (10 game min, 3 with --quick; wall-clock min with --memory) < 5 %", "Memory", "RssGrowthPercent", Max = 5, Format = "{0:0.0} %")]
[Report("scripted play: managed heap at game minute 1", "Memory", Figure = "HeapFirstMB", Format = "{0:0.0} MB")]
[Report("scripted play: managed heap at the last game minute", "Memory", Figure = "HeapLastMB", Format = "{0:0.0} MB")]
[Report("scripted play: resident set at game minute 1", "Memory", Figure = "RssFirstMB", Format = "{0:0.0} MB")]
[Report("scripted play: resident set at the last game minute", "Memory", Figure = "RssLastMB", Format = "{0:0.0} MB")]
[Report("scripted play: Lua state growth from game minute 1 to the last", "Memory", Figure = "LuaGrowthPercent", Format = "{0:0.0} %")]
[Report("scripted play: game minutes played", "Memory", Figure = "Minutes", Format = "{0:0}")]
[Report("scripted play: wall minutes it took (paced to the clock with --memory)", "Memory", Figure = "WallMinutes", Format = "{0:0.0}")]
[Report("scripted play: rounds of city, sea, race and cabin", "Memory", Figure = "Rounds", Format = "{0:0}")]
[Report("headless host frame on the city (mean)", "city", Figure = "MeanMs", Format = "{0:0.000} ms")]
[Report("headless host frame on the city (p95)", "city", Figure = "P95Ms", Format = "{0:0.000} ms")]
[Report("headless host frame at sea (mean)", "sea", Figure = "MeanMs", Format = "{0:0.000} ms")]
[Report("headless host frame at sea (p95)", "sea", Figure = "P95Ms", Format = "{0:0.000} ms")]
[Report("headless host frame in the race (mean)", "race", Figure = "MeanMs", Format = "{0:0.000} ms")]
[Report("headless host frame in the cabin (mean)", "cabin", Figure = "MeanMs", Format = "{0:0.000} ms")]
[Report("headless host frame on Home (mean)", "home", Figure = "MeanMs", Format = "{0:0.000} ms")]
public sealed class PlayMemorySuite : IProcessSuite
{
    public string Name => nameof(PlayMemorySuite);

    /// <summary>Game minutes of the run (the shortened form of <c>--quick</c> is shorter).</summary>
    public static int Minutes { get; set; } = 10;

    /// <summary>Frames paced to the wall clock (<c>--memory</c>): the minutes are a player's minutes.</summary>
    public static bool Paced { get; set; }

    public IEnumerable<BenchResult> Run(string repository, bool quick)
    {
        var output = ChildRun.Run(["--play-memory", Minutes.ToString(System.Globalization.CultureInfo.InvariantCulture), Paced ? "paced" : "unpaced"]);
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("PLAY ", StringComparison.Ordinal));
        if (line is null)
            throw new InvalidOperationException("the play run failed: " + output);
        var result = JsonSerializer.Deserialize<PlayMemoryRun.Result>(line[5..]) ?? throw new InvalidOperationException("no play result");
        var first = result.Samples.First(s => s.Minute == 1);
        var last = result.Samples[^1];
        double Growth(double a, double b) => 100 * (b - a) / a;
        var results = new List<BenchResult>
        {
            new(nameof(PlayMemorySuite), "Memory", "", last.WallSeconds * 1e9, null)
            {
                Extra = new Dictionary<string, double>
                {
                    ["Minutes"] = last.Minute, ["Rounds"] = result.Rounds, ["WallMinutes"] = last.WallSeconds / 60,
                    ["HeapFirstMB"] = first.HeapMB, ["HeapLastMB"] = last.HeapMB, ["HeapGrowthPercent"] = Growth(first.HeapMB, last.HeapMB),
                    ["RssFirstMB"] = first.RssMB, ["RssLastMB"] = last.RssMB, ["RssGrowthPercent"] = Growth(first.RssMB, last.RssMB),
                    ["LuaGrowthPercent"] = Growth(first.LuaMB, last.LuaMB),
                },
            },
        };
        foreach (var s in result.Screens)
        {
            results.Add(new BenchResult(nameof(PlayMemorySuite), s.Screen, "", s.MeanMs * 1e6, null)
            {
                Extra = new Dictionary<string, double> { ["Frames"] = s.Frames, ["MeanMs"] = s.MeanMs, ["P95Ms"] = s.P95Ms },
            });
        }
        foreach (var s in result.Samples)
            Console.WriteLine($"// play minute {s.Minute}: heap {s.HeapMB:0.0} MB, RSS {s.RssMB:0.0} MB, Lua {s.LuaMB:0.0} MB, wall {s.WallSeconds:0} s");
        return results;
    }
}
