using Tidewater.Engine.Bundles;

namespace Tidewater.Host.Resources;

/// <summary>A loaded bundle and how many loads hold it.</summary>
public class AssetBundleInfo
{
    /// <summary>The loaded bundle.</summary>
    public AssetBundle m_AssetBundle;

    /// <summary>Holders of the bundle: one per served request, one per bundle that depends on it.</summary>
    public int m_ReferencedCount;

    public AssetBundleInfo(AssetBundle assetBundle)
    {
        m_AssetBundle = assetBundle;
        m_ReferencedCount = 0;
    }
}
