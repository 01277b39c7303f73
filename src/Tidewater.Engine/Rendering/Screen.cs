using Tidewater.Engine.Application;

namespace Tidewater.Engine.Rendering;

/// <summary>The pixel size of the screen (the window's client area), as the application services know it.</summary>
public static class Screen
{
    public static int Width => AppServices.Current.ScreenWidth;

    public static int Height => AppServices.Current.ScreenHeight;

    public static float Dpi => AppServices.Current.Dpi;
}
