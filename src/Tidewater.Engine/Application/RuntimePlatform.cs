namespace Tidewater.Engine.Application;

/// <summary>
/// The kind of platform the host runs as. Scripts branch on it (the mobile kinds select payment, SDK and
/// path rules), so the mobile and editor kinds exist even though this host detects only the desktop players.
/// The numbers are fixed because Lua sees them.
/// </summary>
public enum RuntimePlatform
{
    /// <summary>macOS, development build.</summary>
    OSXEditor = 0,

    /// <summary>macOS player.</summary>
    OSXPlayer = 1,

    /// <summary>Windows player.</summary>
    WindowsPlayer = 2,

    /// <summary>Windows, development build.</summary>
    WindowsEditor = 7,

    /// <summary>iPhone and iPad.</summary>
    IPhonePlayer = 8,

    /// <summary>Android phones and tablets.</summary>
    Android = 11,

    /// <summary>Linux player.</summary>
    LinuxPlayer = 13,

    /// <summary>Linux, development build.</summary>
    LinuxEditor = 16,
}
