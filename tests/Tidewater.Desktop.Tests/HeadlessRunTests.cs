using Tidewater.Desktop.App;
using Tidewater.Engine.Rendering;

namespace Tidewater.Desktop.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void A_headless_run_without_the_back_end_boots_for_its_frames_and_writes_a_screenshot_of_the_screen_size()
    {
        var dir = Directory.CreateTempSubdirectory("tidewater-desktop-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shots", "frame.png");
            int code = DesktopApp.Run(["--headless", "--no-dev-server", "--frames", "3", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data")]);

            Assert.Equal(0, code);
            var image = Texture2D.DecodePng(File.ReadAllBytes(shot), "shot");
            Assert.NotNull(image);
            Assert.Equal((DesktopApp.DefaultWidth, DesktopApp.DefaultHeight), (image!.Width, image.Height));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("--frames", "nope")]
    [InlineData("--bogus", null)]
    [InlineData("--channel", "45")]
    public void A_bad_command_line_exits_with_2_without_running(string option, string? value)
    {
        string[] args = value is null ? [option] : [option, value];
        Assert.Equal(2, DesktopApp.Run(args));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_stops_the_start_with_2_and_says_why()
    {
        var dir = Directory.CreateTempSubdirectory("tidewater-desktop-");
        var error = Console.Error;
        try
        {
            // A file where a folder must go: not even root can create the data folder below it.
            var blocker = Path.Combine(dir.FullName, "blocker");
            File.WriteAllText(blocker, "");
            var said = new StringWriter();
            Console.SetError(said);

            int code = DesktopApp.Run(["--headless", "--no-dev-server", "--frames", "1", "--data-dir", Path.Combine(blocker, "data")]);

            Assert.Equal(2, code);
            Assert.Contains("is not writable", said.ToString());
        }
        finally
        {
            Console.SetError(error);
            dir.Delete(recursive: true);
        }
    }
}
