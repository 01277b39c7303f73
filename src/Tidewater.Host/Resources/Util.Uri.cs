namespace Tidewater.Host.Resources;

public static partial class Util
{
    /// <summary>
    /// Splits a bundle-asset URI (lower-cased first) into bundle, asset and sub-asset names: "@" ends the
    /// bundle name, "$" starts a sub-asset, the asset name is the text after the last "/", and a web
    /// address drops its "?ver=" query from the asset name.
    /// </summary>
    public static void ParseBundleAssetURI(string? uri, out string bundleName, out string assetName, out string subAssetName, string mark = "@", string subMark = "$")
    {
        var u = (uri ?? string.Empty).ToLowerInvariant();
        int a = string.IsNullOrEmpty(mark) ? -1 : u.LastIndexOf(mark, StringComparison.Ordinal);
        int s = string.IsNullOrEmpty(subMark) ? -1 : u.LastIndexOf(subMark, StringComparison.Ordinal);
        int p = u.LastIndexOf('/');

        bundleName = a > 0 ? u[..a] : s > 0 ? u[..s] : u;
        subAssetName = string.Empty;
        if (p == u.Length - 1)
        {
            assetName = string.Empty;
            return;
        }

        assetName = p <= 0 ? u : u[(p + 1)..];
        if (u.Contains("http", StringComparison.Ordinal))
        {
            int ver = assetName.IndexOf("?ver=", StringComparison.OrdinalIgnoreCase);
            if (ver > 0)
                assetName = assetName[..ver];
        }

        if (s > 0)
        {
            // The last sub-mark may lie in the folder part, in which case the asset has no sub-asset.
            int cut = assetName.LastIndexOf(subMark, StringComparison.Ordinal);
            if (cut >= 0)
            {
                subAssetName = assetName[(cut + subMark.Length)..];
                assetName = assetName[..cut];
            }
        }
    }

    /// <summary>The bundle and asset names of a URI; always parsed with "@" and "$", whatever <paramref name="mark"/> says.</summary>
    public static void ParseBundleAssetURI(string? uri, out string bundleName, out string assetName, string mark = "@") =>
        ParseBundleAssetURI(uri, out bundleName, out assetName, out _, "@", "$");

    /// <summary>The lower-cased URI cut before its last <paramref name="mark"/> (when that is past the start).</summary>
    public static string GetBundleAssetURI(string? uri, string mark = "@")
    {
        var u = (uri ?? string.Empty).ToLowerInvariant();
        int a = string.IsNullOrEmpty(mark) ? -1 : u.LastIndexOf(mark, StringComparison.Ordinal);
        return a > 0 ? u[..a] : u;
    }
}
