using Tidewater.Host.Core;
using Tidewater.UI;
using Tidewater.UI.Display;
using Tidewater.UI.Package;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.UI;

/// <summary>A loader whose external source is the shared package "CommonResources".</summary>
public class ExLoader : Loader
{
    /// <summary>The package external URLs are looked up in.</summary>
    public const string CommonPackage = "CommonResources";

    /// <summary>Finds the URL as an image item of "CommonResources"; failures are logged and show the error state.</summary>
    protected override void LoadExternal()
    {
        string u = url;
        try
        {
            // Shipped builds read scripts from bundles and have no loose package folder to look in.
            if (AppConst.LuaBundleMode)
                throw new NotImplementedException("not implemented");
            var item = UIPackage.GetItemByName(CommonPackage, u);
            if (item is null || item.texture is null)
                throw new InvalidOperationException("no find texture");
            if (!string.IsNullOrEmpty(u))
            {
                item.texture.AddRef();
                onExternalLoadSuccess(item.texture);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error("load " + u + " failed: " + e.Message);
            onExternalLoadFailed();
        }
    }

    /// <summary>Hands the texture back: one use fewer.</summary>
    protected override void FreeExternal(UITexture texture) => texture.ReleaseRef();
}
