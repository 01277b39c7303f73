using System.Text.Json;

namespace Tidewater.Benchmarks.Goals;

/// <summary>
/// The results of a run, read back from what it exported: BenchmarkDotNet's full JSON reports and the
/// process suites' own JSON file, all in one results directory.
/// </summary>
public sealed class BenchResults
{
    private readonly List<BenchResult> _all = new();

    public IReadOnlyList<BenchResult> All => _all;

    public void Add(BenchResult result) => _all.Add(result);

    /// <summary>The case of <paramref name="type"/>.<paramref name="method"/> whose parameters contain every
    /// "name=value" pair of <paramref name="parameters"/> ("" matches any); null when it did not run.</summary>
    public BenchResult? Find(string type, string method, string parameters = "")
    {
        var wanted = Split(parameters);
        return _all.FirstOrDefault(r => r.Type == type && r.Method == method && wanted.All(Split(r.Parameters).Contains));
    }

    private static string[] Split(string parameters) =>
        parameters.Split('&', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Reads every report in <paramref name="directory"/>.</summary>
    public static BenchResults Load(string directory)
    {
        var results = new BenchResults();
        if (!Directory.Exists(directory)) return results;
        foreach (var file in Directory.GetFiles(directory, "*-report-full*.json").Order(StringComparer.Ordinal))
            results.ReadBenchmarkDotNet(file);
        var process = Path.Combine(directory, ProcessResultsFile);
        if (File.Exists(process))
        {
            foreach (var r in JsonSerializer.Deserialize<List<BenchResult>>(File.ReadAllText(process)) ?? [])
                results.Add(r);
        }
        return results;
    }

    /// <summary>The file the process suites write their results to.</summary>
    public const string ProcessResultsFile = "process-suites.json";

    public static void SaveProcessResults(string directory, IEnumerable<BenchResult> results)
    {
        Directory.CreateDirectory(directory);
        File.WriteAllText(Path.Combine(directory, ProcessResultsFile),
            JsonSerializer.Serialize(results.ToList(), new JsonSerializerOptions { WriteIndented = true }));
    }

    private void ReadBenchmarkDotNet(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        if (!doc.RootElement.TryGetProperty("Benchmarks", out var benchmarks)) return;
        foreach (var b in benchmarks.EnumerateArray())
        {
            // A case that failed has no statistics; it reads as not measured.
            if (!b.TryGetProperty("Statistics", out var stats) || stats.ValueKind != JsonValueKind.Object) continue;
            double? allocated = null, gen2 = null;
            if (b.TryGetProperty("Memory", out var memory) && memory.ValueKind == JsonValueKind.Object)
            {
                allocated = memory.GetProperty("BytesAllocatedPerOperation").GetDouble();
                double ops = memory.GetProperty("TotalOperations").GetDouble();
                if (ops > 0) gen2 = memory.GetProperty("Gen2Collections").GetDouble() / ops;
            }
            Add(new BenchResult(b.GetProperty("Type").GetString() ?? "", b.GetProperty("Method").GetString() ?? "",
                b.TryGetProperty("Parameters", out var p) ? p.GetString() ?? "" : "", stats.GetProperty("Mean").GetDouble(), allocated)
            { Gen2PerOp = gen2 });
        }
    }
}
