namespace Tidewater.EndToEnd.Tests.Desktop;

/// <summary>A fact that needs a virtual X display; skipped, saying why, where xvfb-run is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (DesktopProcess.FindOnPath("xvfb-run") is null)
            Skip = "xvfb-run is not installed (Debian package xvfb), so the window cannot be opened here";
    }
}
