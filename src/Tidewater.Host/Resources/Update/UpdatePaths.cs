using Tidewater.Engine.Application;

namespace Tidewater.Host.Resources.Update;

/// <summary>Keeps update writes inside the data directory.</summary>
internal static class UpdatePaths
{
    /// <summary>The full path when <paramref name="path"/> lies inside the data directory, else null.</summary>
    public static string? InsideDataDirectory(string? path) => Inside(path, AppServices.Current.DataDirectory);

    /// <summary>The full path when <paramref name="path"/> is <paramref name="folder"/> or below it, else null.</summary>
    public static string? Inside(string? path, string folder)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
            return null;
        try
        {
            var full = Path.GetFullPath(path);
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
            var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            var trimmed = Path.TrimEndingDirectorySeparator(full);
            return trimmed.Equals(root, comparison) || trimmed.StartsWith(root + Path.DirectorySeparatorChar, comparison) ? full : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }
}
