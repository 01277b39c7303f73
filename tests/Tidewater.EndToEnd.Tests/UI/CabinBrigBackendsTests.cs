using Tidewater.EndToEnd.Tests.Desktop;
using Tidewater.Engine.Rendering;
using Tidewater.Host.Hosting;
using Tidewater.UI;
using static Tidewater.EndToEnd.Tests.Support.TestHosts;

namespace Tidewater.EndToEnd.Tests.UI;

/// <summary>
/// The cabin's render image of the brig at one frame of a recorded run, drawn by the CPU backend as recorded and by
/// the window's GPU backend replaying the recording:
/// the same picture within a small tolerance, depth and lighting included.
/// </summary>
public sealed class CabinBrigBackendsTests
{
    private const int ChannelTolerance = 40;

    [XvfbFact]
    public void The_brig_looks_the_same_in_the_window_and_headless()
    {
        // Headless, recorded: a returning captain opens the cabin from Home and the brig arrives and turns.
        // The window replays the recording, so its last frame shows the brig at the same heading.
        var dir = Directory.CreateTempSubdirectory("tidewater-brig-");
        try
        {
            string file = Path.Combine(dir.FullName, "cabin.twrec"), shot = Path.Combine(dir.FullName, "window.png");
            Texture2D headless;
            (int X, int Y, int W, int H) box;
            var recordData = Path.Combine(dir.FullName, "data-recorded");
            StorePlayer(recordData, ReturningPlayer);
            using (var host = new HeadlessHost(new HeadlessHostOptions
            {
                RecordTo = file,
                Host = new HostOptions { DataDirectory = recordData, ContentBuild = ContentBuild, BackEnd = Support.DevBackEnd.Factory(0), FreePorts = true },
            }))
            {
                UIComponent? home = null;
                host.RunUntil("the Home screen comes online", () => (home = Screen("Home")) is not null && TextOf(home, "connection") == "online", 30);
                host.Click(home!.GetChild("cabinButton")!);
                host.RunUntil("the brig arrives", () => host.Log.Contains("Extras: brig in the cabin"), 15);
                host.RunFrames(3);
                var view = Screen("Extras")!.GetChild("shipView")!;
                var at = view.LocalToGlobal(System.Numerics.Vector2.Zero);
                box = ((int)at.X, (int)at.Y, (int)view.width, (int)view.height);
                headless = host.Screenshot();
                Assert.False(host.Recorder!.Failed);
            }

            var replayData = Path.Combine(dir.FullName, "data-replayed");
            StorePlayer(replayData, ReturningPlayer);
            var result = DesktopProcess.RunUnderXvfb(["--replay", file, "--screenshot", shot, "--data-dir", replayData], TimeSpan.FromMinutes(2));
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
            Assert.Contains("Extras: brig in the cabin", result.Output);
            var window = Texture2D.DecodePng(File.ReadAllBytes(shot), "window")!;
            Assert.Equal((headless.Width, headless.Height), (window.Width, window.Height));

            int differing = 0, ship = 0;
            for (int y = box.Y + 2; y < box.Y + box.H - 2; y++)
            {
                for (int x = box.X + 2; x < box.X + box.W - 2; x++)
                {
                    var a = headless.GetPixel(x, headless.Height - 1 - y);
                    var b = window.GetPixel(x, window.Height - 1 - y);
                    if (Math.Abs(a.r - b.r) * 255 > ChannelTolerance || Math.Abs(a.g - b.g) * 255 > ChannelTolerance || Math.Abs(a.b - b.b) * 255 > ChannelTolerance)
                        differing++;
                    // Not the camera's sea blue: hull, sails, rigging.
                    if (!(a.b > 0.35f && a.r < 0.2f))
                        ship++;
                }
            }
            int total = (box.W - 4) * (box.H - 4);
            File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "tidewater-brig-headless.png"), headless.EncodeToPNG());
            File.Copy(shot, Path.Combine(Path.GetTempPath(), "tidewater-brig-window.png"), true);
            Assert.True(ship > total / 10, $"only {ship} of {total} pixels show the brig");
            // Edges may fall on either side of a pixel centre in the two rasterisers; the surfaces must agree.
            Assert.True(differing <= total * 4 / 100, $"{differing} of {total} pixels differ (pictures in the temp folder)");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
