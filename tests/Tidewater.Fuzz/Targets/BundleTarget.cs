using Tidewater.Engine.Bundles;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Fuzz.Targets;

/// <summary>Bundle files opened by <see cref="AssetBundle.LoadFromMemory"/> (zip, index, CRC checks), then
/// every asset decoded by its kind. Documented failure: a null bundle or a null asset, with a log line.</summary>
internal sealed class BundleTarget : IFuzzTarget
{
    public string Name => "bundle";

    public void Run(ReadOnlySpan<byte> data)
    {
        var bundle = AssetBundle.LoadFromMemory(data.ToArray(), "fuzz");
        if (bundle is null)
            return;
        try
        {
            foreach (var a in bundle.Assets.ToArray())
            {
                if (!Enum.IsDefined(a.AssetKind))
                    continue;
                bundle.ReadPayload(a.Name, a.AssetKind);
                bundle.LoadAsset(a.Name, a.AssetKind);
                if (a.AssetKind == AssetKind.Texture)
                    bundle.LoadAssetWithSubAssets(a.Name, AssetKind.Sprite);
            }
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
