namespace Tidewater.Engine.Application;

/// <summary>Special values of <see cref="AppServices.SleepTimeout"/>; other values are seconds.</summary>
public static class SleepTimeout
{
    /// <summary>Keep the screen on while the game runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>Follow the operating system's setting.</summary>
    public const int SystemSetting = -2;
}
