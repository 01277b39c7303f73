using Tidewater.Desktop.App;
using Tidewater.Engine.Rendering;

namespace Tidewater.Desktop.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void A_headless_run_draws_the_demo_and_writes_a_screenshot_of_the_screen_size()
    {
        var dir = Directory.CreateTempSubdirectory("tidewater-desktop-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shots", "frame.png");
            int code = DesktopApp.Run(["--headless", "--frames", "3", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data")]);

            Assert.Equal(0, code);
            var image = Texture2D.DecodePng(File.ReadAllBytes(shot), "shot");
            Assert.NotNull(image);
            Assert.Equal((DesktopApp.DefaultWidth, DesktopApp.DefaultHeight), (image!.Width, image.Height));
            // Sky, grass, houses, the preview: a drawn frame has many colours.
            Assert.True(image.GetPixels().Distinct().Count() > 50);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("--frames", "nope")]
    [InlineData("--bogus", null)]
    public void A_bad_command_line_exits_with_2_without_running(string option, string? value)
    {
        string[] args = value is null ? [option] : [option, value];
        Assert.Equal(2, DesktopApp.Run(args));
    }
}
