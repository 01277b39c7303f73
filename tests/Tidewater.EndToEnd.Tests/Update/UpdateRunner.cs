/*
 * Writes a small console project that references the host, builds it and launches it as a separate
 * dotnet process. Start asks for Dll, whose lazy value runs Build the first time, so the first
 * caller also pays for the build. Run wraps Start for callers that want the exit code and the
 * whole output. Callers of Start own the process and must read both redirected streams themselves.
 */
using System.Diagnostics;

namespace Tidewater.EndToEnd.Tests.Update;

/// <summary>
/// A small program around the headless host, built once per test run, that boots over a data and an install
/// directory against an update address and runs frames until the game entry has run. Child processes can be killed mid-update.
/// </summary>
internal static class UpdateRunner
{
    /// <summary>
    /// The argument order must match the one in Start. The exit code is 0 when the game entry has
    /// run and 1 when the time ran out, as read after two further frames.
    /// </summary>
    private const string Program = """
        using Tidewater.Engine.Application;
        using Tidewater.Host.Core;
        using Tidewater.Host.Hosting;

        // data dir, install dir, seconds, update base address
        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            Host = new HostOptions
            {
                DataDirectory = args[0],
                StreamingAssetsDirectory = args[1],
                Addresses = new ServiceAddresses(UpdateUrl: args[3]),
                Reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
                ConsoleLog = true,
            },
        });
        host.TryRunUntil(() => GameManager.initialize, TimeSpan.FromSeconds(int.Parse(args[2])));
        host.RunFrames(2);
        bool booted = GameManager.initialize;
        host.Dispose();
        Console.WriteLine(booted ? "RUNNER BOOTED" : "RUNNER TIMED OUT");
        return booted ? 0 : 1;
        """;

    /// <summary>
    /// Lazy lets concurrent callers wait for a single build. It also keeps a build failure, so
    /// later uses throw the same exception without building again.
    /// </summary>
    private static readonly Lazy<string> s_built = new(Build);

    /// <summary>The runner's dll, built on first use.</summary>
    public static string Dll => s_built.Value;

    public static string RepoRoot
    {
        get
        {
            // Climbs from the test's output directory until a parent holds the solution file.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Tidewater.slnx")))
                    return dir.FullName;
            }

            throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Starts the runner; the caller waits or kills it.</summary>
    public static Process Start(string dataDir, string installDir, string updateUrl, int seconds = 60)
    {
        // ArgumentList passes each value as one argument, so paths with spaces need no quoting.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Dll);
        info.ArgumentList.Add(dataDir);
        info.ArgumentList.Add(installDir);
        info.ArgumentList.Add(seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.ArgumentList.Add(updateUrl);
        return Process.Start(info)!;
    }

    /// <summary>Runs the runner to its end and returns its exit code and output.</summary>
    public static (int ExitCode, string Output) Run(string dataDir, string installDir, string updateUrl, int seconds = 60)
    {
        using var p = Start(dataDir, installDir, updateUrl, seconds);
        // Both streams are read while the child runs; waiting for exit first could hang once a
        // pipe buffer is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The runner stops itself after the given seconds, so the extra minute covers startup and
        // shutdown. With the default of 60, a child is killed only after 120 s.
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds + 60)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string Build()
    {
        // The generated project names no target framework, so it depends on shared build settings
        // found in a directory above it. Keep it inside the repository.
        var dir = Path.Combine(RepoRoot, "obj", "update-runner");
        Directory.CreateDirectory(dir);
        var host = Path.Combine(RepoRoot, "src", "Tidewater.Host", "Tidewater.Host.csproj");
        File.WriteAllText(Path.Combine(dir, "Program.cs"), Program);
        File.WriteAllText(Path.Combine(dir, "UpdateRunner.csproj"), $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
              </PropertyGroup>
              <ItemGroup>
                <ProjectReference Include="{host}" />
              </ItemGroup>
            </Project>
            """);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
        foreach (var a in new[] { "build", "-nologo", "-v", "q", "-o", Path.Combine(dir, "out") })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        // The build's own output goes into the exception, as it holds the compile errors.
        if (p.ExitCode != 0)
            throw new InvalidOperationException("the update runner did not build:\n" + output.Result + errors.Result);
        // The dll takes its name from the project file written above; rename both together.
        return Path.Combine(dir, "out", "UpdateRunner.dll");
    }
}
