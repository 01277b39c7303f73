namespace Tidewater.EndToEnd.Tests.Play;

/// <summary>A play run in a window: only where `make play` asks for it (TIDEWATER_PLAY_WINDOW=1, under xvfb-run or on a desktop).</summary>
public sealed class WindowPlayFactAttribute : FactAttribute
{
    public WindowPlayFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("TIDEWATER_PLAY_WINDOW") != "1")
            Skip = "the play run in a window is `make play`'s (TIDEWATER_PLAY_WINDOW=1)";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display to open the window on (run it through `make play`, which starts xvfb-run)";
    }
}
