using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Tidewater.DevServer.Content;
using Tidewater.EndToEnd.Tests.Desktop;
using Tidewater.EndToEnd.Tests.Update;
using Tidewater.Host.Hosting;
using Xunit.Abstractions;
using static Tidewater.EndToEnd.Tests.Support.TestHosts;

namespace Tidewater.EndToEnd.Tests.Soak;

/// <summary>
/// The desktop app, headless, updating its data directory from a slowed content server of its own, killed with
/// SIGKILL at random moments of the patcher's run. After every kill the data directory must hold the complete old
/// set or the complete new set by digest (or a journalled move that completes it to the new one), and the next
/// start must finish the update. Ten kills here; `make soak` runs a hundred (TIDEWATER_SOAK_KILLS).
/// </summary>
[Trait("Category", "Soak")]
public sealed class UpdateKillSoakTests(ITestOutputHelper output)
{
    private const string JournalFile = "update_journal.txt";
    private const string StagingFolder = "update_staging";

    [Fact]
    public void Killing_the_desktop_app_at_random_moments_of_the_update_always_leaves_a_whole_set_and_the_next_start_finishes_it()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("TIDEWATER_SOAK_KILLS"), CultureInfo.InvariantCulture, out var k) && k > 0 ? k : 10;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("TIDEWATER_SOAK_SEED"), CultureInfo.InvariantCulture, out var s) ? s : 20261225;
        var install = Path.Combine(ContentBuild, ContentLocator.StreamingAssets);
        var tree = Path.Combine(ContentBuild, ContentLocator.Update);
        var oldSet = ReadList(Path.Combine(install, "files.txt"));
        var newSet = ReadList(Path.Combine(tree, "files.txt"));
        Assert.Contains(newSet, e => oldSet.GetValueOrDefault(e.Key) != e.Value);

        using var content = DevContentServer.Start(tree, 0);
        var root = Directory.CreateTempSubdirectory("tidewater-soak-");
        var rng = new Random(seed);
        var outcomes = new Dictionary<string, int>();
        var clock = Stopwatch.StartNew();
        try
        {
            for (int i = 0; i < kills; i++)
            {
                var data = Path.Combine(root.FullName, "data" + i.ToString(CultureInfo.InvariantCulture));
                // A few kilobytes a second: the patcher's files.txt and each changed bundle take a good part of a second.
                content.ThrottleBytesPerSecond = 3000;
                int before = content.Requests.Count;
                // A moment somewhere in the run: after a random number of the patcher's requests (a whole update makes
                // four: HEAD and GET of files.txt, one GET per changed bundle), plus a random wait.
                int afterRequests = rng.Next(0, 5);
                int extraMs = rng.Next(0, 700);
                using (var app = App.Start(data, content.UpdateUrl()))
                {
                    var until = DateTime.UtcNow.AddSeconds(30);
                    while (content.Requests.Count - before < afterRequests && !app.Process.HasExited && DateTime.UtcNow < until)
                        Thread.Sleep(2);
                    Assert.True(content.Requests.Count - before >= afterRequests, $"kill {i}: the patcher never made {afterRequests} requests:\n{app.Output}");
                    Thread.Sleep(extraMs);
                    Assert.False(app.Process.HasExited, $"kill {i}: the app ended on its own:\n{app.Output}");
                    app.Process.Kill(entireProcessTree: true);
                    app.Process.WaitForExit();
                }

                var state = Classify(data, install, oldSet, newSet);
                Assert.True(state is "old" or "new" or "new (journalled move)", $"kill {i} after {afterRequests} requests + {extraMs} ms: {state}");
                outcomes[state] = outcomes.GetValueOrDefault(state) + 1;

                // The next start finishes what was cut off.
                content.ThrottleBytesPerSecond = 0;
                using (var app = App.Start(data, content.UpdateUrl()))
                {
                    Assert.True(app.WaitFor("Initialize OK!!!", TimeSpan.FromSeconds(60)), $"kill {i}: the next start did not reach the game entry:\n{app.Output}");
                    app.Process.Kill(entireProcessTree: true);
                    app.Process.WaitForExit();
                }
                Assert.Equal("new", Classify(data, install, oldSet, newSet));
                Assert.False(File.Exists(Path.Combine(data, JournalFile)));
                Directory.Delete(data, recursive: true);
            }
        }
        finally
        {
            output.WriteLine($"{kills} kills in {clock.Elapsed.TotalSeconds:0.0} s: " + string.Join(", ", outcomes.Select(o => $"{o.Value} {o.Key}")));
            root.Delete(recursive: true);
        }

        // The kills cut into the update, not only before or after it.
        if (kills >= 10)
            Assert.True(outcomes.GetValueOrDefault("old") > 0, "no kill landed before the update was in place");
    }

    /// <summary>
    /// What the host would load for every file of the server's list: "old" when every file is the installed one,
    /// "new" when every file is the server's, "new (journalled move)" when a begun move's journal, with its staged
    /// files, completes the new set; anything else names the first file that breaks the set.
    /// </summary>
    private static string Classify(string data, string install, Dictionary<string, string> oldSet, Dictionary<string, string> newSet)
    {
        var journal = Path.Combine(data, JournalFile);
        var pending = File.Exists(journal) ? ReadList(journal) : null;
        bool allOld = pending is null, allNew = true;
        foreach (var (path, md5) in newSet)
        {
            var updated = Path.Combine(data, "StreamingAssets", path);
            var effective = UpdateFixture.Md5(File.Exists(updated) ? updated : Path.Combine(install, path));
            if (pending is not null && pending.TryGetValue(path, out var journalled))
            {
                var staged = Path.Combine(data, StagingFolder, path);
                var after = File.Exists(staged) ? UpdateFixture.Md5(staged) : effective;
                if (after != journalled || journalled != md5)
                    return $"mixed: {path} journalled as {journalled}, would become {after}, server has {md5}";
                effective = after;
            }
            allOld &= effective == oldSet.GetValueOrDefault(path);
            allNew &= effective == md5;
            if (effective != md5 && effective != oldSet.GetValueOrDefault(path))
                return $"corrupt: {path} is {effective}";
        }
        return allNew ? pending is null ? "new" : "new (journalled move)" : allOld ? "old" : "mixed: some files old, some new";
    }

    private static Dictionary<string, string> ReadList(string file) =>
        File.ReadAllLines(file).Where(l => l.Length > 0).Select(l => l.Split('|')).ToDictionary(p => p[0], p => p[1]);

    /// <summary>One run of the desktop app, headless, without its own back-end, updating from <c>updateUrl</c>.</summary>
    private sealed class App : IDisposable
    {
        private readonly ConcurrentQueue<string> lines = new();

        private App(Process process) => Process = process;

        public Process Process { get; }

        public string Output => string.Join('\n', lines.TakeLast(60));

        public static App Start(string dataDir, string updateUrl)
        {
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
            var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { DesktopProcess.ExecutablePath(), "--headless", "--no-dev-server", "--update-url", updateUrl, "--data-dir", dataDir, "--content-dir", ContentBuild })
                info.ArgumentList.Add(a);
            var app = new App(new Process { StartInfo = info });
            app.Process.OutputDataReceived += (_, e) => { if (e.Data is not null) app.lines.Enqueue(e.Data); };
            app.Process.ErrorDataReceived += (_, e) => { if (e.Data is not null) app.lines.Enqueue(e.Data); };
            app.Process.Start();
            app.Process.BeginOutputReadLine();
            app.Process.BeginErrorReadLine();
            return app;
        }

        public bool WaitFor(string text, TimeSpan timeout)
        {
            var until = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < until && !Process.HasExited)
            {
                if (lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
                    return true;
                Thread.Sleep(10);
            }
            return lines.Any(l => l.Contains(text, StringComparison.Ordinal));
        }

        public void Dispose()
        {
            if (!Process.HasExited)
            {
                Process.Kill(entireProcessTree: true);
                Process.WaitForExit();
            }
            Process.Dispose();
        }
    }
}
