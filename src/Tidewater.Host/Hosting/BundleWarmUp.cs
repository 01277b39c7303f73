using Tidewater.Engine.Bundles;

namespace Tidewater.Host.Hosting;

/// <summary>
/// Reads one script bundle of the content build on a pool thread at start-up, every entry checked and nothing
/// kept open, so the process's first bundle read (the archive, index and checksum code's first calls) is paid
/// while the host builds rather than when the patch stage opens its script bundles. Nothing depends on its
/// result, so recording and replay see nothing of it.
/// </summary>
public static class BundleWarmUp
{
    /// <summary>The bundle it reads, below the content build's StreamingAssets (the first one the patch stage opens).</summary>
    public const string Probe = "lua/lua_update";

    /// <summary>Starts the read when <paramref name="contentBuild"/> has the probe bundle; returns the running task
    /// (true when the bundle read whole and undamaged; it never faults), or null when there was nothing to read.</summary>
    public static Task<bool>? Start(string? contentBuild)
    {
        if (contentBuild is null)
            return null;
        var path = Path.Combine(contentBuild, ContentLocator.StreamingAssets, Probe);
        if (!File.Exists(path))
            return null;
        return Task.Run(() =>
        {
            try
            {
                return AssetBundle.Verify(path, out _);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                return false;
            }
        });
    }
}
