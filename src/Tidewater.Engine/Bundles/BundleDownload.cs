using Tidewater.Engine.Web;

namespace Tidewater.Engine.Bundles;

/// <summary>A web bundle fetched through the <see cref="BundleCache"/>: from the cache when present, else downloaded.</summary>
public sealed class BundleDownload : AssetOperation
{
    internal BundleDownload(string url) => Url = url;

    public string Url { get; }

    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>True when the bundle came from the cache without network.</summary>
    public bool FromCache { get; internal set; }

    /// <summary>The transfer, while or after downloading; null when served from the cache.</summary>
    public WebRequest? Request { get; internal set; }

    public bool IsNetworkError { get; private set; }

    public bool IsHttpError { get; private set; }

    /// <summary>Received over announced bytes while downloading; 1 once done.</summary>
    public float DownloadProgress => IsDone ? 1f : Request?.DownloadProgress ?? 0f;

    internal void Succeed(AssetBundle bundle)
    {
        AssetBundle = bundle;
        Finish();
    }

    internal void Fail(string error, bool network = false, bool http = false)
    {
        Error = error;
        IsNetworkError = network;
        IsHttpError = http;
        Finish();
    }
}
