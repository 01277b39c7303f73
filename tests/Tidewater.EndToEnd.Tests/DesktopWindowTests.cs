using Tidewater.EndToEnd.Tests.Desktop;
using Tidewater.Engine.Rendering;

namespace Tidewater.EndToEnd.Tests;

public class DesktopWindowTests
{
    [XvfbFact]
    public void The_game_in_a_real_window_reaches_a_window_sized_first_screen_that_is_not_blank()
    {
        var dir = Directory.CreateTempSubdirectory("tidewater-window-");
        try
        {
            var shot = Path.Combine(dir.FullName, "window.png");
            var result = DesktopProcess.RunUnderXvfb(
                // About eight seconds at 60 frames a second: boot, update, login and the first game screen.
                // Free ports: the run does not collide with a game (or another test) holding the fixed ones.
                ["--frames", "480", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data"), "--dev-ports", "auto"],
                TimeSpan.FromMinutes(2));

            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
            Assert.DoesNotContain("ERROR", result.Errors);
            Assert.DoesNotContain("running headless instead", result.Errors); // the window really opened
            // A fresh data directory is a newcomer's: the login card is the first game screen.
            Assert.Contains("Login: first screen shown", result.Output);
            var image = Texture2D.DecodePng(File.ReadAllBytes(shot), "window");
            Assert.NotNull(image);
            Assert.Equal((1280, 720), (image!.Width, image.Height));
            Assert.True(image.GetPixels().Distinct().Count() > 50, "the screenshot has too few colours to be a drawn scene");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
