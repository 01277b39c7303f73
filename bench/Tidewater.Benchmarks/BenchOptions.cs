using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.CsProj;
using BenchmarkDotNet.Toolchains.DotNetCli;
using Perfolizer.Horology;

namespace Tidewater.Benchmarks;

/// <summary>The runner's own options; everything else goes to BenchmarkDotNet unchanged.</summary>
public sealed class BenchOptions
{
    public bool Quick { get; private init; }

    /// <summary>The scripted play of the memory suite for its full 10 game minutes.</summary>
    public bool Memory { get; private init; }

    /// <summary>Only print the table of the last run.</summary>
    public bool TableOnly { get; private init; }

    public string[] Filters { get; private init; } = [];

    public string[] BenchmarkDotNetArgs { get; private init; } = [];

    /// <summary>False when the filters name only process suites.</summary>
    public bool RunBenchmarkDotNet { get; private init; } = true;

    public static BenchOptions Parse(string[] args)
    {
        var rest = new List<string>();
        var filters = new List<string>();
        bool quick = false, table = false, memory = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--quick": quick = true; break;
                case "--table": table = true; break;
                case "--memory": memory = true; break;
                case "--filter" or "-f":
                    rest.Add(args[i]);
                    while (i + 1 < args.Length && !args[i + 1].StartsWith('-'))
                    {
                        filters.Add(args[++i]);
                        rest.Add(args[i]);
                    }
                    break;
                default: rest.Add(args[i]); break;
            }
        }
        if (filters.Count == 0)
        {
            filters.Add("*");
            rest.InsertRange(0, ["--filter", "*"]);
        }
        var options = new BenchOptions { Quick = quick, Memory = memory, TableOnly = table, Filters = filters.ToArray(), BenchmarkDotNetArgs = rest.ToArray() };
        // A filter that only a process suite matches would leave BenchmarkDotNet asking which to run.
        return options.SelectedBenchmarkClasses().Count > 0 ? options : new BenchOptions
        {
            Quick = quick, Memory = memory, TableOnly = table, Filters = options.Filters, BenchmarkDotNetArgs = options.BenchmarkDotNetArgs, RunBenchmarkDotNet = false,
        };
    }

    /// <summary>The BenchmarkDotNet classes with a benchmark the filters select (by class, or by "Class.Method" as
    /// BenchmarkDotNet matches them).</summary>
    public IReadOnlyList<Type> SelectedBenchmarkClasses() =>
        typeof(BenchOptions).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && t.GetMethods().Any(m => m.IsDefined(typeof(BenchmarkAttribute), false)))
            .Where(t => Selects(t.Name) || t.GetMethods().Where(m => m.IsDefined(typeof(BenchmarkAttribute), false))
                .Any(m => Filters.Any(f => Glob(f).IsMatch(t.FullName + "." + m.Name))))
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToList();

    /// <summary>
    /// What <c>--quick</c> changes in every class's own job (a mutator, so each class keeps its warm-up count, run
    /// strategy and parameters): one launch and three iterations of <see cref="QuickIterationMs"/>. The warm-ups
    /// stay the class's: with one, the Lua call shapes read up to twice their time. The benchmark executable is
    /// built through the compiler server (bench/dotnet-with-compiler-server).
    /// </summary>
    public static Job QuickJob()
    {
        // Tier-up normally waits until no method has been compiled for 100 ms; a short run would then measure
        // first-tier code for whatever was still compiling (a racing step read 4 × its steady time). Without
        // the delay methods reach their optimised tier (with its profile) within the warm-ups.
        var job = Job.Default.WithLaunchCount(1).WithIterationCount(3).WithIterationTime(TimeInterval.FromMilliseconds(QuickIterationMs))
            .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TC_CallCountingDelayMs", "0"));
        var dotnet = Path.Combine(RepositoryRoot(), "bench", "dotnet-with-compiler-server");
        // without the wrapper (a runner copied out of the checkout) the build is only slower
        if (File.Exists(dotnet))
            job = job.WithToolchain(CsProjCoreToolchain.From(new NetCoreAppSettings("net10.0", null, ".NET 10.0", customDotNetCliPath: dotnet)));
        return job.AsMutator();
    }

    /// <summary>The target length of one iteration of a quick run.</summary>
    public const int QuickIterationMs = 80;

    /// <summary>Whether a suite named <paramref name="name"/> (a class's simple name) is selected.</summary>
    public bool Selects(string name) =>
        Filters.Any(f => Glob(f).IsMatch($"Tidewater.Benchmarks.{name}.Run") || Glob(f).IsMatch(name));

    private static Regex Glob(string pattern) =>
        new("^" + Regex.Escape(pattern).Replace("\\*", ".*").Replace("\\?", ".") + "$", RegexOptions.IgnoreCase);

    /// <summary>The repository: the nearest directory above the executable holding Tidewater.slnx.</summary>
    public static string RepositoryRoot()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Tidewater.slnx"))) return dir.FullName;
        }
        return Environment.CurrentDirectory;
    }
}
