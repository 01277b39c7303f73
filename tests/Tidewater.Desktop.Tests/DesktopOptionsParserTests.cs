using Tidewater.Desktop.Options;

namespace Tidewater.Desktop.Tests;

public class DesktopOptionsParserTests
{
    [Fact]
    public void No_arguments_open_the_window_with_the_dev_server_on_channel_0()
    {
        var o = DesktopOptionsParser.Parse([]);
        Assert.Equal(new DesktopOptions(Headless: false, Frames: null, ScreenshotPath: null, DataDirectory: null, Channel: 0, StartDevServer: true), o);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var o = DesktopOptionsParser.Parse(["--headless", "--frames", "60", "--screenshot", "out/shot.png", "--data-dir", "/tmp/tw", "--channel", "12", "--no-dev-server", "--content-dir", "build/content", "--throttle-update", "2000"]);
        Assert.Equal(new DesktopOptions(true, 60, "out/shot.png", "/tmp/tw", 12, false, false, "build/content", 2000), o);
    }

    [Theory]
    [InlineData("--frames", "0", "--frames wants a whole number of at least 1, not \"0\"")]
    [InlineData("--frames", "-3", "--frames wants a whole number of at least 1, not \"-3\"")]
    [InlineData("--frames", "ten", "--frames wants a whole number of at least 1, not \"ten\"")]
    [InlineData("--frames", "99999999999", "--frames wants a whole number of at least 1, not \"99999999999\"")]
    [InlineData("--channel", "-1", "--channel wants a whole number from 0 to 44, not \"-1\"")]
    [InlineData("--channel", "1.5", "--channel wants a whole number from 0 to 44, not \"1.5\"")]
    [InlineData("--channel", "45", "--channel wants a whole number from 0 to 44, not \"45\"")]
    [InlineData("--throttle-update", "0", "--throttle-update wants a whole number of at least 1, not \"0\"")]
    [InlineData("--screenshot", " ", "--screenshot wants a path, not \" \"")]
    public void Bad_values_are_named_in_the_error(string option, string value, string message)
    {
        var e = Assert.Throws<OptionsError>(() => DesktopOptionsParser.Parse([option, value]));
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value")]
    [InlineData(new[] { "--fullscreen" }, "unknown option --fullscreen")]
    [InlineData(new[] { "extra" }, "unexpected argument \"extra\"")]
    public void Missing_values_and_unknown_words_are_refused(string[] args, string message)
    {
        var e = Assert.Throws<OptionsError>(() => DesktopOptionsParser.Parse(args));
        Assert.Equal(message, e.Message);
    }
}
