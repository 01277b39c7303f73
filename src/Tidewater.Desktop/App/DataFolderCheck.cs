using Tidewater.Engine.Application;

namespace Tidewater.Desktop.App;

/// <summary>
/// Before anything starts: the data folder (updates, caches, preferences, the log) must be writable, or the
/// game could not keep an update or a setting. An installed game never writes beside its executable.
/// </summary>
public static class DataFolderCheck
{
    /// <summary>Null when <paramref name="dataDirectory"/> (or the default one) can be written; else why not.</summary>
    public static string? Problem(string? dataDirectory)
    {
        var dir = Path.GetFullPath(string.IsNullOrWhiteSpace(dataDirectory) ? AppServices.DefaultDataDirectory() : dataDirectory);
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".write-check-" + Environment.ProcessId);
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"the data folder {dir} is not writable ({e.Message}); pass --data-dir DIR or set XDG_DATA_HOME";
        }
    }
}
