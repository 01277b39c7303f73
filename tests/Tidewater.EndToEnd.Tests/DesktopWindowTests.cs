using Tidewater.EndToEnd.Tests.Desktop;
using Tidewater.Engine.Rendering;

namespace Tidewater.EndToEnd.Tests;

public class DesktopWindowTests
{
    [XvfbFact]
    public void Sixty_frames_in_a_real_window_give_a_window_sized_screenshot_that_is_not_blank()
    {
        var dir = Directory.CreateTempSubdirectory("tidewater-window-");
        try
        {
            var shot = Path.Combine(dir.FullName, "window.png");
            var result = DesktopProcess.RunUnderXvfb(
                ["--frames", "60", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data"), "--no-dev-server"],
                TimeSpan.FromMinutes(2));

            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
            Assert.DoesNotContain("ERROR", result.Errors);
            Assert.DoesNotContain("running headless instead", result.Errors); // the window really opened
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
