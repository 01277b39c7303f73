namespace Tidewater.Benchmarks.Play;

/// <summary>
/// Records a headless run that plays to one screen and stays there, for the window suite to replay in a real
/// window: Home, then the city (and for the sea, on to the sea with sail set), then <see cref="HoldSeconds"/> of
/// game time on that screen, more than the window's timed frames cover.
/// </summary>
public static class ScreenRecording
{
    public const double HoldSeconds = 11;

    public static void Record(string screen, string file)
    {
        using (var play = new PlayDriver(recordTo: file))
        {
            play.Start();
            play.OpenCity();
            if (screen == "sea")
            {
                play.Hold(2);
                play.OpenSea();
                play.Sail();
            }
            else if (screen != "city") throw new ArgumentException("no recording for the screen " + screen);
            play.Hold(HoldSeconds);
            if (play.Host.Recorder is { Failed: true })
                throw new InvalidOperationException("the recording of " + screen + " failed");
        }
        Console.WriteLine("RECORDED " + file);
    }
}
