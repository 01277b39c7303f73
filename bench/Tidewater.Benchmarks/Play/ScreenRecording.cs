namespace Tidewater.Benchmarks.Play;

/// <summary>
/// Records a headless run that plays to one screen and stays there, for the window suite to replay in a real
/// window: Home, then the city (and for the sea, on to the sea, the merchant's encounter met and closed, and sail set again), then <see cref="HoldSeconds"/> of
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
                // the merchant's reward cabin would cover the sea: it is closed first, as a player closes it
                play.MeetMerchant();
                play.SailBy(12, 0);
            }
            else if (screen != "city") throw new ArgumentException("no recording for the screen " + screen);
            play.Hold(HoldSeconds);
            if (play.Host.Recorder is { Failed: true })
                throw new InvalidOperationException("the recording of " + screen + " failed");
        }
        Console.WriteLine("RECORDED " + file);
    }
}
