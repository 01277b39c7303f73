using System.Text.RegularExpressions;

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
        bool anyBenchmarkClass = typeof(BenchOptions).Assembly.GetTypes()
            .Where(t => t.GetMethods().Any(m => m.IsDefined(typeof(BenchmarkDotNet.Attributes.BenchmarkAttribute), false)))
            .Any(t => options.Selects(t.Name) || filters.Any(f => Glob(f).IsMatch(t.FullName + ".x")));
        return anyBenchmarkClass ? options : new BenchOptions
        {
            Quick = quick, Memory = memory, TableOnly = table, Filters = options.Filters, BenchmarkDotNetArgs = options.BenchmarkDotNetArgs, RunBenchmarkDotNet = false,
        };
    }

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
