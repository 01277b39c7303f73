using Tidewater.Engine.Application;
using Tidewater.Engine.Bundles;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Lua;

/// <summary>
/// Finds script files for the Lua state: in bundle mode inside the "lua/..." script bundles (asset
/// "Name.lua_64.bytes" in a 64-bit process, "Name.lua.bytes" in a 32-bit one), retrying the "lua_base"
/// bundles; names ending in "#A", or every name outside bundle mode, as loose files in the search directories.
/// </summary>
public class LuaLoader
{
    /// <summary>Marks a file name as a loose file even in bundle mode.</summary>
    public const string LooseMarker = "#A";

    /// <summary>Scripts come from bundles.</summary>
    public bool beZip;

    /// <summary>Loaded script bundles by key (bundle name without "lua/", lower-cased).</summary>
    public readonly Dictionary<string, AssetBundle> zipMap = new(StringComparer.Ordinal);

    private readonly List<string> searchPaths = new();
    private ResourceManager? m_resMgr;

    /// <summary>Creates the lookup; scripts come from bundles when the build says so.</summary>
    public LuaLoader()
    {
        beZip = AppConst.LuaBundleMode;
    }

    /// <summary>The bundle manager, looked up on first use.</summary>
    public ResourceManager? ResManager => m_resMgr ??= AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    /// <summary>Directories searched for loose files, in order.</summary>
    public IReadOnlyList<string> SearchPaths => searchPaths;

    /// <summary>Adds a directory searched for loose script files (no duplicates).</summary>
    public void AddSearchPath(string path)
    {
        var full = Path.GetFullPath(path);
        if (!searchPaths.Contains(full))
            searchPaths.Add(full);
    }

    /// <summary>The key of a script bundle in <see cref="zipMap"/>: its name without "lua/", lower-cased.</summary>
    public static string BundleKey(string bundleName)
    {
        var name = bundleName.StartsWith("lua/", StringComparison.OrdinalIgnoreCase) ? bundleName[4..] : bundleName;
        return name.ToLowerInvariant();
    }

    /// <summary>Loads a script bundle (updated copy first unless <paramref name="fromPkg"/>) into the map; nothing when none loads.</summary>
    public void AddBundle(string bundleName, bool fromPkg)
    {
        // A script bundle that the installation lacks is skipped quietly.
        var path = fromPkg ? Path.Combine(AppServices.Current.StreamingAssetsDirectory, bundleName) : Util.GetABFileURI(bundleName);
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
            return;
        var bundle = Util.LoadABFromFile(bundleName, fromPkg);
        if (bundle is null)
            return;
        var key = BundleKey(bundleName);
        if (zipMap.TryGetValue(key, out var old) && !ReferenceEquals(old, bundle) && old.IsAlive)
            old.Unload(false);
        zipMap[key] = bundle;
    }

    /// <summary>Adds every "lua/" bundle of the manifest, in manifest order.</summary>
    public void AddBundle()
    {
        foreach (var name in ManifestBundleNames())
        {
            if (name.Length >= 4 && name[..4] == "lua/")
                AddBundle(name, false);
        }
    }

    /// <summary>Unloads the script bundle (keeping loaded objects) and drops it from the map.</summary>
    public void RemoveBundle(string bundleName)
    {
        var key = BundleKey(bundleName);
        if (!zipMap.Remove(key, out var bundle))
            return;
        if (bundle.IsAlive)
            bundle.Unload(false);
    }

    /// <summary>Empties the map without unloading (the bundles are already gone).</summary>
    public void ClearBundles() => zipMap.Clear();

    /// <summary>The bytes of a script (source or byte code), or null when it is found nowhere.</summary>
    public byte[]? ReadFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
            return null;
        if (fileName.EndsWith(LooseMarker, StringComparison.Ordinal))
            return ReadLoose(fileName[..^LooseMarker.Length]);
        return beZip ? ReadFromBundles(fileName) : ReadLoose(fileName);
    }

    /// <summary>True when <see cref="ReadFile"/> finds the file.</summary>
    public bool Exists(string fileName) => ReadFile(fileName) is not null;

    private byte[]? ReadFromBundles(string fileName)
    {
        var key = "lua";
        var file = fileName.Replace('\\', '/');
        var slash = file.LastIndexOf('/');
        if (slash >= 0)
        {
            key += "_" + file[..slash].ToLowerInvariant().Replace('/', '_');
            file = file[(slash + 1)..];
        }
        if (!file.EndsWith(".lua", StringComparison.Ordinal))
            file += ".lua";
        file += Environment.Is64BitProcess ? "_64.bytes" : ".bytes";

        return ReadAsset(key, file) ?? ReadAsset(key.Replace("lua", "lua_base", StringComparison.Ordinal), file);
    }

    private byte[]? ReadAsset(string key, string asset)
    {
        if (!zipMap.TryGetValue(key, out var bundle) || !bundle.IsAlive)
            return null;
        return bundle.LoadAsset<TextAsset>(asset, AssetKind.TextAsset)?.Bytes;
    }

    private byte[]? ReadLoose(string fileName)
    {
        var file = fileName.Replace('\\', '/');
        if (!file.EndsWith(".lua", StringComparison.Ordinal))
            file += ".lua";
        // A script name is relative to a search directory and never leaves it.
        if (Path.IsPathRooted(file) || file.Split('/').Any(p => p == ".."))
            return null;
        foreach (var dir in searchPaths)
        {
            var path = Path.Combine(dir, file);
            if (File.Exists(path))
                return File.ReadAllBytes(path);
        }
        return null;
    }

    private IEnumerable<string> ManifestBundleNames()
    {
        return ResManager?.m_AllManifest ?? [];
    }

    /// <summary>The persistent-data directory's script folder.</summary>
    public static string DataLuaDirectory => Path.Combine(AppServices.Current.DataDirectory, "lua");
}
