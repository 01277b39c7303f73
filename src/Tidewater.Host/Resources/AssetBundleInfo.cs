using Tidewater.Engine.Bundles;

namespace Tidewater.Host.Resources;

/// <summary>A loaded bundle and how many loads hold it.</summary>
public class AssetBundleInfo
{
    /// <summary>The loaded bundle.</summary>
    public AssetBundle m_AssetBundle;

    /// <summary>Holders of the bundle: one per served request, one per loaded bundle that depends on it directly.</summary>
    public int m_ReferencedCount;

    /// <summary>The bundles this one holds a reference on (its direct dependencies), given back when it unloads.</summary>
    public string[] m_HeldDependencies = [];

    public AssetBundleInfo(AssetBundle assetBundle)
    {
        m_AssetBundle = assetBundle;
        m_ReferencedCount = 0;
    }
}
