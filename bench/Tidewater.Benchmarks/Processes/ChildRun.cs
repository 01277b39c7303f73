using System.Diagnostics;

namespace Tidewater.Benchmarks.Processes;

/// <summary>Runs this benchmark executable as a child for one of its own modes (a recording, a play run).</summary>
public static class ChildRun
{
    /// <summary>Runs the child with <paramref name="args"/>; its standard output, or an exception when it fails.</summary>
    public static string Run(string[] args) => PhaseTimes.Measure("child " + string.Join(' ', args), () => RunChild(args));

    private static string RunChild(string[] args)
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var self = typeof(ChildRun).Assembly.Location;
        // `dotnet bench.dll` when run through the muxer, the apphost otherwise
        var psi = Path.GetFileNameWithoutExtension(exe) == "dotnet" ? new ProcessStartInfo(exe, [self, .. args]) : new ProcessStartInfo(exe, args);
        psi.RedirectStandardOutput = true;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the benchmark executable");
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"the benchmark child ({string.Join(' ', args)}) failed with {p.ExitCode}: {output}");
        return output;
    }
}
