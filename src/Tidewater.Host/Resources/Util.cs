using Tidewater.Engine.Application;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Resources;

/// <summary>
/// Operations for the host and for Lua: device directories, digests, files, the bundle-asset URI,
/// bundle-backed text, conversions, scene lookups and tweens. Split by concern over several files.
/// </summary>
public static partial class Util
{
    /// <summary>True once a language table has been installed by <see cref="GetLanguage"/>.</summary>
    public static bool loadFinish;

    private static Component? luaTouch;
    private static readonly Dictionary<string, bool> exAssetDir = new();

    /// <summary>Whether the host can run here; always true.</summary>
    public static bool CheckEnvironment() => true;

    /// <summary>True when any network is reachable.</summary>
    public static bool NetAvailable => AppServices.Current.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>True when the network is reached through a local-area (Wi-Fi or cable) connection.</summary>
    public static bool IsWifi => AppServices.Current.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>1 on Android, 2 elsewhere.</summary>
    public static int PlatformID() => AppServices.Current.Platform == RuntimePlatform.Android ? 1 : 2;

    public static string SystemFontName() => string.Empty;

    public static void Log(string? str) => Tidewater.Engine.Logging.Log.Info(str);

    public static void LogWarning(string? str) => Tidewater.Engine.Logging.Log.Warning(str);

    public static void LogError(string? str) => Tidewater.Engine.Logging.Log.Error(str);

    /// <summary>Does nothing: extra assets need no configuration.</summary>
    public static void LoadExAssetsConfig(string? destDirName2)
    {
    }

    /// <summary>Whether <paramref name="key"/> names an extra asset (nothing registers any).</summary>
    public static bool isExAssetResource(string key) => exAssetDir.ContainsKey(key);
}
