using System.Globalization;

namespace Tidewater.Host.Core;

/// <summary>Formatting helpers.</summary>
public static class GlobalFunc
{
    /// <summary>A duration in seconds as "HH:MM:SS" (hours keep every digit past 99).</summary>
    public static string SecondToTime(double second)
    {
        // A negative or non-finite duration shows as zero rather than as a broken clock.
        if (double.IsNaN(second) || double.IsInfinity(second) || second < 0)
            second = 0;
        var hours = Math.Floor(second / 3600);
        var minutes = Math.Floor((second - hours * 3600) / 60);
        var seconds = Math.Truncate(second % 60);
        return Part(hours) + ":" + Part(minutes) + ":" + Part(seconds);
    }

    private static string Part(double value)
    {
        var text = value.ToString("0", CultureInfo.InvariantCulture);
        return value < 10 ? "0" + text : text;
    }
}
