/*
 * Turns an absolute http, https or file address into a texture: Fetch sends a web request and
 * hands back a pending ResourceFetch, which the request's Completed handler later ends with the
 * texture or an error.
 */
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Web;

namespace Tidewater.Host.Resources.Sources;

/// <summary>
/// Images from web or file addresses (PNG, JPEG, GIF), decoded to textures; a fetch that hangs gives up after
/// <see cref="ResourceManager.ImageTimeout"/>.
/// </summary>
public sealed class NetImageSource : IResourceSource
{
    public string Name => "image";

    public bool Serves(ResourceAddress address) =>
        Uri.TryCreate(address.Url, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeFile);

    public ResourceFetch Fetch(ResourceAddress address)
    {
        // A relative path or another scheme, such as ftp, gets an already ended fetch and no
        // request.
        if (!Serves(address))
            return ResourceFetch.Done(null, "not a file or web address: " + address.Url);
        var fetch = new ResourceFetch();
        var request = WebRequest.GetImage(address.Url);
        request.Timeout = ResourceManager.ImageTimeout;
        // Subscribed before Send, so even a request that ends at once completes the fetch.
        request.Completed += r =>
        {
            if (r.Result != WebRequestResult.Success)
            {
                fetch.Complete(null, r.Error);
                return;
            }

            var texture = Texture2D.DecodePng(r.Data, address.Key);
            // Bytes that arrived but did not decode still end the fetch, with a null result.
            fetch.Complete(texture, texture is null ? "not an image" : string.Empty);
        };
        request.Send();
        return fetch;
    }
}
