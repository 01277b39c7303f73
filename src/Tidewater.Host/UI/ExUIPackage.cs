using Tidewater.Host.Core;
using Tidewater.Host.Resources;
using Tidewater.UI;
using Tidewater.UI.Package;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.UI;

/// <summary>
/// Loads UI packages from their bundles and counts the live objects created from each, so a screen can drop
/// its package once the last of its objects is gone.
/// </summary>
public static class ExUIPackage
{
    private static readonly Dictionary<string, int> _packageRefs = new(StringComparer.Ordinal);

    /// <summary>
    /// Registers the package <paramref name="fileName"/> from the description bundle "ui/&lt;name&gt;" and, with
    /// <paramref name="hasRes"/>, its resource bundle "ui/&lt;name&gt;_res". Missing bundles are logged.
    /// </summary>
    public static void AddPackage(string fileName, bool hasRes)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            EngineLog.Error("ab包：" + fileName + "不存在，请检查！");
            return;
        }
        try
        {
            string descName = (AppConst.UIDir + fileName).ToLowerInvariant();
            var desc = FindOrLoad(descName);
            if (desc is null)
            {
                EngineLog.Error("ab包：" + fileName + "不存在，请检查！");
                return;
            }
            Tidewater.Engine.Bundles.AssetBundle? res = null;
            if (hasRes)
            {
                res = FindOrLoad(descName + "_res");
                if (res is null)
                    EngineLog.Error("ab包：" + fileName + "_res 不存在，请检查！");
            }
            if (UIPackage.AddPackage(desc, res) is null)
                EngineLog.Error("加载ab包：" + fileName + "报错");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error("加载ab包：" + fileName + "报错");
        }
    }

    // A bundle already open (another package shares it, or the package is added again) is reused rather than
    // opened twice, which the bundle layer refuses.
    private static Tidewater.Engine.Bundles.AssetBundle? FindOrLoad(string bundleName) =>
        Tidewater.Engine.Bundles.AssetBundle.FindLoaded(bundleName) ?? Util.LoadABFromFile(bundleName, false);

    /// <summary>Whether the toolkit holds a package of that name.</summary>
    public static bool IsLoaded(string pkgName) => UIPackage.GetByName(pkgName) is not null;

    /// <summary>Creates <paramref name="resName"/> of the package and counts it; null (and no count) when it fails.</summary>
    public static UIObject? CreateObject(string pkgName, string resName)
    {
        Retain(pkgName);
        UIObject? obj = null;
        try
        {
            obj = UIPackage.CreateObject(pkgName, resName);
        }
        finally
        {
            if (obj is null)
                Release(pkgName);
        }
        return obj;
    }

    /// <summary>One more object of the package.</summary>
    internal static void Retain(string pkgName) =>
        _packageRefs[pkgName] = _packageRefs.GetValueOrDefault(pkgName) + 1;

    /// <summary>One object fewer; true when none is left (the count is then 0), false without an entry.</summary>
    internal static bool Release(string pkgName)
    {
        if (!_packageRefs.TryGetValue(pkgName, out int n))
            return false;
        n--;
        if (n > 0)
        {
            _packageRefs[pkgName] = n;
            return false;
        }
        _packageRefs[pkgName] = 0;
        return true;
    }

    /// <summary>The number of live objects counted for the package (0 without an entry).</summary>
    internal static int RefCount(string pkgName) => _packageRefs.GetValueOrDefault(pkgName);

    /// <summary>
    /// Removes the package: with <paramref name="clear"/> whatever its count, otherwise only when this release
    /// drops its count to zero. True when the removal was carried out.
    /// </summary>
    public static bool RemovePackage(string pkgName, bool clear)
    {
        if (clear)
        {
            if (_packageRefs.ContainsKey(pkgName))
                _packageRefs[pkgName] = 0;
        }
        else if (!Release(pkgName))
        {
            return false;
        }
        if (UIPackage.GetByName(pkgName) is not null)
            UIPackage.RemovePackage(pkgName);
        return true;
    }

    /// <summary>Removes every package except shared ones ("&amp;res" in the name) and those in <paramref name="ignores"/>.</summary>
    public static void RemovePackageAll(string[]? ignores, bool allowDestroyingAssets)
    {
        _ = allowDestroyingAssets;
        foreach (var p in UIPackage.GetPackages().ToArray())
        {
            if (p.name.Contains("&res", StringComparison.Ordinal))
                continue;
            if (ignores is not null && Array.IndexOf(ignores, p.name) >= 0)
                continue;
            if (_packageRefs.ContainsKey(p.name))
                _packageRefs[p.name] = 0;
            UIPackage.RemovePackage(p.name);
        }
    }

    /// <summary>Forgets every count (process start).</summary>
    internal static void ResetToProcessStart() => _packageRefs.Clear();
}
