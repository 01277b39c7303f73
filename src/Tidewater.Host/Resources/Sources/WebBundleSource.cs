using Tidewater.Engine.Bundles;
using Tidewater.Engine.Web;

namespace Tidewater.Host.Resources.Sources;

/// <summary>
/// Bundles from web addresses: through the bundle cache by version number or by the manifest's content hash; the
/// manifest itself afresh every time, since it says what is current.
/// </summary>
public sealed class WebBundleSource : IResourceSource
{
    public string Name => "web";

    public bool Serves(ResourceAddress address) =>
        address.Url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.Url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    public ResourceFetch Fetch(ResourceAddress address)
    {
        var fetch = new ResourceFetch();
        if (address.Kind == AssetKind.Manifest)
        {
            var get = WebRequest.Get(address.Url);
            get.Completed += r =>
            {
                if (r.Result != WebRequestResult.Success)
                {
                    fetch.Complete(null, r.Error);
                    return;
                }

                var open = AssetBundle.LoadFromMemoryAsync(r.Data, address.Url);
                open.Completed += _ => fetch.Complete(open.AssetBundle, open.Error);
            };
            get.Send();
            return fetch;
        }

        var download = address.Version != 0
            ? BundleCache.Load(address.Url, address.Version)
            : BundleCache.Load(address.Url, address.Key, address.Hash);
        download.Completed += _ => fetch.Complete(download.AssetBundle, download.Error);
        return fetch;
    }
}
