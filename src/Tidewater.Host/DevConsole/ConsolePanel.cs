namespace Tidewater.Host.DevConsole;

/// <summary>The console's pages (Tab goes to the next one).</summary>
public enum ConsolePanel
{
    Lua,
    Log,
    Packets,
    Stats,
    Bundles,
    Scene,
}
