using System.Diagnostics;
using System.Globalization;
using Tidewater.Benchmarks.Goals;
using Tidewater.Host.Lua;
using Tidewater.Lua;

namespace Tidewater.Benchmarks.Processes;

/// <summary>
/// Registering the host's export list into a new Lua state, cold: each run is a fresh process (this
/// executable with <c>--cold-registration</c>), so nothing is cached and every first-use cost (reflection,
/// the JIT, compiled invokers) is counted, as at boot. The same process then registers into a second state,
/// which is the cost left once the per-type tables are built. The median of several processes.
/// </summary>
[TimeGoal("cold registration of the export list (fresh process)", "Cold")]
[Report("registration of the export list into a second state (warm)", "Warm")]
public sealed class ColdRegistrationSuite : IProcessSuite
{
    public string Name => nameof(ColdRegistrationSuite);

    public IEnumerable<BenchResult> Run(string repository, bool quick)
    {
        int runs = quick ? 5 : 11;
        var cold = new List<double>();
        var warm = new List<double>();
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var self = typeof(ColdRegistrationSuite).Assembly.Location;
        for (int i = 0; i < runs; i++)
        {
            // `dotnet bench.dll` when run through the muxer, the apphost otherwise
            var psi = Path.GetFileNameWithoutExtension(exe) == "dotnet" ? new ProcessStartInfo(exe, [self, "--cold-registration"]) : new ProcessStartInfo(exe, ["--cold-registration"]);
            psi.RedirectStandardOutput = true;
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the benchmark executable");
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var parts = output.Trim().Split(' ');
            if (p.ExitCode != 0 || parts.Length != 2)
                throw new InvalidOperationException("cold registration run failed: " + output);
            cold.Add(double.Parse(parts[0], CultureInfo.InvariantCulture));
            warm.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
        }
        return [Median("Cold", cold), Median("Warm", warm)];
    }

    private static BenchResult Median(string method, List<double> ms)
    {
        ms.Sort();
        return new BenchResult(nameof(ColdRegistrationSuite), method, "", ms[ms.Count / 2] * 1e6, null)
        {
            Extra = new Dictionary<string, double> { ["Runs"] = ms.Count, ["MinMs"] = ms[0], ["MaxMs"] = ms[^1] },
        };
    }

    /// <summary>The child process: prints "cold-ms warm-ms".</summary>
    public static void Measure()
    {
        var sw = Stopwatch.StartNew();
        var cold = Register();
        var coldMs = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        var warm = Register();
        var warmMs = sw.Elapsed.TotalMilliseconds;
        cold.Dispose();
        warm.Dispose();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{coldMs:0.000} {warmMs:0.000}"));
    }

    // What the Lua manager does before the first script: value-type converters, a state, the export list.
    private static LuaState Register()
    {
        LuaValueTypes.Register();
        var state = new LuaState();
        state.Register(HostExports.Build());
        return state;
    }
}
