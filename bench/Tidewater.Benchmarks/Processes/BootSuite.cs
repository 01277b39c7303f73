using Tidewater.Benchmarks.Goals;

namespace Tidewater.Benchmarks.Processes;

/// <summary>
/// Boot of the desktop executable, headless and in a window under Xvfb: process start to the first frame
/// and to the first game screen, as the executable logs them. One run installs the content into a data
/// directory (reported as the first install); the measured runs then boot from it, the median of several.
/// The goals read the boot without the intro's three seconds (the executable logs both figures).
/// </summary>
[TimeGoal("boot to first game screen, headless, intro excluded ≤ 0.5 s", "FirstScreenHeadlessNoIntro", MaxNs = 0.5e9)]
[TimeGoal("boot to first game screen, headless, release publish (ReadyToRun), intro excluded ≤ 0.5 s", "FirstScreenHeadlessPublishedNoIntro", MaxNs = 0.5e9)]
[Report("boot to first game screen, headless, intro included", "FirstScreenHeadless")]
[Report("boot to first game screen, headless, release publish (ReadyToRun), intro included", "FirstScreenHeadlessPublished")]
[Report("boot to first frame, headless, release publish (ReadyToRun)", "FirstFramePublished")]
[Report("boot to first frame, headless", "FirstFrameHeadless")]
[Report("boot to first game screen, headless, first install (patch download)", "FirstScreenHeadlessInstall")]
[Report("boot to first frame, window (Xvfb)", "FirstFrameWindow")]
[Report("boot to first game screen, window (Xvfb)", "FirstScreenWindow")]
[Report("boot to first game screen, window (Xvfb), intro excluded", "FirstScreenWindowNoIntro")]
public sealed class BootSuite : IProcessSuite
{
    public string Name => nameof(BootSuite);

    public IEnumerable<BenchResult> Run(string repository, bool quick)
    {
        int runs = quick ? 3 : 7;
        var results = new List<BenchResult>();
        var data = DesktopRun.NewDataDir();
        try
        {
            // Frames enough to reach the game screen (it appears within a few seconds at 60 frames a second).
            var install = DesktopRun.Start(repository, data, window: false, "--frames", "300");
            Add(results, "FirstScreenHeadlessInstall", [install.Figure(DesktopRun.FirstScreen())]);
            foreach (var window in new[] { false, true })
            {
                var frames = new List<double?>();
                var screens = new List<double?>();
                var bare = new List<double?>();
                for (int i = 0; i < runs; i++)
                {
                    var run = DesktopRun.Start(repository, data, window, "--frames", window ? "400" : "240");
                    frames.Add(run.Figure(DesktopRun.FirstFrame()));
                    screens.Add(run.Figure(DesktopRun.FirstScreen()));
                    bare.Add(run.Figure(DesktopRun.FirstScreenWithoutIntro()));
                }
                string face = window ? "Window" : "Headless";
                Add(results, "FirstFrame" + face, frames);
                Add(results, "FirstScreen" + face, screens);
                Add(results, "FirstScreen" + face + "NoIntro", bare);
            }
            // The shipped form: the same boots from the precompiled publish.
            var published = DesktopRun.Published(repository);
            var publishedFrames = new List<double?>();
            var publishedScreens = new List<double?>();
            var publishedBare = new List<double?>();
            for (int i = 0; i < runs; i++)
            {
                var run = DesktopRun.StartExecutable(published, repository, data, false, "--frames", "240");
                publishedFrames.Add(run.Figure(DesktopRun.FirstFrame()));
                publishedScreens.Add(run.Figure(DesktopRun.FirstScreen()));
                publishedBare.Add(run.Figure(DesktopRun.FirstScreenWithoutIntro()));
            }
            Add(results, "FirstFramePublished", publishedFrames);
            Add(results, "FirstScreenHeadlessPublished", publishedScreens);
            Add(results, "FirstScreenHeadlessPublishedNoIntro", publishedBare);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
        return results;
    }

    // The median in nanoseconds, so the time goals read it like a BenchmarkDotNet mean; runs that never
    // logged the figure leave the case out (it then reads as not measured).
    private static void Add(List<BenchResult> results, string method, IEnumerable<double?> msValues)
    {
        var values = msValues.Where(v => v is not null).Select(v => v!.Value).Order().ToArray();
        if (values.Length == 0) return;
        results.Add(new BenchResult(nameof(BootSuite), method, "", values[values.Length / 2] * 1e6, null)
        {
            Extra = new Dictionary<string, double> { ["Runs"] = values.Length, ["MinMs"] = values[0], ["MaxMs"] = values[^1] },
        });
    }
}
