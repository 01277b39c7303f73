namespace Tidewater.Desktop.Window;

/// <summary>
/// The frame rate the window runs at. A target of −1 (or 0) is the platform default, which on a desktop is the
/// display's refresh rate, as vsync gives it; 60 when the display does not say. Never "as fast as it can":
/// that spends a core and the GPU on frames nobody sees.
/// </summary>
public static class FrameRate
{
    /// <summary>The rate when neither the game nor the display names one.</summary>
    public const int Fallback = 60;

    /// <summary>Frames a second for <paramref name="target"/> on a display refreshing <paramref name="refreshRate"/> times a second (0 or less: unknown).</summary>
    public static int Resolve(int target, int refreshRate) => target > 0 ? target : refreshRate > 0 ? refreshRate : Fallback;
}
