using Tidewater.Engine.Application;
using Tidewater.Engine.Bundles;
using Tidewater.Host.Core;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.Resources;

public static partial class Util
{
    /// <summary>The persistent data directory, with "/" separators.</summary>
    public static string DataPath => Slashes(AppServices.Current.DataDirectory).TrimEnd('/');

    /// <summary>The base URL of loose resources for the platform.</summary>
    public static string GetRelativePath()
    {
        var services = AppServices.Current;
        string dir;
        string tail;
        if (services.IsEditor)
        {
            dir = Slashes(Environment.CurrentDirectory) + "/Assets/StreamingAssets";
            tail = "/";
        }
        else if (services.IsMobilePlatform)
        {
            dir = DataPath;
            tail = string.Empty;
        }
        else
        {
            dir = Slashes(services.StreamingAssetsDirectory).TrimEnd('/');
            tail = "/";
        }

        // An absolute Unix path already starts with "/"; the scheme's third slash stands for it.
        return "file:///" + dir.TrimStart('/') + tail;
    }

    /// <summary>
    /// Where a bundle is read from: a web address unchanged; else the updated copy, the extra copy, or the
    /// installed path. A name that would leave the bundle folders gives an empty string.
    /// </summary>
    public static string GetABFileURI(string bundleName)
    {
        if (bundleName.Contains("http", StringComparison.Ordinal))
            return bundleName;
        if (!IsSafeRelative(bundleName))
        {
            EngineLog.Error("GetABFileURI: bundle name escapes the bundle folders: " + bundleName);
            return string.Empty;
        }

        var updated = DataPath + "/" + AppConst.AssetDir + "/" + bundleName;
        if (File.Exists(updated))
            return updated;
        var extra = DataPath + "/" + AppConst.ExAssetDir + "/" + bundleName;
        if (File.Exists(extra))
            return extra;
        return InstalledBundlePath(bundleName);
    }

    /// <summary>Loads a bundle from a file now: the installed copy when <paramref name="fromPkg"/>, else the
    /// updated copy, the extra copy, then the installed copy. Null when none loads.</summary>
    public static AssetBundle? LoadABFromFile(string bundleName, bool fromPkg)
    {
        if (!IsSafeRelative(bundleName))
        {
            EngineLog.Error("LoadABFromFile: bundle name escapes the bundle folders: " + bundleName);
            return null;
        }

        string path = InstalledBundlePath(bundleName);
        if (!fromPkg)
        {
            var updated = DataPath + "/" + AppConst.AssetDir + "/" + bundleName;
            var extra = DataPath + "/" + AppConst.ExAssetDir + "/" + bundleName;
            if (File.Exists(updated))
                path = updated;
            else if (File.Exists(extra))
                path = extra;
        }

        return AssetBundle.LoadFromFile(path);
    }

    /// <summary>Whether the extra-bundle folder holds the bundle named by <paramref name="uri"/>.</summary>
    public static bool HasExABFile(string uri, string mark = "@", string subMark = "$")
    {
        if (uri is null)
            return false;
        var u = uri.ToLowerInvariant();
        int a = u.LastIndexOf(mark, StringComparison.Ordinal);
        int s = u.LastIndexOf(subMark, StringComparison.Ordinal);
        if (a > 0)
            u = u[..a];
        else if (s > 0)
            u = u[..s];
        if (!IsSafeRelative(u))
            return false;
        return File.Exists(DataPath + "/" + AppConst.ExAssetDir + "/" + u);
    }

    /// <summary>0 outside the editor; in the editor −1 without built content, −2 without generated bindings.</summary>
    public static int CheckRuntimeFile()
    {
        if (!AppServices.Current.IsEditor)
            return 0;
        var streaming = Slashes(Environment.CurrentDirectory) + "/Assets/StreamingAssets/";
        if (!Directory.Exists(streaming) || !Directory.EnumerateFileSystemEntries(streaming).Any() || !File.Exists(streaming + "files.txt"))
            return -1;
        var generated = AppConst.FrameworkRoot + "/Bindings/Source/Generate/";
        if (!Directory.Exists(generated) || !Directory.EnumerateFileSystemEntries(generated).Any())
            return -2;
        return 0;
    }

    internal static string InstalledBundlePath(string bundleName) =>
        Slashes(AppServices.Current.StreamingAssetsDirectory).TrimEnd('/') + "/" + bundleName;

    private static string Slashes(string path) => path.Replace('\\', '/');

    /// <summary>A relative name that stays below the folder it is joined to.</summary>
    internal static bool IsSafeRelative(string? name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.Contains(':') || name.Contains('\0'))
            return false;
        foreach (var part in name.Split('/', '\\'))
            if (part == "..")
                return false;
        return true;
    }
}
