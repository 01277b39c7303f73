using System.Globalization;
using Tidewater.Engine.Logging;

namespace Tidewater.Host.Net.Mina;

/// <summary>The network log: every line starts with "[" + local time + "] ", filtered by <see cref="debugLevel"/>.</summary>
public static class Dbg
{
    /// <summary>Lowest level that is written.</summary>
    public static DEBUGLEVEL debugLevel = DEBUGLEVEL.DEBUG;

    /// <summary>The head of a network log line: "[yyyy-MM-dd HH:mm:ss fff] " in local time.</summary>
    public static string Head() =>
        "[" + DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss fff", CultureInfo.InvariantCulture) + "] ";

    public static void INFO_MSG(object? s)
    {
        if (debugLevel <= DEBUGLEVEL.INFO)
            Log.Info(Head() + s);
    }

    public static void DEBUG_MSG(object? s)
    {
        if (debugLevel <= DEBUGLEVEL.DEBUG)
            Log.Info(Head() + s);
    }

    public static void WARNING_MSG(object? s)
    {
        if (debugLevel <= DEBUGLEVEL.WARNING)
            Log.Warning(Head() + s);
    }

    public static void ERROR_MSG(object? s)
    {
        if (debugLevel <= DEBUGLEVEL.ERROR)
            Log.Error(Head() + s);
    }
}
